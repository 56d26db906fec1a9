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
    private readonly SdlWindow? window;
    private readonly GlGraphicsDevice? device;
    private readonly SdlEventPump? pump;

    public WindowFixture()
    {
        Display.Require();
        (window, device, pump) = thread.Invoke(() =>
        {
            var w = new SdlWindow(new SdlWindowOptions { Title = "Integration tests", Width = Width, Height = Height, VSync = false });
            var d = new GlGraphicsDevice(w);
            return (w, d, new SdlEventPump(w));
        });
    }

    public SdlWindow Window => window!;

    public GlGraphicsDevice Device => device!;

    public SdlEventPump Pump => pump!;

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
        thread.Invoke(() =>
        {
            device?.Dispose();
            window?.Dispose();
        });
        thread.Dispose();
    }
}
