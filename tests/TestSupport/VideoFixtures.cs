using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// Test clips made once per test run with Debian's ffmpeg program: "two.mp4", one second of red then one of blue,
/// 64 x 48 at 30 frames a second (60 frames, MPEG-4 part 2), and "tone.mp4", the same picture with a 440 Hz track.
/// </summary>
public static class VideoFixtures
{
    private static readonly Lazy<string> folder = new(Make);

    public static string TwoColours => Path.Combine(folder.Value, "two.mp4");

    public static string WithTone => Path.Combine(folder.Value, "tone.mp4");

    private static string Make()
    {
        var dir = Path.Combine(Path.GetTempPath(), "video-fixtures-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Run(dir, "-f lavfi -i color=c=red:s=64x48:r=30:d=1 -f lavfi -i color=c=blue:s=64x48:r=30:d=1 "
            + "-filter_complex [0:v][1:v]concat=n=2:v=1:a=0 -c:v mpeg4 -q:v 2 -movflags +faststart two.mp4");
        Run(dir, "-i two.mp4 -f lavfi -i sine=frequency=440:duration=2 -c:v copy -c:a aac -shortest tone.mp4");
        return dir;
    }

    private static void Run(string dir, string arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { WorkingDirectory = dir, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add("-y");
        start.ArgumentList.Add("-loglevel");
        start.ArgumentList.Add("error");
        foreach (var a in arguments.Split(' '))
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start (scripts/setup.sh installs it).");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"ffmpeg {arguments} failed: {errors}");
    }
}
