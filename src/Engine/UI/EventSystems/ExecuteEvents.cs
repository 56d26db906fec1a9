/*
 * Delivers an event by asking which components of an object implement the handler interface and
 * passing each one to a small function that calls the right method. Execute works on one object,
 * and ExecuteHierarchy climbs the parents until an object has a handler. CanHandleEvent and
 * GetEventHandler make the same search without calling anything. They share GetEventList, so what
 * is found and what is called follow one rule. Handler lists come from a pool for each call, while
 * the parent chain goes through one static list.
 */
namespace Engine.EventSystems;

/// <summary>
/// Sends UI events to the components of an object that implement a handler interface: every such component that is
/// active and enabled gets the call, in component order. A handler that throws is logged and the others still run.
/// Main thread.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Takes the base data type so that one Execute serves all events; the function itself narrows
    /// the data to what its handler needs.
    /// </summary>
    public delegate void EventFunction<T1>(T1 handler, BaseEventData eventData);

    /// <summary>
    /// Shared by all ExecuteHierarchy calls and refilled by each; 30 is only the starting capacity.
    /// </summary>
    private static readonly List<Transform> internalTransformList = new(30);

    /// <summary>
    /// The data is checked before the handler is entered. Data of the wrong type throws inside
    /// Execute's loop, so it is logged and the handler method isn't called.
    /// </summary>
    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = static (h, e) => h.OnPointerEnter(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = static (h, e) => h.OnPointerExit(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = static (h, e) => h.OnPointerDown(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = static (h, e) => h.OnPointerUp(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = static (h, e) => h.OnPointerClick(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = static (h, e) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = static (h, e) => h.OnBeginDrag(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IDragHandler> dragHandler { get; } = static (h, e) => h.OnDrag(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IEndDragHandler> endDragHandler { get; } = static (h, e) => h.OnEndDrag(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IDropHandler> dropHandler { get; } = static (h, e) => h.OnDrop(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IScrollHandler> scrollHandler { get; } = static (h, e) => h.OnScroll(ValidateEventData<PointerEventData>(e));

    /// <summary>
    /// The handler accepts the base type, so the data goes through unchecked.
    /// </summary>
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = static (h, e) => h.OnUpdateSelected(e);

    public static EventFunction<ISelectHandler> selectHandler { get; } = static (h, e) => h.OnSelect(e);

    public static EventFunction<IDeselectHandler> deselectHandler { get; } = static (h, e) => h.OnDeselect(e);

    /// <summary>
    /// Needs AxisEventData, unlike the pointer events around it.
    /// </summary>
    public static EventFunction<IMoveHandler> moveHandler { get; } = static (h, e) => h.OnMove(ValidateEventData<AxisEventData>(e));

    public static EventFunction<ISubmitHandler> submitHandler { get; } = static (h, e) => h.OnSubmit(e);

    public static EventFunction<ICancelHandler> cancelHandler { get; } = static (h, e) => h.OnCancel(e);

    /// <summary>The event data as <typeparamref name="T"/>.</summary>
    /// <exception cref="ArgumentException">The data is of another kind.</exception>
    public static T ValidateEventData<T>(BaseEventData data) where T : class =>
        data as T ?? throw new ArgumentException($"Invalid type: {data?.GetType()} passed to event expecting {typeof(T).Name}");

    /// <summary>Calls <paramref name="functor"/> on every active handler of <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        // Callers may pass null, as EventSystem does when it deselects with nothing selected.
        if (!Object.IsAlive(target))
            return false;
        // Each call takes its own list, so a handler can send further events without disturbing
        // this loop.
        var handlers = ListPool<T>.Get();
        try
        {
            // The handlers are settled before the first call; one that is disabled by an earlier
            // handler still gets this event.
            GetEventList(target, handlers);
            foreach (var handler in handlers)
            {
                // The try sits inside the loop so that one failure doesn't end it.
                try
                {
                    functor(handler, eventData);
                }
                catch (Exception e)
                {
                    Debug.LogException(e, handler as Object);
                }
            }
            // Counts handlers found, not handlers that succeeded: one that throws still gives true
            // and stops an ExecuteHierarchy walk.
            return handlers.Count > 0;
        }
        finally
        {
            ListPool<T>.Release(handlers);
        }
    }

    /// <summary>Sends the event to the nearest object from <paramref name="root"/> upward that handles it; returns that object or null.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> callbackFunction) where T : class, IEventSystemHandler
    {
        GetEventChain(root, internalTransformList);
        // The walk uses its own array, because a handler that calls ExecuteHierarchy refills the
        // shared list.
        var chain = internalTransformList.ToArray();
        foreach (var transform in chain)
        {
            // If a label has no handler but its parent button and the panel above do, the button
            // is called and returned, and the panel gets nothing.
            if (Execute(transform.gameObject, eventData, callbackFunction))
                return transform.gameObject;
        }
        // Also reached when the root is null or dead, as the chain is then empty.
        return null;
    }

    /// <summary>True when the object has an active handler of <typeparamref name="T"/>.</summary>
    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (!Object.IsAlive(go))
            return false;
        var handlers = ListPool<T>.Get();
        try
        {
            GetEventList(go, handlers);
            // No handler runs here, so this can be asked before deciding whether to send.
            return handlers.Count > 0;
        }
        finally
        {
            ListPool<T>.Release(handlers);
        }
    }

    /// <summary>The nearest object from <paramref name="root"/> upward that handles <typeparamref name="T"/>, or null.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (!Object.IsAlive(root))
            return null;
        // Starts with the root itself, so an object that handles the event is its own answer.
        for (var t = root.transform; t is not null; t = t.parent)
        {
            if (CanHandleEvent<T>(t.gameObject))
                return t.gameObject;
        }
        return null;
    }

    private static void GetEventChain(GameObject? root, List<Transform> chain)
    {
        // Cleared before the check, so a dead root leaves an empty chain and not the previous
        // call's.
        chain.Clear();
        if (!Object.IsAlive(root))
            return;
        // Nearest first, which makes the closest handler win.
        for (var t = root.transform; t is not null; t = t.parent)
            chain.Add(t);
    }

    private static void GetEventList<T>(GameObject go, List<T> results) where T : class, IEventSystemHandler
    {
        results.Clear();
        // An inactive object yields no handlers, but a walk up the parents continues past it and
        // may find an active one.
        if (!go.activeInHierarchy)
            return;
        var components = ListPool<Component>.Get();
        try
        {
            go.GetComponents(components);
            foreach (var component in components)
            {
                if (component is not T handler)
                    continue;
                // Only a Behaviour has an enabled state to test; other components that implement
                // the interface are kept.
                if (component is Behaviour { isActiveAndEnabled: false })
                    continue;
                results.Add(handler);
            }
        }
        finally
        {
            ListPool<Component>.Release(components);
        }
    }
}
