using System.Runtime.InteropServices;

namespace Engine.Hosting;

/// <summary>
/// Turns SIGINT and SIGTERM into a normal quit: the first one is noted and <see cref="Poll"/> (the host's frame loop,
/// main thread) calls <see cref="Application.Quit()"/>, so the game stops, the quit notices run and the host ends as
/// usual. A second signal while the first is pending is not held back and ends the process at once, for a game that
/// does not stop. Dispose to give the signals back.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration interrupt;
    private readonly PosixSignalRegistration terminate;
    private int received;
    private bool handled;

    public QuitSignals()
    {
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    /// <summary>The signal that asked to quit, if any.</summary>
    public PosixSignal? Received => Volatile.Read(ref received) is var r and not 0 ? (PosixSignal)r : null;

    /// <summary>Asks the application to quit once a signal came. Main thread, once per frame.</summary>
    public void Poll()
    {
        if (handled || Received is null)
            return;
        handled = true;
        Debug.Log($"[QuitSignals] {Received} received; quitting");
        Application.Quit();
    }

    public void Dispose()
    {
        interrupt.Dispose();
        terminate.Dispose();
    }

    // A signal thread: only notes the signal.
    private void OnSignal(PosixSignalContext context)
    {
        // PosixSignal values are never 0, which marks "none yet".
        if (Interlocked.CompareExchange(ref received, (int)context.Signal, 0) != 0)
            return;
        context.Cancel = true;
    }
}
