/// <summary>
/// A script hook that receives one of <see cref="EventDispatcher"/>'s per-frame lists. The list is
/// the dispatcher's own and is emptied right after the call: copy entries to keep them.
/// </summary>
public delegate void EventListHook<T>(List<T> list);
