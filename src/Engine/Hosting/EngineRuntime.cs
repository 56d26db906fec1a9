using Engine.Collections;
using Engine.Jobs;
using Engine.Rendering;
using Engine.SceneManagement;
using Engine.Serialization;

namespace Engine.Hosting;

/// <summary>
/// The engine's frame loop over one graphics device. One runtime exists at a time; it owns the engine's state
/// (<see cref="EngineState"/>: renderers, sound, frame loop, clocks, animation, jobs, physics, scenes and objects, frame
/// timings, input and gestures, the log, the render pipeline, the immediate-mode GUI, physics settings) from its start
/// to its <see cref="Dispose"/>, so tests can run many in one process, one after the other. Hosts
/// call <see cref="Boot"/> once, then <see cref="RunFrame"/> per frame (after feeding input) until
/// <see cref="QuitRequested"/>, then <see cref="Dispose"/>. Main thread only. The runtime does not own the device.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? current;
    private readonly EngineState state;
    private bool disposed;
    private bool quitNoticeSent;

    /// <exception cref="InvalidOperationException">Another runtime has not been disposed.</exception>
    public EngineRuntime(EngineOptions options, IGraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(device);
        if (current is not null)
            throw new InvalidOperationException("Only one EngineRuntime may exist at a time; dispose the previous one first.");
        current = this;
        state = EngineState.Open();
        Options = options;
        Device = device;
        Renderer = RenderScene;
        Time.SetRealtimeClock(options.RealtimeClock);
        Time.StartWithFixedStep(options.FixedDeltaTime);
    }

    /// <summary>The runtime that exists now, if any.</summary>
    public static EngineRuntime? Current => current;

    public EngineOptions Options { get; }

    public IGraphicsDevice Device { get; }

    /// <summary>
    /// Draws the frame, called once per frame after LateUpdate. The default calls the render pipeline
    /// (<see cref="RenderPipelineManager"/>) with the enabled cameras, after clearing the screen to the active scene's
    /// <see cref="SceneSettings.backgroundColor"/> when there is no camera. Hosts and tests may replace it. An exception
    /// is logged and the frame goes on.
    /// </summary>
    public Action<IGraphicsDevice> Renderer { get; set; }

    /// <summary>
    /// Draws the immediate-mode GUI after <see cref="Renderer"/>; null calls every OnGUI once. The GUI system sets it to
    /// drive its own event passes (it calls <see cref="DispatchOnGUI"/> per pass).
    /// </summary>
    public Action? GuiRenderer { get; set; }

    /// <summary>True after a successful boot.</summary>
    public bool IsBooted { get; private set; }

    /// <summary>
    /// Mixes the frame's real seconds of sound into an output at the end of every frame; none (silent, the mixer
    /// does not move) until a host or a test sets one. The runtime disposes it.
    /// </summary>
    public AudioPump? Audio { get; set; }

    /// <summary>True once <see cref="Application.Quit()"/> was called or <see cref="EngineOptions.MaxFrames"/> frames have run.</summary>
    public bool QuitRequested => Application.isQuitRequested || (Options.MaxFrames is { } max && Time.frameCount >= max);

    /// <summary>
    /// Boots from the package: sets the application folders, reads the build list ("scenes.json") and loads scene 0,
    /// wakes its objects and runs the start-up hooks (before-load ones first).
    /// </summary>
    /// <exception cref="PackageException">The package folder, build list or scene 0 is missing or unreadable.</exception>
    public void Boot()
    {
        ThrowIfBooted();
        var package = Options.PackagePath ?? throw new PackageException("No package folder was given");
        var folder = Path.GetFullPath(package);
        if (!Directory.Exists(folder))
            throw new PackageException($"Package folder not found: {folder}");
        var entries = BuildList.Read(folder);
        Application.SetPaths(folder, Options.DataPath ?? Application.persistentDataPath);
        LayerTable.Apply(folder);
        PackageGraphics.Apply(folder);
        SceneManager.SetBuildList(entries, folder);
        BootScene(entries[0]);
    }

    /// <summary>
    /// Boots without a package: scene 0 is <paramref name="scene0Json"/> (the build list holds only it, so
    /// <c>LoadScene(0)</c> reloads it). The package folder is <see cref="EngineOptions.PackagePath"/> when given.
    /// </summary>
    /// <exception cref="PackageException">The scene text is not a valid scene.</exception>
    public void BootFromJson(string scene0Json, string sceneName = "Main")
    {
        ArgumentNullException.ThrowIfNull(scene0Json);
        ThrowIfBooted();
        var package = Options.PackagePath is null ? Application.streamingAssetsPath : Path.GetFullPath(Options.PackagePath);
        Application.SetPaths(package, Options.DataPath ?? Application.persistentDataPath);
        var entry = new BuildEntry(sceneName, string.Empty, scene0Json);
        SceneManager.SetBuildList([entry], Options.PackagePath is null ? null : package);
        BootScene(entry);
    }

    /// <summary>
    /// Runs one frame: fixed steps as many as the fixed clock owes (with the animators on the physics clock), Start of
    /// new behaviours, Update, delayed calls and frame routines, the animation phase (directors, playable graphs,
    /// animators, legacy animations), LateUpdate, <see cref="Renderer"/>, OnGUI, end-of-frame routines, destruction of objects
    /// destroyed this frame, scene loads asked for this frame; then the frame count goes up. Staged jobs are handed to
    /// the workers after the update phase, after rendering and at the end; Temp native memory still alive at the end
    /// is freed and logged.
    /// </summary>
    /// <param name="unscaledDeltaSeconds">Real seconds since the previous frame; the host's clock or a fixed step.</param>
    public void RunFrame(float unscaledDeltaSeconds)
    {
        ThrowIfUnusable();
        if (!IsBooted)
            throw new InvalidOperationException("Boot the runtime before running frames.");
        var frameIndex = Time.frameCount;
        FrameTimingManager.BeginFrame(Device);
        SceneManager.InFrame = true;
        try
        {
            Time.BeginFrame(unscaledDeltaSeconds);
            PlayerLoop.RunEarlyUpdate();
            TouchGestures.Update();
            PlayerLoop.RunStarts();
            RunFixedSteps();
            PhysicsWorld.AfterFixedSteps();
            PlayerLoop.RunStarts();
            PlayerLoop.RunUpdate();
            InvokeScheduler.Run();
            CoroutineScheduler.RunFrameRoutines();
            JobScheduler.Flush();
            AnimationPhase.Run();
            PlayerLoop.RunLateUpdate();
            PlayerLoop.RunPreRender();
            Render();
            JobScheduler.Flush();
            CoroutineScheduler.RunEndOfFrame();
            DestroyQueue.Flush();
            SceneManager.ProcessPending();
            Audio?.Pump(unscaledDeltaSeconds);
        }
        finally
        {
            JobScheduler.Flush();
            NativeLeakDetection.EndFrame();
            SceneManager.InFrame = false;
            Time.frameCount++;
            FrameTimingManager.EndFrame(Device, frameIndex);
        }
    }

    /// <summary>Calls OnGUI on every enabled behaviour that has one; for the GUI system's passes.</summary>
    public void DispatchOnGUI() => PlayerLoop.RunOnGUI();

    /// <summary>
    /// Ends the run: OnApplicationQuit to the behaviours and <see cref="Application.quitting"/> (once), then every scene
    /// is unloaded with OnDisable/OnDestroy, every bundle with its loaded objects, every job it scheduled runs to its end,
    /// and its <see cref="EngineState"/> is let go of: the next runtime starts from nothing.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        try
        {
            if (IsBooted)
            {
                SendQuitNotice();
                Application.RaiseQuit();
                SceneManager.UnloadAll();
                // Loaded assets get their OnDisable/OnDestroy, so what they hold (native arrays, device resources) is freed.
                AssetBundle.UnloadAllAssetBundles(true);
                DestroyQueue.Flush();
            }
        }
        finally
        {
            Application.focusChanged -= OnFocusChanged;
            Application.pauseChanged -= OnPauseChanged;
            Application.quitting -= SendQuitNotice;
            Application.isPlaying = false;
            // Before the leak report: a job still running holds its containers.
            state.Jobs.FinishAll();
            NativeLeakDetection.ReportAtShutdown();
                Audio?.Dispose();
            Audio = null;
            state.Dispose();
            current = null;
        }
    }

    private void BootScene(BuildEntry entry)
    {
        Application.isPlaying = true;
        Application.isBatchMode = Options.Headless;
        if (Device.BackBufferWidth > 0 && Device.BackBufferHeight > 0)
            Screen.SetSize(Device.BackBufferWidth, Device.BackBufferHeight);
        Application.focusChanged += OnFocusChanged;
        Application.pauseChanged += OnPauseChanged;
        Application.quitting += SendQuitNotice;
        var hooks = StartupHooks.Find();
        StartupHooks.Run(hooks, RuntimeInitializeLoadType.SubsystemRegistration);
        StartupHooks.Run(hooks, RuntimeInitializeLoadType.AfterAssembliesLoaded);
        StartupHooks.Run(hooks, RuntimeInitializeLoadType.BeforeSplashScreen);
        StartupHooks.Run(hooks, RuntimeInitializeLoadType.BeforeSceneLoad);
        string json;
        try
        {
            json = SceneManager.ReadSceneText(entry);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackageException($"Scene 0 '{entry.Name}' could not be read: {e.Message}", e);
        }
        try
        {
            SceneManager.LoadNow(entry, 0, json, LoadSceneMode.Single);
        }
        catch (SceneJsonException e)
        {
            throw new PackageException($"Scene 0 '{entry.Name}' is not valid: {e.Message}", e);
        }
        StartupHooks.Run(hooks, RuntimeInitializeLoadType.AfterSceneLoad);
        IsBooted = true;
    }

    private void RunFixedSteps()
    {
        var step = (double)Time.fixedDeltaTime;
        // Scaled time is capped per frame by maximumDeltaTime, which bounds the steps owed; the guard covers clock jumps.
        var limit = (int)Math.Ceiling(Time.maximumDeltaTime / step) + 1;
        for (var i = 0; Time.FixedTime + step <= Time.ScaledTime + 1e-6; i++)
        {
            if (i >= limit)
            {
                Time.FixedTime = Time.ScaledTime;
                break;
            }
            Time.FixedTime += step;
            Time.inFixedTimeStep = true;
            try
            {
                PlayerLoop.RunFixedUpdate();
                AnimationPhase.RunFixed();
                PhysicsWorld.FixedStep();
                CoroutineScheduler.RunFixedStep();
            }
            finally
            {
                Time.inFixedTimeStep = false;
            }
        }
    }

    private void Render()
    {
        try
        {
            Renderer(Device);
        }
        catch (Exception e)
        {
            Debug.LogError($"[EngineRuntime] Rendering failed: {e}");
        }
        try
        {
            Engine.UI.OverlayCanvasRenderer.Render();
        }
        catch (Exception e)
        {
            Debug.LogError($"[EngineRuntime] UI overlay drawing failed: {e}");
        }
        try
        {
            if (GuiRenderer is { } gui)
                gui();
            else
                PlayerLoop.RunOnGUI();
        }
        catch (Exception e)
        {
            Debug.LogError($"[EngineRuntime] GUI failed: {e}");
        }
    }

    private static void RenderScene(IGraphicsDevice device)
    {
        if (Camera.allCamerasCount == 0)
            ClearToBackground(device);
        RenderPipelineManager.RenderFrame();
    }

    private static void ClearToBackground(IGraphicsDevice device) =>
        device.Clear(SceneManager.GetActiveScene().settings?.backgroundColor ?? SceneSettings.DefaultBackgroundColor);

    private static void OnFocusChanged(bool focused) => PlayerLoop.SendApplicationNotice(MonoBehaviourCallbacks.OnApplicationFocus, focused);

    private static void OnPauseChanged(bool paused) => PlayerLoop.SendApplicationNotice(MonoBehaviourCallbacks.OnApplicationPause, paused);

    private void SendQuitNotice()
    {
        if (quitNoticeSent)
            return;
        quitNoticeSent = true;
        PlayerLoop.SendApplicationNotice(MonoBehaviourCallbacks.OnApplicationQuit, false);
    }

    private void ThrowIfUnusable() => ObjectDisposedException.ThrowIf(disposed, this);

    private void ThrowIfBooted()
    {
        ThrowIfUnusable();
        if (IsBooted)
            throw new InvalidOperationException("The runtime has already booted.");
    }
}
