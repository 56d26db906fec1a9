namespace Engine.EventSystems;

/// <summary>Base of event data: whether a handler has used the event.</summary>
public abstract class AbstractEventData
{
    protected bool m_Used;

    public virtual bool used => m_Used;

    public virtual void Reset() => m_Used = false;

    /// <summary>Marks the event as handled.</summary>
    public virtual void Use() => m_Used = true;
}
