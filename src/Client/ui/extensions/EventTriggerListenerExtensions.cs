/*
 * Lets callers attach callbacks to an EventTriggerListener through methods instead of the +=
 * operator. Every adder takes the same path: check the listener, check the callback, then append
 * to the one event it is named for. The adders share no state and can be called in any order. They
 * differ only in the target event and in the delegate type, which follows the event data: pointer,
 * base or axis.
 */
using Vorlune;

/// <summary>Adders for the events of <see cref="EventTriggerListener"/>: each appends its callback to one event. Main thread.</summary>
public static class EventTriggerListenerExtensions
{
    /// <summary>
    /// Returns no handle, so a caller that wants to detach later must keep the delegate and use -=
    /// on the event itself. An inline lambda that was not stored cannot be detached that way.
    /// </summary>
    public static void AddBeginDragListener(this EventTriggerListener listener, EventTriggerListener.PointerEventDelegate call)
    {
        // An extension method can be called on a null reference, so the listener is checked here,
        // before its event is touched; the parameter name is passed along for the error.
        UIExtensionGuard.ThrowIfGone(listener, nameof(listener));
        // Combining a delegate with null is silently accepted, so without this check a missing
        // callback would go unnoticed at the call that passed it.
        ArgumentNullException.ThrowIfNull(call);
        listener.BeginDragEvent += call;
    }

    public static void AddDragListener(this EventTriggerListener listener, EventTriggerListener.PointerEventDelegate call)
    {
        UIExtensionGuard.ThrowIfGone(listener, nameof(listener));
        ArgumentNullException.ThrowIfNull(call);
        listener.DragEvent += call;
    }

    public static void AddEndDragListener(this EventTriggerListener listener, EventTriggerListener.PointerEventDelegate call)
    {
        UIExtensionGuard.ThrowIfGone(listener, nameof(listener));
        ArgumentNullException.ThrowIfNull(call);
        listener.EndDragEvent += call;
    }

    public static void AddDropListener(this EventTriggerListener listener, EventTriggerListener.PointerEventDelegate call)
    {
        UIExtensionGuard.ThrowIfGone(listener, nameof(listener));
        ArgumentNullException.ThrowIfNull(call);
        listener.DropEvent += call;
    }

    /// <summary>
    /// Unlike ButtonExtensions.AddClickListener, this keeps the callbacks added earlier and does
    /// not report the click to ReplaySystem.
    /// </summary>
    public static void AddPointerClickListener(this EventTriggerListener listener, EventTriggerListener.PointerEventDelegate call)
    {
        UIExtensionGuard.ThrowIfGone(listener, nameof(listener));
        ArgumentNullException.ThrowIfNull(call);
        listener.PointerClickEvent += call;
    }

    public static void AddPointerDownListener(this EventTriggerListener listener, EventTriggerListener.PointerEventDelegate call)
    {
        UIExtensionGuard.ThrowIfGone(listener, nameof(listener));
        ArgumentNullException.ThrowIfNull(call);
        listener.PointerDownEvent += call;
    }

    public static void AddPointerUpListener(this EventTriggerListener listener, EventTriggerListener.PointerEventDelegate call)
    {
        UIExtensionGuard.ThrowIfGone(listener, nameof(listener));
        ArgumentNullException.ThrowIfNull(call);
        listener.PointerUpEvent += call;
    }

    public static void AddPointerEnterListener(this EventTriggerListener listener, EventTriggerListener.PointerEventDelegate call)
    {
        UIExtensionGuard.ThrowIfGone(listener, nameof(listener));
        ArgumentNullException.ThrowIfNull(call);
        listener.PointerEnterEvent += call;
    }

    public static void AddPointerExitListener(this EventTriggerListener listener, EventTriggerListener.PointerEventDelegate call)
    {
        UIExtensionGuard.ThrowIfGone(listener, nameof(listener));
        ArgumentNullException.ThrowIfNull(call);
        listener.PointerExitEvent += call;
    }

    /// <summary>
    /// From here the callbacks are BaseEventDelegate, not PointerEventDelegate, so a handler typed
    /// for pointer events cannot be passed.
    /// </summary>
    public static void AddCancelListener(this EventTriggerListener listener, EventTriggerListener.BaseEventDelegate call)
    {
        UIExtensionGuard.ThrowIfGone(listener, nameof(listener));
        ArgumentNullException.ThrowIfNull(call);
        listener.CancelEvent += call;
    }

    public static void AddSelectListener(this EventTriggerListener listener, EventTriggerListener.BaseEventDelegate call)
    {
        UIExtensionGuard.ThrowIfGone(listener, nameof(listener));
        ArgumentNullException.ThrowIfNull(call);
        listener.SelectEvent += call;
    }

    public static void AddDeselectListener(this EventTriggerListener listener, EventTriggerListener.BaseEventDelegate call)
    {
        UIExtensionGuard.ThrowIfGone(listener, nameof(listener));
        ArgumentNullException.ThrowIfNull(call);
        listener.DeselectEvent += call;
    }

    public static void AddUpdateSelectedListener(this EventTriggerListener listener, EventTriggerListener.BaseEventDelegate call)
    {
        UIExtensionGuard.ThrowIfGone(listener, nameof(listener));
        ArgumentNullException.ThrowIfNull(call);
        listener.UpdateSelectedEvent += call;
    }

    /// <summary>
    /// The one adder that takes an AxisEventDelegate; a handler shared with the select or cancel
    /// events needs a separate delegate of this type.
    /// </summary>
    public static void AddMoveListener(this EventTriggerListener listener, EventTriggerListener.AxisEventDelegate call)
    {
        UIExtensionGuard.ThrowIfGone(listener, nameof(listener));
        ArgumentNullException.ThrowIfNull(call);
        listener.MoveEvent += call;
    }
}
