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

    /// <summary>Folders, identity, flags and the quit request; a runtime starts from its host's and hands them back with its outcome.</summary>
    internal ApplicationTable Application { get; set; } = new();

    /// <summary>The drawable size, the display and the display settings; a runtime starts from its host's and hands them back.</summary>
    internal ScreenTable Screen { get; set; } = new();

    /// <summary>The quality levels and the active one; a runtime starts from a copy of its host's and hands them back.</summary>
    internal QualityTable Quality { get; set; } = new();

    /// <summary>The default pipeline asset and the pipeline switches; a runtime starts from its host's and hands them back.</summary>
    internal GraphicsTable Graphics { get; set; } = new();

    /// <summary>Fog, ambient light, sky and reflections; a runtime starts from a copy of its host's and hands them back.</summary>
    internal RenderSettingsTable RenderSettings { get; set; } = new();

    /// <summary>Lightmap slots and light probes; a runtime starts from its host's and hands them back.</summary>
    internal LightmapTable Lightmaps { get; set; } = new();

    /// <summary>Global shader values, keywords, arrays and buffers; a runtime starts from a copy of its host's and hands them back.</summary>
    internal ShaderGlobalTable ShaderGlobals { get; set; } = new();

    /// <summary>The sample recorder; a runtime starts with its host's switch and an empty record, and hands the host's back.</summary>
    internal Profiling.ProfilerTable Profiler { get; private init; } = new();

    // The detached state this runtime was opened from: what the host had set up, handed back at the end.
    private EngineState? host;

    /// <summary>
    /// Makes a fresh state the current one; what the previous one held is let go of first. What hosts set up before
    /// their runtime starts (the input devices, the log, the application's folders, identity and flags, the screen, the
    /// quality levels, graphics choices, lighting, shader globals and the profiler's switch) is taken over from the detached state.
    /// </summary>
    internal static EngineState Open()
    {
        var detached = current;
        detached.Release();
        var state = new EngineState
        {
            host = detached,
            Input = detached.Input,
            Log = detached.Log.Copy(),
            Application = detached.Application.ForRun(),
            Screen = detached.Screen.Copy(),
            Quality = detached.Quality.Copy(),
            Graphics = detached.Graphics.Copy(),
            RenderSettings = detached.RenderSettings.Copy(),
            Lightmaps = detached.Lightmaps.Copy(),
            ShaderGlobals = detached.ShaderGlobals.Copy(),
            Profiler = detached.Profiler.ForRun(),
        };
        Volatile.Write(ref current, state);
        NoteSwitched();
        return state;
    }

    /// <summary>Lets go of everything this state holds; when it is the current one, a fresh detached state takes its place.</summary>
    public void Dispose()
    {
        Release();
        var detached = host is null ? new EngineState() : new EngineState
        {
            Log = Log.HandBack(host.Log),
            Application = Application.HandBack(host.Application),
            Screen = Screen.HandBack(host.Screen),
            Quality = Quality.HandBack(host.Quality),
            Graphics = host.Graphics.Copy(),
            RenderSettings = host.RenderSettings.Copy(),
            Lightmaps = host.Lightmaps.Copy(),
            ShaderGlobals = host.ShaderGlobals.Copy(),
            Profiler = host.Profiler,
        };
        if (Interlocked.CompareExchange(ref current, detached, this) == this)
            NoteSwitched();
    }

    // Caches keyed by a change count of what was switched (folders, lightmaps, shader globals) must see the switch as a change.
    private static void NoteSwitched()
    {
        Engine.Application.NotePathsChanged();
        LightmapSettings.NoteReplaced();
        Shader.NoteGlobalsSwitched();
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
