using System.Diagnostics;
using Engine.Hosting.Native;

namespace Engine.Hosting;

/// <summary>
/// Holds a loop to the wall clock: frame n is due at n frame periods after <see cref="Restart"/>, and
/// <see cref="WaitForNextFrame"/> sleeps until then. A loop that falls far behind (a stall, a suspended process)
/// starts a new schedule instead of running the missed frames back to back. Main thread.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Frames per second when the game asks for none.</summary>
    public const int DefaultFrameRate = 60;

    // A slow frame (a load, the game's start) is caught up so frame n still runs at n periods; behind by more than
    // this (a stall, a suspended process) the schedule restarts from now instead of bursting through the backlog.
    private const double MaxLagSeconds = 1.0;

    /// <summary>
    /// The longest final stretch a windowed loop without vertical sync may spin through: a sleep can overshoot by a
    /// fraction of a millisecond, which a picture paced by nothing else shows as jitter.
    /// </summary>
    public const double MaxSpinSeconds = 0.0002;

    private readonly Stopwatch clock = new();
    private double due;

    /// <summary>Seconds since <see cref="Restart"/> on the pacer's own clock.</summary>
    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>The frame period for <paramref name="targetFrameRate"/>: its own when above 0, else <paramref name="fallbackRate"/>.</summary>
    public static double PeriodFor(int targetFrameRate, int fallbackRate = DefaultFrameRate) =>
        1.0 / (targetFrameRate > 0 ? targetFrameRate : Math.Max(1, fallbackRate));

    /// <summary>Starts the schedule: the first frame is due now.</summary>
    public void Restart()
    {
        clock.Restart();
        due = 0;
    }

    /// <summary>
    /// Moves the schedule on by <paramref name="periodSeconds"/> and sleeps until that moment, spinning through at most
    /// the last <paramref name="spinSeconds"/> (capped at <see cref="MaxSpinSeconds"/>). Headless loops spin not at all:
    /// nothing shows their jitter, and a spinning or yielding wait burns a core per client. Returns the seconds slept.
    /// </summary>
    public double WaitForNextFrame(double periodSeconds, double spinSeconds = 0)
    {
        spinSeconds = Math.Clamp(spinSeconds, 0, MaxSpinSeconds);
        if (!clock.IsRunning)
            Restart();
        var start = Now;
        due += periodSeconds;
        if (start - due > MaxLagSeconds)
            due = start;
        while (true)
        {
            var remaining = due - Now;
            if (remaining <= 0)
                break;
            if (remaining > spinSeconds)
                Sleep(remaining - spinSeconds);
            else
                Thread.SpinWait(64);
        }
        return Now - start;
    }

    // A signal may cut the sleep short; the caller's loop measures again and sleeps the rest.
    private static unsafe void Sleep(double seconds)
    {
        if (!OperatingSystem.IsLinux())
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Max(1, Math.Ceiling(seconds * 1000))));
            return;
        }
        var whole = Math.Floor(seconds);
        var request = new LibC.TimeSpec { Seconds = (nint)whole, Nanoseconds = (nint)((seconds - whole) * 1e9) };
        LibC.NanoSleep(&request, null);
    }
}
