/*
 * Keeps three flags (pointer inside, pointer down, selected) that the event handlers set, and
 * derives from them and IsInteractable the one state to display. Handlers go through
 * EvaluateAndTransitionToSelectionState and property changes through OnSetProperty; both end in
 * DoStateTransition, which picks the colour, sprite or trigger and applies it. Enabled instances
 * register in a shared static list, which FindSelectable scans when a move reaches OnMove, unless
 * the navigation mode is explicit. Permission from canvas groups is cached in
 * m_GroupsAllowInteraction and read again on enabling, on a group change and on a change of
 * parent.
 */
using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Base of the controls: tracks hover, press and selection, shows its state by tinting its target graphic, swapping
/// sprites or setting animation triggers (<see cref="DoStateTransition"/>, overridable), honours canvas groups that
/// switch interaction off, and moves the selection on navigation. Main thread.
/// </summary>
[DisallowMultipleComponent]
public class Selectable : UIBehaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
        SpriteSwap = 2,
        Animation = 3,
    }

    protected enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    /// <summary>
    /// Shared by all instances: OnEnable adds, OnDisable removes, and allSelectablesArray drops
    /// destroyed entries that are left.
    /// </summary>
    private static readonly List<Selectable> selectables = new();

    [SerializeField]
    private Navigation m_Navigation = Navigation.defaultNavigation;

    [SerializeField]
    private Transition m_Transition = Transition.ColorTint;

    [SerializeField]
    private ColorBlock m_Colors = ColorBlock.defaultColorBlock;

    [SerializeField]
    private SpriteState m_SpriteState;

    [SerializeField]
    private AnimationTriggers m_AnimationTriggers = new();

    [SerializeField]
    private bool m_Interactable = true;

    [SerializeField]
    private Graphic? m_TargetGraphic;

    /// <summary>
    /// Cached result of ParentGroupAllowsInteraction, so IsInteractable needs no walk up the
    /// hierarchy; it must be refreshed whenever the groups or parents change.
    /// </summary>
    private bool m_GroupsAllowInteraction = true;
    /// <summary>
    /// Scratch list reused by each walk, which avoids allocating one per object visited.
    /// </summary>
    private readonly List<CanvasGroup> m_CanvasGroupCache = new();

    /// <summary>Every enabled selectable, for navigation.</summary>
    public static IReadOnlyList<Selectable> allSelectablesArray
    {
        get
        {
            // Prunes destroyed objects, then hands out a copy, so a caller can enable or disable
            // controls while looping over it.
            selectables.RemoveAll(static s => !IsAlive(s));
            return selectables.ToArray();
        }
    }

    public static int allSelectableCount => allSelectablesArray.Count;

    protected bool isPointerInside { get; set; }

    protected bool isPointerDown { get; set; }

    protected bool hasSelection { get; set; }

    public Navigation navigation
    {
        get => m_Navigation;
        set
        {
            if (m_Navigation == value)
                return;
            m_Navigation = value;
            OnSetProperty();
        }
    }

    public Transition transition
    {
        get => m_Transition;
        set
        {
            if (m_Transition == value)
                return;
            m_Transition = value;
            OnSetProperty();
        }
    }

    public ColorBlock colors
    {
        get => m_Colors;
        set
        {
            if (m_Colors == value)
                return;
            m_Colors = value;
            OnSetProperty();
        }
    }

    public SpriteState spriteState
    {
        get => m_SpriteState;
        set
        {
            if (m_SpriteState.Equals(value))
                return;
            m_SpriteState = value;
            OnSetProperty();
        }
    }

    public AnimationTriggers animationTriggers
    {
        get => m_AnimationTriggers;
        set
        {
            // Without an equality check, even assigning the same object shows the state again,
            // which picks up triggers edited in place. Null becomes a default set, because the
            // transitions read the field unchecked.
            m_AnimationTriggers = value ?? new AnimationTriggers();
            OnSetProperty();
        }
    }

    /// <summary>The graphic the colour and sprite transitions act on.</summary>
    public Graphic? targetGraphic
    {
        get => m_TargetGraphic;
        set
        {
            if (ReferenceEquals(m_TargetGraphic, value))
                return;
            m_TargetGraphic = value;
            OnSetProperty();
        }
    }

    /// <summary>Whether the control responds; switching it off deselects it.</summary>
    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value)
                return;
            m_Interactable = value;
            // The flag is stored before the selection is cleared, so a deselect handler running
            // now finds the control not interactable and starts no transition; OnSetProperty then
            // shows the disabled state.
            if (!m_Interactable && EventSystem.current is { } system && ReferenceEquals(system.currentSelectedGameObject, gameObject))
                system.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    /// <summary>The target graphic as an image (for sprite swaps).</summary>
    public Image? image
    {
        get => m_TargetGraphic as Image;
        set => m_TargetGraphic = value;
    }

    /// <summary>The animation component of the object, for the animation transition.</summary>
    public IAnimationTriggerTarget? animator => GetComponent<IAnimationTriggerTarget>();

    /// <summary>The state shown: disabled, pressed, selected, highlighted or normal, in that precedence.</summary>
    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (isPointerDown)
                return SelectionState.Pressed;
            if (hasSelection)
                return SelectionState.Selected;
            return isPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public virtual bool IsInteractable() => m_GroupsAllowInteraction && m_Interactable;

    /// <summary>Makes this control the event system's selected object.</summary>
    public virtual void Select()
    {
        // Returns while the event system is already changing the selection, since a select handler
        // calling this would otherwise re-enter it.
        if (EventSystem.current is not { } system || system.alreadySelecting)
            return;
        system.SetSelectedGameObject(gameObject);
    }

    /// <summary>
    /// The four finders name directions in the control's own space; FindAlong rotates them into the
    /// world, so they turn with the control.
    /// </summary>
    public virtual Selectable? FindSelectableOnLeft() => FindAlong(m_Navigation.selectOnLeft, Navigation.Mode.Horizontal, -Vector3.UnitX);

    public virtual Selectable? FindSelectableOnRight() => FindAlong(m_Navigation.selectOnRight, Navigation.Mode.Horizontal, Vector3.UnitX);

    public virtual Selectable? FindSelectableOnUp() => FindAlong(m_Navigation.selectOnUp, Navigation.Mode.Vertical, Vector3.UnitY);

    public virtual Selectable? FindSelectableOnDown() => FindAlong(m_Navigation.selectOnDown, Navigation.Mode.Vertical, -Vector3.UnitY);

    /// <summary>The enabled selectable that lies best in direction <paramref name="dir"/> (world space) from this one's edge.</summary>
    public Selectable? FindSelectable(Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        // The world direction is turned into local space because the edge point is worked out on
        // the unrotated rectangle; TransformPoint then takes that point back to the world.
        var localDir = Vector3.Transform(dir, Quaternion.Inverse(transform.rotation));
        var edge = GetPointOnRectEdge(transform as RectTransform, new Vector2(localDir.X, localDir.Y));
        var pos = transform.TransformPoint(new Vector3(edge, 0f));
        var maxScore = float.NegativeInfinity;
        var maxFurthestScore = float.NegativeInfinity;
        // Wrapping applies in the purely vertical or horizontal modes; the "or" joins the two mode
        // patterns, so wrapAround is required for both.
        var wrap = m_Navigation.wrapAround && m_Navigation.mode is Navigation.Mode.Vertical or Navigation.Mode.Horizontal;
        Selectable? best = null;
        Selectable? bestFurthest = null;
        foreach (var sel in allSelectablesArray)
        {
            if (ReferenceEquals(sel, this) || !sel.IsInteractable() || sel.navigation.mode == Navigation.Mode.None || !sel.isActiveAndEnabled)
                continue;
            var center = sel.transform is RectTransform rt ? rt.rect.center : Vector2.Zero;
            var toSel = sel.transform.TransformPoint(new Vector3(center, 0f)) - pos;
            var dot = Vector3.Dot(dir, toSel);
            if (wrap && dot < 0f)
            {
                // Behind the start, the farthest candidate scores highest: 100 back gives 100 *
                // 10000, 300 back gives 300 * 90000. A move past the last control in a row thus
                // lands at the opposite end.
                var far = -dot * toSel.LengthSquared();
                if (far > maxFurthestScore)
                {
                    maxFurthestScore = far;
                    bestFurthest = sel;
                }
                continue;
            }
            // Leaves out controls exactly sideways or behind, and keeps the division below from
            // becoming 0 / 0.
            if (dot <= 0f)
                continue;
            // This is the cosine of the angle divided by the distance, so near and well-aligned
            // controls win: 100 straight ahead gives 0.01, while 100 ahead and 100 aside gives 100
            // / 20000 = 0.005. Equal scores keep the earlier entry.
            var score = dot / toSel.LengthSquared();
            if (score > maxScore)
            {
                maxScore = score;
                best = sel;
            }
        }
        return wrap && best is null ? bestFurthest : best;
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        switch (eventData.moveDir)
        {
            case MoveDirection.Right:
                Navigate(eventData, FindSelectableOnRight());
                break;
            case MoveDirection.Up:
                Navigate(eventData, FindSelectableOnUp());
                break;
            case MoveDirection.Left:
                Navigate(eventData, FindSelectableOnLeft());
                break;
            case MoveDirection.Down:
                Navigate(eventData, FindSelectableOnDown());
                break;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
            return;
        // Selecting comes first, so the pressed state shown below has the last word over a
        // selected state that OnSelect may display.
        if (IsInteractable() && navigation.mode != Navigation.Mode.None && EventSystem.current is { } system)
            system.SetSelectedGameObject(gameObject, eventData);
        // Recorded even when the control is not interactable; the evaluation then leaves the
        // display alone.
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
            return;
        isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    protected override void Awake()
    {
        base.Awake();
        // Falls back to a graphic on the same object when none is assigned or the assigned one is
        // destroyed.
        if (m_TargetGraphic is null || !IsAlive(m_TargetGraphic))
            m_TargetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Prevents a double entry, which the single Remove in OnDisable would leave behind.
        if (!selectables.Contains(this))
            selectables.Add(this);
        isPointerDown = false;
        // Must come before currentSelectionState is read, which depends on it through
        // IsInteractable. The instant transition avoids a visible fade when the control appears.
        m_GroupsAllowInteraction = ParentGroupAllowsInteraction();
        DoStateTransition(currentSelectionState, true);
    }

    protected override void OnDisable()
    {
        selectables.Remove(this);
        InstantClearState();
        base.OnDisable();
    }

    protected override void OnCanvasGroupChanged()
    {
        var allow = ParentGroupAllowsInteraction();
        if (allow == m_GroupsAllowInteraction)
            return;
        m_GroupsAllowInteraction = allow;
        OnSetProperty();
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        OnCanvasGroupChanged();
    }

    /// <summary>
    /// An animation may have written the serialized fields directly, past the setters, so the state
    /// is shown again.
    /// </summary>
    protected override void OnDidApplyAnimationProperties() => OnSetProperty();

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // The release of a held press may not arrive once focus is gone, so the press is dropped
        // here, along with the hover and selection flags.
        if (!hasFocus && IsPressed())
            InstantClearState();
    }

    /// <summary>Drops hover, press and selection and shows the normal state at once.</summary>
    protected virtual void InstantClearState()
    {
        var trigger = m_AnimationTriggers.normalTrigger;
        isPointerInside = false;
        isPointerDown = false;
        hasSelection = false;
        // Applied directly rather than through DoStateTransition, whose activeInHierarchy test
        // would skip it on an object that is no longer active. The tint goes to white, not to
        // normalColor; OnEnable shows the state colour again.
        switch (m_Transition)
        {
            case Transition.ColorTint:
                StartColorTween(Color.white, true);
                break;
            case Transition.SpriteSwap:
                DoSpriteSwap(null);
                break;
            case Transition.Animation:
                TriggerAnimation(trigger);
                break;
        }
    }

    /// <summary>Shows <paramref name="state"/> by the transition (instantly, or with the colour fade).</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!gameObject.activeInHierarchy)
            return;
        // The normal state has no sprite of its own: null takes the override off, and the image
        // shows its regular sprite.
        var (tint, sprite, trigger) = state switch
        {
            SelectionState.Highlighted => (m_Colors.highlightedColor, m_SpriteState.highlightedSprite, m_AnimationTriggers.highlightedTrigger),
            SelectionState.Pressed => (m_Colors.pressedColor, m_SpriteState.pressedSprite, m_AnimationTriggers.pressedTrigger),
            SelectionState.Selected => (m_Colors.selectedColor, m_SpriteState.selectedSprite, m_AnimationTriggers.selectedTrigger),
            SelectionState.Disabled => (m_Colors.disabledColor, m_SpriteState.disabledSprite, m_AnimationTriggers.disabledTrigger),
            _ => (m_Colors.normalColor, (Sprite?)null, m_AnimationTriggers.normalTrigger),
        };
        switch (m_Transition)
        {
            case Transition.ColorTint:
                StartColorTween(tint * m_Colors.colorMultiplier, instant);
                break;
            case Transition.SpriteSwap:
                DoSpriteSwap(sprite);
                break;
            case Transition.Animation:
                TriggerAnimation(trigger);
                break;
        }
    }

    protected bool IsHighlighted() => IsActive() && IsInteractable() && isPointerInside && !isPointerDown && !hasSelection;

    protected bool IsPressed() => IsActive() && IsInteractable() && isPointerDown;

    /// <summary>Moves the selection to <paramref name="sel"/> when there is one.</summary>
    protected void Navigate(AxisEventData eventData, Selectable? sel)
    {
        // Without an active target the selection stays where it is, so a move at the edge of a
        // menu has no effect.
        if (sel is not null && sel.IsActive())
            eventData.selectedObject = sel.gameObject;
    }

    /// <summary>Shows the current state after a property change.</summary>
    protected void OnSetProperty() => DoStateTransition(currentSelectionState, false);

    private void EvaluateAndTransitionToSelectionState()
    {
        // Pointer and selection events don't alter the look of a disabled control; the disabled
        // state itself is shown through OnSetProperty or OnEnable.
        if (!IsActive() || !IsInteractable())
            return;
        DoStateTransition(currentSelectionState, false);
    }

    private Selectable? FindAlong(Selectable? explicitTarget, Navigation.Mode axis, Vector3 direction)
    {
        // Explicit mode returns the configured target even when it is null, with no search.
        // Otherwise the mode is tested as bit flags, so a mode holding both bits searches along
        // both axes.
        if (m_Navigation.mode == Navigation.Mode.Explicit)
            return explicitTarget;
        return (m_Navigation.mode & axis) != 0 ? FindSelectable(Vector3.Transform(direction, transform.rotation)) : null;
    }

    private static Vector2 GetPointOnRectEdge(RectTransform? rect, Vector2 dir)
    {
        if (rect is null)
            return Vector2.Zero;
        // Scaling the larger component to 1 puts the point on the border: (0.5, 0.25) becomes (1,
        // 0.5), which on a 200 by 100 rectangle centred on zero gives (100, 25). A zero direction
        // is left alone to avoid dividing by zero, and yields the centre.
        if (dir != Vector2.Zero)
            dir /= MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        var r = rect.rect;
        return r.center + r.size * dir * 0.5f;
    }

    private bool ParentGroupAllowsInteraction()
    {
        // Starts at the control's own object and goes up. The interactable test comes before
        // ignoreParentGroups, so a group that ignores its parents can still block; if it doesn't,
        // the groups above it no longer count.
        for (var t = transform; t is not null; t = t.parent)
        {
            t.gameObject.GetComponents(m_CanvasGroupCache);
            foreach (var group in m_CanvasGroupCache)
            {
                if (group.enabled && !group.interactable)
                    return false;
                if (group.ignoreParentGroups)
                    return true;
            }
        }
        return true;
    }

    private void StartColorTween(Color targetColor, bool instant)
    {
        if (m_TargetGraphic is null || !IsAlive(m_TargetGraphic))
            return;
        m_TargetGraphic.CrossFadeColor(targetColor, instant ? 0f : m_Colors.fadeDuration, true, true);
    }

    private void DoSpriteSwap(Sprite? newSprite)
    {
        if (image is { } img && IsAlive(img))
            img.overrideSprite = newSprite;
    }

    private void TriggerAnimation(string trigger)
    {
        var target = animator;
        // An empty trigger name leaves the animation as it is.
        if (m_Transition != Transition.Animation || target is null || !target.isActiveAndEnabled || string.IsNullOrEmpty(trigger))
            return;
        // Clears triggers still pending from earlier states, so that a quick hover and press can't
        // play an outdated animation after the new one.
        target.ResetTrigger(m_AnimationTriggers.normalTrigger);
        target.ResetTrigger(m_AnimationTriggers.highlightedTrigger);
        target.ResetTrigger(m_AnimationTriggers.pressedTrigger);
        target.ResetTrigger(m_AnimationTriggers.selectedTrigger);
        target.ResetTrigger(m_AnimationTriggers.disabledTrigger);
        target.SetTrigger(trigger);
    }
}
