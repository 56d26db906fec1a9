namespace Engine.EventSystems;

/// <summary>Base of the interfaces through which components receive UI events (see <see cref="ExecuteEvents"/>).</summary>
public interface IEventSystemHandler
{
}
