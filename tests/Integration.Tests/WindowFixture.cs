using Engine.Sdl;

namespace Integration.Tests;

/// <summary>
/// One small real window with its GL device, shared by the window tests. Everything that touches it
/// goes through <see cref="Invoke"/>, which runs on the thread that created it.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 200;

    private readonly WindowThread thread = new();
    private SdlWindow? window;
    private GlGraphicsDevice? device;
    private SdlEventPump? pump;

    public WindowFixture()
    {
        Display.Require();
        thread.Invoke(Open);
    }

    public SdlWindow Window => window ?? throw new InvalidOperationException("The shared window is closed.");

    public GlGraphicsDevice Device => device ?? throw new InvalidOperationException("The shared window is closed.");

    public SdlEventPump Pump => pump ?? throw new InvalidOperationException("The shared window is closed.");

    /// <summary>
    /// Closes the shared window while <paramref name="action"/> runs on the window thread, for tests that
    /// open their own (one window per process), and opens it again afterwards.
    /// </summary>
    public void WithoutSharedWindow(Action action) => thread.Invoke(() =>
    {
        Close();
        try
        {
            action();
        }
        finally
        {
            Open();
        }
    });

    /// <summary>
    /// Runs <paramref name="test"/> on the window's thread with the window's device active and an engine runtime on it,
    /// booted on an empty scene that clears to <paramref name="background"/>; <paramref name="realtimeClock"/>, when
    /// given, is its real clock (a test steps it with its frames).
    /// </summary>
    public void WithRuntime(Engine.Color background, Action<Engine.Hosting.EngineRuntime> test, Func<double>? realtimeClock = null) => Invoke(() =>
    {
        Device.InvalidateStateCache();
        Engine.Graphics.SetDevice(Device);
        try
        {
            using var runtime = new Engine.Hosting.EngineRuntime(new Engine.Hosting.EngineOptions { RealtimeClock = realtimeClock }, Device);
            runtime.BootFromJson(Engine.Hosting.HeadlessHost.EmptySceneJson);
            runtime.Renderer = device => device.Clear(background);
            test(runtime);
        }
        finally
        {
            Engine.Graphics.SetDevice(null);
        }
    });

    /// <summary>Runs test code on the window's thread.</summary>
    public void Invoke(Action action) => thread.Invoke(action);

    public T Invoke<T>(Func<T> func) => thread.Invoke(func);

    /// <summary>Puts the window back to its first size and drains its events. Call inside <see cref="Invoke"/>.</summary>
    public void RestoreSize()
    {
        if (Window.Size != (Width, Height))
            Window.SetSize(Width, Height);
        Pump.Pump();
    }

    public void Dispose()
    {
        thread.Invoke(Close);
        thread.Dispose();
    }

    private void Open()
    {
        window = new SdlWindow(new SdlWindowOptions { Title = "Integration tests", Width = Width, Height = Height, VSync = false });
        device = new GlGraphicsDevice(window);
        pump = new SdlEventPump(window);
    }

    private void Close()
    {
        device?.Dispose();
        window?.Dispose();
        (device, window, pump) = (null, null, null);
    }
}
