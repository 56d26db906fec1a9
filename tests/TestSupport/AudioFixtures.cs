using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// Test sounds made once per test run with Debian's sox: "sine440" (one second of a full-scale 440 Hz sine, 48 kHz
/// mono) as 16-bit WAV, Ogg Vorbis and MP3.
/// </summary>
public static class AudioFixtures
{
    private static readonly Lazy<string> folder = new(Make);

    public static string SineWav => Path.Combine(folder.Value, "sine440.wav");

    public static string SineOgg => Path.Combine(folder.Value, "sine440.ogg");

    public static string SineMp3 => Path.Combine(folder.Value, "sine440.mp3");

    /// <summary>The RMS amplitude sox measures over a sound file (its "stat" effect).</summary>
    public static double SoxRms(string file) => SoxStat(file, "RMS     amplitude:");

    /// <summary>The length in seconds sox measures of a sound file.</summary>
    public static double SoxSeconds(string file) => SoxStat(file, "Length (seconds):");

    private static double SoxStat(string file, string label)
    {
        var errors = Sox(Path.GetDirectoryName(file)!, file, "-n", "stat");
        var line = errors.Split('\n').FirstOrDefault(l => l.StartsWith(label, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"sox stat printed no '{label}': {errors}");
        return double.Parse(line[label.Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string Make()
    {
        var dir = Path.Combine(Path.GetTempPath(), "audio-fixtures-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // Just below full scale: the lossy encoders overshoot a full-scale sine and sox would clip it.
        Sox(dir, "-n", "-r", "48000", "-c", "1", "-b", "16", "sine440.wav", "synth", "1", "sine", "440", "vol", "0.95");
        Sox(dir, "sine440.wav", "sine440.ogg");
        // At the top bit rate: lower ones lose a few per cent of the level on a pure tone.
        Sox(dir, "sine440.wav", "-C", "320", "sine440.mp3");
        return dir;
    }

    private static string Sox(string dir, params string[] arguments)
    {
        var start = new ProcessStartInfo("sox") { WorkingDirectory = dir, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("sox did not start (scripts/setup.sh installs it).");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"sox {string.Join(' ', arguments)} failed: {errors}");
        return errors + output.Result;
    }
}
