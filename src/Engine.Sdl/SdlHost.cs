using System.Diagnostics;
using Engine.Hosting;
using Engine.Platform.Windows;
using Engine.Rendering;

namespace Engine.Sdl;

/// <summary>
/// The desktop host: one window, its GL device and the engine runtime, driven in real time.
/// Each frame: SDL events into input and application notices, <see cref="InputState.BeginFrame"/>,
/// <see cref="EngineRuntime.RunFrame"/> with the real time since the previous frame, present.
/// Create, run and dispose on the main thread.
/// </summary>
public sealed class SdlHost : IDisposable
{
    // A minimised window shows nothing; idle instead of spinning a core.
    private static readonly TimeSpan MinimisedIdle = TimeSpan.FromMilliseconds(16);

    private readonly Stopwatch clock = new();
    private readonly Action<int, int, FullScreenMode> onResolutionRequest;
    private readonly Action<int, int> onPixelSize;
    private TimeSpan lastFrameStart;
    private readonly bool vSyncAllowed;
    private readonly bool paced;
    private readonly double? frameTime;
    private double steppedSeconds;
    private readonly FramePacer pacer = new();
    private int appliedVSyncCount;
    private bool booted;
    private bool disposed;
    private nint gameWindowHandle;

    /// <summary>Opens the window and creates the device and runtime. The package is read by <see cref="Boot"/>.</summary>
    public SdlHost(EngineOptions options, SdlHostOptions? hostOptions = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        hostOptions ??= new SdlHostOptions();
        frameTime = hostOptions.FrameTime;
        // A stepped run steps the real clock too, so real-time waits agree with the frames.
        if (frameTime is not null && options.RealtimeClock is null)
            options = options with { RealtimeClock = () => steppedSeconds };
        Options = options;
        // The window starts waiting for one refresh, or none when the host options turn vertical sync off for good.
        vSyncAllowed = hostOptions.VSync;
        appliedVSyncCount = hostOptions.VSync ? 1 : 0;
        paced = hostOptions.Paced;
        Window = new SdlWindow(new SdlWindowOptions
        {
            Title = options.Title,
            Width = options.Width,
            Height = options.Height,
            Resizable = hostOptions.Resizable,
            VSync = hostOptions.VSync,
        });
        try
        {
            Device = new GlGraphicsDevice(Window);
            Pump = new SdlEventPump(Window);
            // A desktop keyboard types into whichever input field has the focus; there is no on-screen keyboard to raise.
            Window.SetTextInput(true);
            SystemInfo.SetGraphicsCaps(Device.Caps);
            InputState.Reset();
            InputState.MousePresent = true;
            InputState.TouchSupported = SdlDisplayInfo.HasTouchDevice();
            SdlDisplayInfo.Report(Window);
            Runtime = new EngineRuntime(options, Device);
            Runtime.Audio = new AudioPump(SdlAudioOutput.Open());
            // The immediate-mode GUI draws over the overlay UI in the window (and so in its screenshots).
            GUISystem.Install(Runtime);
            // Off Windows the launcher exchange finds the game window in the local window table.
            gameWindowHandle = Win32.Local?.AddGameWindow(options.Title) ?? 0;
        }
        catch
        {
            Device?.Dispose();
            Window.Dispose();
            throw;
        }

        onResolutionRequest = OnResolutionRequest;
        onPixelSize = OnPixelSize;
        Screen.resolutionChangeRequested += onResolutionRequest;
        Pump.PixelSizeChanged += onPixelSize;
    }

    public EngineOptions Options { get; }

    public SdlWindow Window { get; }

    public GlGraphicsDevice Device { get; }

    public SdlEventPump Pump { get; }

    public EngineRuntime Runtime { get; }

    /// <summary>Frames run by this host.</summary>
    public int FramesRun { get; private set; }

    /// <summary>SIGINT and SIGTERM as a normal quit, polled at the start of each frame; null leaves the signals alone.</summary>
    public QuitSignals? Signals { get; set; }

    /// <summary>True once the runtime asked to stop (the game quit, or the window was closed and no one objected).</summary>
    public bool QuitRequested => Runtime.QuitRequested;

    /// <summary>Loads the package and scene 0. Throws <see cref="PackageException"/> when they are missing or unreadable.</summary>
    public void Boot()
    {
        ThrowIfDisposed();
        if (booted)
            throw new InvalidOperationException("The host has already booted.");
        Runtime.Boot();
        booted = true;
        clock.Restart();
        pacer.Restart();
        lastFrameStart = TimeSpan.Zero;
    }

    /// <summary>
    /// Runs frames until the game quits, the window is closed, or <paramref name="maxFrames"/> frames ran.
    /// With <paramref name="screenshotPath"/>, the last frame is written there as a PNG before it is presented.
    /// Boots first when <see cref="Boot"/> was not called. Returns the frames run.
    /// </summary>
    public int Run(int? maxFrames = null, string? screenshotPath = null)
    {
        if (maxFrames is <= 0)
            throw new ArgumentOutOfRangeException(nameof(maxFrames), maxFrames, "Frame count must be above 0.");
        if (!booted)
            Boot();
        var ran = 0;
        while (!QuitRequested)
        {
            var last = maxFrames is { } n && ran + 1 >= n;
            Frame(screenshotPath, last);
            ran++;
            if (last)
                break;
        }
        return ran;
    }

    /// <summary>One frame: events, input, the engine frame, present.</summary>
    public void RunFrame() => Frame(null, false);

    /// <summary>One frame whose picture is also written to <paramref name="screenshotPath"/> as a PNG.</summary>
    public void RunFrame(string screenshotPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(screenshotPath);
        Frame(screenshotPath, true);
    }

    private void Frame(string? screenshotPath, bool last)
    {
        ThrowIfDisposed();
        if (!booted)
            throw new InvalidOperationException("Boot the host before running frames.");
        Pump.Pump();
        if (Pump.TakeCloseRequest())
            Application.Quit();
        Signals?.Poll();
        InputState.BeginFrame();

        var now = clock.Elapsed;
        var delta = (float)(now - lastFrameStart).TotalSeconds;
        lastFrameStart = now;
        if (frameTime is { } step)
        {
            steppedSeconds += step;
            delta = (float)step;
        }
        Runtime.RunFrame(delta);
        FramesRun++;

        // The picture must be read before the present: afterwards the back buffer is undefined.
        // A frame that ends the run (quit from inside it) counts as the last one.
        if (screenshotPath is not null && (last || QuitRequested))
            Screenshot.SavePng(Device, screenshotPath);
        ApplyVSyncCount();
        Window.SwapBuffers();
        Device.CheckErrors("frame");
        if (Window.IsMinimised)
            Thread.Sleep(MinimisedIdle);
        else if (paced)
            pacer.WaitForNextFrame(FramePeriod(), appliedVSyncCount > 0 ? 0 : FramePacer.MaxSpinSeconds);
    }

    // Vertical sync alone is not trusted to hold the loop back: under a virtual display or with a driver that
    // ignores the swap interval the present returns at once and an empty scene would spin a core.
    private double FramePeriod()
    {
        var vSynced = appliedVSyncCount > 0;
        var refresh = Screen.currentResolution.refreshRate;
        return FramePacer.PeriodFor(Application.targetFrameRate, vSynced && refresh > 0 ? Math.Max(refresh, FramePacer.DefaultFrameRate) / appliedVSyncCount : FramePacer.DefaultFrameRate);
    }

    private void ApplyVSyncCount()
    {
        var wanted = QualitySettings.vSyncCount;
        if (!vSyncAllowed || wanted == appliedVSyncCount)
            return;
        appliedVSyncCount = wanted;
        if (!Window.SetVSyncCount(wanted))
            Debug.LogWarning($"[SdlHost] The driver refused to wait for {wanted} refreshes per frame");
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (gameWindowHandle != 0)
            Win32.Local?.RemoveWindow(gameWindowHandle);
        Screen.resolutionChangeRequested -= onResolutionRequest;
        Pump.PixelSizeChanged -= onPixelSize;
        try
        {
            Runtime.Dispose();
        }
        finally
        {
            Device.Dispose();
            Window.Dispose();
        }
    }

    private void OnResolutionRequest(int width, int height, FullScreenMode mode)
    {
        // Raised from game code inside a frame; a failure is logged and the window stays as it is.
        try
        {
            var fullScreen = mode is FullScreenMode.ExclusiveFullScreen or FullScreenMode.FullScreenWindow;
            if (Window.IsFullScreen != fullScreen)
                Window.SetFullScreen(fullScreen);
            if (!fullScreen)
                Window.SetSize(width, height);
            var (pw, ph) = Window.PixelSize;
            Screen.SetSize(pw, ph, mode);
        }
        catch (Exception e)
        {
            Debug.LogError($"[SdlHost] Could not change the resolution to {width}x{height} {mode}: {e.Message}");
        }
    }

    private void OnPixelSize(int width, int height) => Screen.SetSize(width, height);

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);
}
