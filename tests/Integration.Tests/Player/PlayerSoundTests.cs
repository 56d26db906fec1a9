using System.Diagnostics;

namespace Integration.Tests.Player;

/// <summary>
/// The shipped sample's start chime through the real Player: in a window on SDL's disk driver (a file written at the
/// device's pace) and headless on the stepped clock, each with the run's mix recorded by --audio-wav.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerSoundTests : IDisposable
{
    private const int Rate = 48000;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "player-sound-" + Guid.NewGuid().ToString("N"));

    public PlayerSoundTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string[] Args(string wav, params string[] more) =>
        ["--package", RepoTools.ShippedPackage(), "--data", Path.Combine(folder, "data"), "--audio-wav", wav, .. more];

    // The loudest 0.1 s of interleaved stereo: where the chime is.
    private static double LoudestTenth(float[] interleaved)
    {
        var window = Rate / 10 * 2;
        var best = 0.0;
        for (var at = 0; at + window <= interleaved.Length; at += window / 2)
        {
            double sum = 0;
            for (var i = at; i < at + window; i++)
                sum += interleaved[i] * (double)interleaved[i];
            best = Math.Max(best, Math.Sqrt(sum / window));
        }
        return best;
    }

    private static float[] ReadWav(string file)
    {
        var clip = Engine.AudioClip.FromFileData("run", File.ReadAllBytes(file));
        Assert.Equal((2, Rate), (clip.channels, clip.frequency));
        var samples = new float[clip.samples * 2];
        clip.GetData(samples, 0);
        return samples;
    }

    [Fact]
    public async Task The_window_run_plays_the_chime_to_the_device_and_records_as_long_as_it_ran()
    {
        Display.Require();
        var wav = Path.Combine(folder, "run.wav");
        var disk = Path.Combine(folder, "disk.raw");
        var environment = new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "disk", ["SDL_AUDIO_DISK_OUTPUT_FILE"] = disk };
        var clock = Stopwatch.StartNew();
        TimeSpan? firstFrame = null;
        TimeSpan? lastFrame = null;

        var run = await PlayerProcess.RunAsync(environment, line =>
        {
            // The boot component starts the game in the first frame; the summary comes right after the last.
            if (line.Contains("gameroot start game", StringComparison.Ordinal))
                firstFrame ??= clock.Elapsed;
            if (line.StartsWith("Player: 120 frames", StringComparison.Ordinal))
                lastFrame = clock.Elapsed;
            return false;
        }, Args(wav, "--frames", "120", "--size", "320x180"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("chime: 0.60 s", run.Output);
        Assert.Contains($"Player: sound written to {wav}", run.Output);
        var bytes = File.ReadAllBytes(disk);
        var device = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, device, 0, device.Length * 4);
        Assert.True(LoudestTenth(device) > 0.01, $"the device file's loudest tenth is {LoudestTenth(device)}");
        var recorded = ReadWav(wav);
        Assert.True(LoudestTenth(recorded) > 0.1, $"the recording's loudest tenth is {LoudestTenth(recorded)}");
        var seconds = recorded.Length / 2 / (double)Rate;
        var ran = (lastFrame!.Value - firstFrame!.Value).TotalSeconds;
        // The run's span is read from its output lines as they reach this process, and a busy machine may also
        // keep the mixer from its device for a moment: a fifth of a second, or a seventh of the run when slow.
        Assert.True(Math.Abs(seconds - ran) < Math.Max(0.2, ran / 7), $"recorded {seconds:F3} s of a {ran:F3} s run");
        Assert.Equal(seconds, TestSupport.AudioFixtures.SoxSeconds(wav), 3);
    }

    [Fact]
    public async Task The_stepped_headless_run_records_exactly_its_frames_with_the_chime()
    {
        var wav = Path.Combine(folder, "stepped.wav");

        // Stepped frames come much faster than the bundle loads on their worker threads: 50 s of game time leaves them
        // the real time they need on a busy machine.
        var run = await PlayerProcess.RunAsync(Args(wav, "--headless", "--unpaced", "--frames", "3000"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("chime: 0.60 s", run.Output);
        var recorded = ReadWav(wav);
        Assert.Equal(3000 * Rate / 60 * 2, recorded.Length);
        // The chime is an Ogg of two sines at 0.5 together; its loudest tenth is well above a quiet room.
        Assert.InRange(LoudestTenth(recorded), 0.2, 0.5);
    }
}
