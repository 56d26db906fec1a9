namespace Engine.Hosting;

/// <summary>
/// What the engine's static APIs read and change, one property per subsystem. <see cref="EngineRuntime"/> makes a
/// fresh one when it starts and disposes it when it ends, so the next runtime starts from nothing; outside a runtime
/// the static APIs use a detached one that the next runtime replaces. Main thread, except where a member says otherwise.
/// </summary>
internal sealed class EngineState : IDisposable
{
    private static EngineState current = new();
    private bool disposed;

    /// <summary>The state the static APIs use now: the running runtime's, or the detached one.</summary>
    internal static EngineState Current => current;

    internal RendererTable Renderers { get; } = new();

    internal MixerState Mixer { get; } = new();

    internal LoopLists Loop { get; } = new();

    internal FrameClocks Clocks { get; } = new();

    /// <summary>Makes a fresh state the current one; what the previous one held is dropped with it.</summary>
    internal static EngineState Open()
    {
        var state = new EngineState();
        var previous = Interlocked.Exchange(ref current, state);
        previous.Release();
        return state;
    }

    /// <summary>Lets go of everything this state holds; when it is the current one, a fresh detached state takes its place.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        Interlocked.CompareExchange(ref current, new EngineState(), this);
        Release();
    }

    private void Release()
    {
        if (disposed)
            return;
        disposed = true;
        Renderers.Clear();
        Loop.Clear();
        Mixer.Clear();
    }
}
