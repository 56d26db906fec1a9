namespace GameFramework;

/// <summary>
/// Delivers event objects to handlers registered per event id, at once (<see cref="FireNow"/>)
/// or queued until the next <see cref="Update"/> (<see cref="Fire"/>). Misuse is logged as an
/// error and the pool carries on. <see cref="Fire"/> may be called from any thread; everything
/// else belongs to the thread that calls <see cref="Update"/>.
/// </summary>
public sealed partial class EventPool<T> where T : GameEventArgs
{
    private readonly MultiDictionary<int, EventHandler<T>> eventHandlers = new();
    private readonly Queue<Event> events = new();
    private readonly Dictionary<object, LinkedListNode<EventHandler<T>>?> cachedNodes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, LinkedListNode<EventHandler<T>>?> tempNodes = new(ReferenceEqualityComparer.Instance);
    private readonly EventPoolMode eventPoolMode;
    private EventHandler<T>? defaultHandler;

    public EventPool(EventPoolMode mode)
    {
        eventPoolMode = mode;
    }

    /// <summary>Number of event ids that have handlers.</summary>
    public int EventHandlerCount => eventHandlers.Count;

    /// <summary>Number of queued events.</summary>
    public int EventCount
    {
        get
        {
            lock (events)
                return events.Count;
        }
    }

    /// <summary>Drops all queued events.</summary>
    public void Clear()
    {
        lock (events)
            events.Clear();
    }

    /// <summary>Clears the queue and removes every handler.</summary>
    public void Shutdown()
    {
        Clear();
        eventHandlers.Clear();
        cachedNodes.Clear();
        tempNodes.Clear();
        defaultHandler = null;
    }

    /// <summary>Delivers every queued event. The two times are not used.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        lock (events)
        {
            while (events.Count > 0)
            {
                var eventNode = events.Dequeue();
                try
                {
                    HandleEvent(eventNode.Sender, eventNode.EventArgs!);
                }
                finally
                {
                    ReferencePool.Release(eventNode);
                }
            }
        }
    }

    /// <summary>Number of handlers of the id.</summary>
    public int Count(int id) => eventHandlers.TryGetValue(id, out var range) ? range.Count : 0;

    public bool Check(int id, EventHandler<T>? handler)
    {
        if (handler is null)
        {
            Utility.Log.Error("[EventPool.Check] Event handler is invalid.");
            return false;
        }
        return eventHandlers.Contains(id, handler);
    }

    public void Subscribe(int id, EventHandler<T>? handler)
    {
        if (handler is null)
        {
            Utility.Log.Error("[EventPool.Subscribe] Event handler is invalid.");
            return;
        }
        if (eventHandlers.Contains(id))
        {
            if ((eventPoolMode & EventPoolMode.AllowMultiHandler) == 0)
            {
                Utility.Log.Error("[EventPool.Subscribe] Event '{0}' not allow multi handler.", id);
                return;
            }
            if ((eventPoolMode & EventPoolMode.AllowDuplicateHandler) == 0 && Check(id, handler))
            {
                Utility.Log.Error("[EventPool.Subscribe] Event '{0}' not allow duplicate handler.", id);
                return;
            }
        }
        eventHandlers.Add(id, handler);
    }

    public void Unsubscribe(int id, EventHandler<T>? handler)
    {
        if (handler is null)
        {
            Utility.Log.Error("[EventPool.Unsubscribe] Event handler is invalid.");
            return;
        }
        if (cachedNodes.Count > 0)
        {
            // A delivery in progress must step over the handler being removed.
            foreach (var (key, next) in cachedNodes)
            {
                if (next is not null && next.Value == handler)
                    tempNodes.Add(key, next.Next);
            }
            if (tempNodes.Count > 0)
            {
                foreach (var (key, next) in tempNodes)
                    cachedNodes[key] = next;
                tempNodes.Clear();
            }
        }
        if (!eventHandlers.Remove(id, handler))
            Utility.Log.Error("[EventPool.Unsubscribe] Event '{0}' not exists specified handler.", id);
    }

    public void SetDefaultHandler(EventHandler<T>? handler) => defaultHandler = handler;

    /// <summary>Queues the event for the next <see cref="Update"/>. Any thread.</summary>
    public void Fire(object? sender, T? e)
    {
        if (e is null)
        {
            Utility.Log.Error("[EventPool.Fire] Event is invalid.");
            return;
        }
        var eventNode = Event.Create(sender, e);
        lock (events)
            events.Enqueue(eventNode);
    }

    /// <summary>Delivers the event at once on the caller's thread.</summary>
    public void FireNow(object? sender, T? e)
    {
        if (e is null)
        {
            Utility.Log.Error("[EventPool.FireNow] Event is invalid.");
            return;
        }
        HandleEvent(sender, e);
    }

    private void HandleEvent(object? sender, T e)
    {
        var noHandlerException = false;
        try
        {
            if (eventHandlers.TryGetValue(e.Id, out var range))
            {
                try
                {
                    var current = range.First;
                    while (current is not null && current != range.Terminal)
                    {
                        cachedNodes[e] = current.Next != range.Terminal ? current.Next : null;
                        current.Value(sender, e);
                        current = cachedNodes[e];
                    }
                }
                finally
                {
                    cachedNodes.Remove(e);
                }
            }
            else if (defaultHandler is not null)
            {
                defaultHandler(sender, e);
            }
            else if ((eventPoolMode & EventPoolMode.AllowNoHandler) == 0)
            {
                noHandlerException = true;
            }
        }
        finally
        {
            ReferencePool.Release(e);
        }
        if (noHandlerException)
            Utility.Log.Error("[EventPool.HandleEvent] Event '{0}' not allow no handler.", e.Id);
    }
}
