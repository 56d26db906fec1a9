using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// An on/off control: a click or submit flips <see cref="isOn"/> and raises <see cref="onValueChanged"/>; its
/// <see cref="graphic"/> (the check mark) fades in and out with the state. In a <see cref="ToggleGroup"/> at most one is on.
/// Main thread.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler, ICanvasElement
{
    public enum ToggleTransition
    {
        None = 0,
        Fade = 1,
    }

    /// <summary>The value-changed event, with the new state.</summary>
    public class ToggleEvent : EngineEvent<bool>
    {
    }

    /// <summary>How the check mark follows the state.</summary>
    public ToggleTransition toggleTransition = ToggleTransition.Fade;

    /// <summary>The check mark.</summary>
    public Graphic? graphic;

    /// <summary>Raised with the new state when the toggle changes (and when a click re-confirms an on toggle in a group).</summary>
    public ToggleEvent onValueChanged = new();

    [SerializeField]
    private ToggleGroup? m_Group;

    [SerializeField]
    private bool m_IsOn;

    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            SetToggleGroup(value, true);
            PlayEffect(true);
        }
    }

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value);
    }

    /// <summary>Sets the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void Rebuild(CanvasUpdate executing)
    {
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
            return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected override void OnDestroy()
    {
        if (m_Group is not null && IsAlive(m_Group))
            m_Group.EnsureValidState();
        base.OnDestroy();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(m_Group, false);
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        SetToggleGroup(null, false);
        base.OnDisable();
    }

    protected override void Start()
    {
        base.Start();
        PlayEffect(true);
    }

    protected override void OnDidApplyAnimationProperties()
    {
        if (graphic is not null && IsAlive(graphic))
        {
            var shown = graphic.canvasRenderer.GetColor().a > 0.001f;
            if (m_IsOn != shown)
            {
                m_IsOn = shown;
                Set(!shown);
            }
        }
        base.OnDidApplyAnimationProperties();
    }

    private void SetToggleGroup(ToggleGroup? newGroup, bool setMemberValue)
    {
        // Remove from the old group even when not active: removing too often is harmless, too rarely is not.
        if (m_Group is not null && IsAlive(m_Group))
            m_Group.UnregisterToggle(this);
        if (setMemberValue)
            m_Group = newGroup;
        if (newGroup is not null && IsActive())
        {
            newGroup.RegisterToggle(this);
            if (isOn)
                newGroup.NotifyToggleOn(this);
        }
    }

    private void Set(bool value, bool sendCallback = true)
    {
        if (m_IsOn == value)
            return;
        m_IsOn = value;
        if (m_Group is not null && IsAlive(m_Group) && m_Group.isActiveAndEnabled && IsActive())
        {
            if (m_IsOn || (!m_Group.AnyTogglesOn() && !m_Group.allowSwitchOff))
            {
                m_IsOn = true;
                m_Group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback)
            onValueChanged.Invoke(m_IsOn);
    }

    private void PlayEffect(bool instant)
    {
        if (graphic is null || !IsAlive(graphic))
            return;
        graphic.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable())
            return;
        isOn = !isOn;
    }
}
