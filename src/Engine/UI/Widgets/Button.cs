using System.Collections;
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>A control that raises <see cref="onClick"/> when clicked with the left button or submitted. Main thread.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The click event: stored listeners from the scene or template, then listeners added at run time.</summary>
    public class ButtonClickedEvent : EngineEvent
    {
    }

    [SerializeField]
    private ButtonClickedEvent m_OnClick = new();

    public ButtonClickedEvent onClick
    {
        get => m_OnClick;
        set => m_OnClick = value ?? new ButtonClickedEvent();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
            return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActive() || !IsInteractable())
            return;
        DoStateTransition(SelectionState.Pressed, false);
        StartCoroutine(OnFinishSubmit());
    }

    private void Press()
    {
        if (!IsActive() || !IsInteractable())
            return;
        m_OnClick.Invoke();
    }

    private IEnumerator OnFinishSubmit()
    {
        var fade = colors.fadeDuration;
        var elapsed = 0f;
        while (elapsed < fade)
        {
            elapsed += Time.unscaledDeltaTime;
            yield return null;
        }
        DoStateTransition(currentSelectionState, false);
    }
}
