namespace Engine.Events;

/// <summary>The stored listeners of one event, in order.</summary>
public sealed class PersistentCallGroup
{
    public List<PersistentCall> m_Calls = new();
}
