using System.Diagnostics;

namespace Engine.Platform.Windows;

/// <summary>
/// How this process starts another program (the launcher's relaunch). Tests replace <see cref="Start"/> to see what
/// would be started without starting it. Main thread.
/// </summary>
public static class ProcessStarter
{
    private static readonly Func<ProcessStartInfo, bool> system = info =>
    {
        using var process = Process.Start(info);
        return process is not null;
    };

    /// <summary>Starts the program; false when no process was started. Throws as Process.Start does.</summary>
    public static Func<ProcessStartInfo, bool> Start { get; set; } = system;

    /// <summary>Tests: start programs for real again.</summary>
    public static void ResetForTests() => Start = system;
}
