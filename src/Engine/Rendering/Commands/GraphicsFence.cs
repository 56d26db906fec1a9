namespace Engine.Rendering;

/// <summary>
/// Orders GPU work across queues: a command buffer signals it after its work, another waits on it before work that
/// reads what the first wrote (asynchronous compute before the draw that reads its results). One fence may be signalled
/// and waited on again every frame; the owner creates it once. Main thread.
/// </summary>
public sealed class GraphicsFence
{
    /// <summary>True once a buffer that signals the fence has run; cleared when a wait on it has run.</summary>
    public bool passed { get; private set; }

    internal void Signal() => passed = true;

    internal void Consume() => passed = false;
}
