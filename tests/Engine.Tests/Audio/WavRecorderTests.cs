/*
 * Feeds a WavRecorder, through an AudioPump's Tap or by hand, and checks what is left in a temp
 * folder made for each test. One test completes the recording and reads the file back two ways,
 * with the engine's own loader and with SoxRms; the other disposes the recorder without completing
 * it. Dispose ends the host before it deletes the folder.
 */
namespace Engine.Tests.Audio;

/// <summary>The run's recording: what the pump mixes, in a WAV file that appears only once it is whole.</summary>
[Collection("Engine")]
public sealed class WavRecorderTests : AudioTestBase
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "wav-recorder-" + Guid.NewGuid().ToString("N"));

    public WavRecorderTests() => Directory.CreateDirectory(folder);

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void The_pumped_mix_is_written_as_16_bit_stereo_that_sox_reads_back_at_the_same_level()
    {
        var samples = new float[48000];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = MathF.Sin(2 * MathF.PI * 440 * i / 48000f);
        // One second holds 440 whole cycles, so the loop joins without a jump that would disturb
        // the measured level.
        var clip = AudioClip.Create("tone", samples.Length, 1, 48000, false);
        clip.SetData(samples, 0);
        var source = new GameObject("Source").AddComponent<AudioSource>();
        source.clip = clip;
        source.volume = 0.5f;
        source.loop = true;
        source.Play();
        var file = Path.Combine(folder, "run.wav");
        using var recorder = new WavRecorder(file);
        using var pump = new AudioPump(new NullAudioOutput()) { Tap = recorder.Write };

        // 90 pumps of 1/60 s make 1.5 s, which at 48000 Hz is the 72000 frames expected below.
        for (var frame = 0; frame < 90; frame++)
            pump.Pump(1.0 / 60);
        Assert.False(File.Exists(file));
        recorder.Complete();

        Assert.Equal(72000, recorder.Frames);
        var read = AudioClip.FromFileData("run", File.ReadAllBytes(file));
        Assert.Equal((2, 48000, 72000), (read.channels, read.frequency, read.samples));
        // Volume halves the full-scale sine to a peak of 0.5, whose RMS is 0.5 / √2 = 0.3536.
        Assert.InRange(AudioFixtures.SoxRms(file), 0.3536 - 0.005, 0.3536 + 0.005);
        Assert.Equal(["run.wav"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_recording_that_is_not_completed_leaves_no_file()
    {
        var file = Path.Combine(folder, "cut.wav");
        using (var recorder = new WavRecorder(file))
            recorder.Write(new float[2048]);

        Assert.Empty(Directory.GetFiles(folder));
    }
}
