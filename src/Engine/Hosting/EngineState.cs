using Engine.Jobs;
using Engine.Rendering;
using Engine.SceneManagement;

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

    // A single scene load cancels the fingers that are down.
    private EngineState() => Scenes.sceneLoaded += TouchGestures.OnSceneLoaded;

    /// <summary>The state the static APIs use now: the running runtime's, or the detached one.</summary>
    internal static EngineState Current => current;

    internal RendererTable Renderers { get; } = new();

    internal MixerState Mixer { get; } = new();

    internal LoopLists Loop { get; } = new();

    internal FrameClocks Clocks { get; } = new();

    internal AnimationLists Animation { get; } = new();

    internal JobQueue Jobs { get; } = new();

    internal PhysicsState Physics { get; } = new();

    internal Physics2DState Physics2D { get; } = new();

    internal SceneState Scenes { get; } = new();

    internal FrameTimingState FrameTimings { get; } = new();

    internal SpriteAtlasState SpriteAtlases { get; } = new();

    internal FontFileTable FontFiles { get; } = new();

    /// <summary>Keys, mouse and touches; what a host sets before its runtime starts carries into the runtime.</summary>
    internal InputTable Input { get; private init; } = new();

    internal GestureTable Gestures { get; } = new();

    internal PipelineState Pipeline { get; } = new();

    internal GuiState Gui { get; } = new();

    /// <summary>The engine log; a runtime's starts as a copy of its host's and hands the host's own part back at its end.</summary>
    internal LogTable Log { get; private init; } = new();

    // The log the host had when this runtime started.
    private LogTable? hostLog;

    /// <summary>
    /// Makes a fresh state the current one; what the previous one held is let go of first. What hosts set up before
    /// their runtime starts (the input devices, the log) is taken over from the detached state.
    /// </summary>
    internal static EngineState Open()
    {
        var detached = current;
        detached.Release();
        var state = new EngineState { Input = detached.Input, Log = detached.Log.Copy(), hostLog = detached.Log.Copy() };
        Volatile.Write(ref current, state);
        return state;
    }

    /// <summary>Lets go of everything this state holds; when it is the current one, a fresh detached state takes its place.</summary>
    public void Dispose()
    {
        Release();
        Interlocked.CompareExchange(ref current, new EngineState { Log = hostLog is null ? new LogTable() : Log.HandBack(hostLog) }, this);
    }

    // Runs while this state is still the current one, so what the clean-up reaches (job completion, objects marked
    // dead) is this state's.
    private void Release()
    {
        if (disposed)
            return;
        disposed = true;
        Jobs.FinishAll();
        RenderPipelineManager.DisposePipeline();
        Scenes.Clear();
        Renderers.Clear();
        Loop.Clear();
        Mixer.Clear();
        Animation.Clear();
        Physics.Clear();
        Physics2D.Clear();
        SpriteAtlases.Clear();
        FontFiles.Clear();
    }
}
