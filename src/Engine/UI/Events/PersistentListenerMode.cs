namespace Engine.Events;

/// <summary>What a stored listener passes to its method: the event's own arguments, nothing, or one fixed argument.</summary>
public enum PersistentListenerMode
{
    EventDefined = 0,
    Void = 1,
    Object = 2,
    Int = 3,
    Float = 4,
    String = 5,
    Bool = 6,
}
