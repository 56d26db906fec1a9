namespace Engine.Events;

/// <summary>
/// A listener stored with an event in a scene or template: a method of a target object, found by name when the event
/// first runs it.
/// </summary>
public sealed class PersistentCall
{
    public Object? m_Target;
    public string m_MethodName = string.Empty;
    public PersistentListenerMode m_Mode = PersistentListenerMode.EventDefined;
    public ArgumentCache m_Arguments = new();
    public EngineEventCallState m_CallState = EngineEventCallState.RuntimeOnly;
}
