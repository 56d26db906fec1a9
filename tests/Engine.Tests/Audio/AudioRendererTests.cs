/*
 * Measures what the mixer puts out for sources with known settings. Source places a generated sine
 * on a new object, the test sets it up and plays it, and Pull renders interleaved stereo blocks
 * whose left sample for frame f is at 2 * f and right sample at 2 * f + 1. Levels are compared as
 * RMS, where a full-scale sine gives 1 / sqrt(2), and measuring starts late enough to miss the
 * fade-in. The host and pump tests drive the same mixer by elapsed seconds instead and count the
 * frames delivered.
 */
using System.Numerics;
using Engine.Hosting;
using static Engine.Tests.Audio.AudioPulls;

namespace Engine.Tests.Audio;

/// <summary>The mixer through offline pulls: levels, pitch, delays, loops, stops, 3D, priorities and bad input.</summary>
[Collection("Engine")]
public sealed class AudioRendererTests : AudioTestBase
{
    private const int Rate = AudioRenderer.SampleRate;

    /// <summary>A 440 Hz sine, 48 kHz mono, as a 16-bit WAV file.</summary>
    private static AudioClip Sine440(float seconds = 1f, float amplitude = 1f)
    {
        // A whole number of seconds holds whole cycles of 440 Hz, so a looped clip joins without a
        // jump.
        var frames = (int)(seconds * Rate);
        var samples = new short[frames];
        // Scaling by 32767 keeps both peaks inside the range of a short.
        for (var i = 0; i < frames; i++)
            samples[i] = (short)Math.Round(32767 * amplitude * Math.Sin(2 * Math.PI * 440 * i / Rate));
        return AudioClip.FromFileData("sine440", Wav(samples));
    }

    private static byte[] Wav(short[] samples)
    {
        // Writes the plain 44-byte PCM header and then the samples; BinaryWriter is little-endian,
        // as RIFF requires. An empty array gives a valid file with no sound, which the empty-clip
        // test relies on.
        var wav = new MemoryStream();
        var writer = new BinaryWriter(wav);
        writer.Write("RIFF"u8);
        // The RIFF size leaves out its own first eight bytes: 44 + data - 8 = 36 + data.
        writer.Write(36 + samples.Length * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(Rate);
        // Bytes per second, two for each mono frame: 96,000 at 48 kHz.
        writer.Write(Rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples.Length * 2);
        foreach (var sample in samples)
            writer.Write(sample);
        writer.Flush();
        return wav.ToArray();
    }

    private static AudioSource Source(AudioClip clip, Vector3 position = default)
    {
        var source = new GameObject("Source").AddComponent<AudioSource>();
        source.transform.position = position;
        source.clip = clip;
        return source;
    }

    [Fact]
    public void A_sine_at_half_volume_in_2D_has_the_RMS_of_a_half_amplitude_sine_on_both_channels()
    {
        var source = Source(Sine440());
        source.volume = 0.5f;
        source.Play();

        var output = Pull(1.0);

        // Skip the 5 ms fade-in; a sine of amplitude 0.5 has RMS 0.5 / sqrt(2).
        Assert.InRange(Rms(output, 0, 480, Rate - 480), 0.3536 - 0.005, 0.3536 + 0.005);
        Assert.InRange(Rms(output, 1, 480, Rate - 480), 0.3536 - 0.005, 0.3536 + 0.005);
    }

    [Fact]
    public void Pitch_two_doubles_the_frequency_and_ends_the_clip_in_half_the_time()
    {
        var source = Source(Sine440());
        source.pitch = 2f;
        source.Play();

        // At double pitch the one-second clip ends at 0.5 s, so the pull leaves a quarter second
        // in which silence can be checked.
        var output = Pull(0.75);

        var crossings = 0;
        // Counting starts at frame 1000, past the fade-in, and covers 12,000 frames. 880 Hz gives
        // 220 rising crossings there; the count is multiplied by 4, so the bound of 5 allows one
        // crossing more or less.
        for (var f = 1000; f < 1000 + Rate / 4; f++)
        {
            if (output[2 * (f - 1)] < 0f && output[2 * f] >= 0f)
                crossings++;
        }
        // Rising zero crossings in a quarter second.
        Assert.InRange(crossings * 4, 880 - 5, 880 + 5);
        Assert.True(Peak(output, Rate / 2 + 10, (int)(0.75 * Rate)) < 1e-6f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_delayed_play_is_silent_for_its_delay_and_counts_as_playing()
    {
        var source = Source(Sine440());
        source.PlayDelayed(0.25f);

        var before = Pull(0.25);
        // The delay fills this pull exactly, so the tone may only begin in the next one.
        Assert.True(Peak(before, 0, Rate / 4) < 1e-4f);
        Assert.True(source.isPlaying);

        var after = Pull(0.25);
        Assert.True(Peak(after, 480, Rate / 4) > 0.9f);
    }

    [Fact]
    public void A_looping_clip_plays_on_and_its_time_wraps()
    {
        var source = Source(Sine440());
        source.loop = true;
        source.Play();

        Pull(2.5);

        Assert.True(source.isPlaying);
        // After 2.5 s of a one-second loop the time has wrapped twice and stands at 0.5, give or
        // take one frame.
        Assert.InRange(source.time, 0.5f - 1f / Rate, 0.5f + 1f / Rate);
    }

    [Theory]
    [InlineData("Stop")]
    [InlineData("disable the component")]
    [InlineData("deactivate the object")]
    public void Stopping_mid_clip_ramps_to_silence_within_256_frames_without_a_click(string how)
    {
        var source = Source(Sine440());
        source.Play();
        var playing = Pull(0.3);
        if (how == "Stop")
            source.Stop();
        else if (how == "disable the component")
            source.enabled = false;
        else
            source.gameObject.SetActive(false);
        // The source reports the stop at once, before another block is mixed, although its ramp is
        // still to be heard.
        Assert.False(source.isPlaying);

        var stopping = Pull(0.1);

        Assert.True(Peak(stopping, 256, stopping.Length / 2) < 1e-6f);
        // The two pulls are joined so that the step across the moment of stopping is measured as
        // well.
        var joined = playing.Concat(stopping).ToArray();
        var largestStep = 0f;
        for (var f = 1; f < joined.Length / 2; f++)
            largestStep = Math.Max(largestStep, Math.Abs(joined[2 * f] - joined[2 * (f - 1)]));
        // A full-scale 440 Hz sine itself moves by up to 2 * pi * 440 / 48000 = 0.058 per frame,
        // so the limit has to lie above that.
        Assert.True(largestStep < 0.1f, $"a step of {largestStep}");
    }

    [Fact]
    public void Stopping_a_silent_source_ends_it()
    {
        var source = Source(Sine440());
        source.volume = 0f;
        source.Play();
        // This pull gets the voice into the mixer, and the one after Stop lets it finish; only
        // then is the voice expected to be gone.
        Pull(0.1);
        source.Stop();
        Pull(0.1);

        Assert.False(source.isPlaying);
        Assert.Null(source.MainVoice);
    }

    [Fact]
    public void A_3D_source_ten_units_to_the_right_is_heard_at_a_tenth_on_the_right_only()
    {
        // The listener stays at the origin, so the source lies ten units along its right-hand
        // side.
        new GameObject("Listener").AddComponent<AudioListener>();
        var source = Source(Sine440(), new Vector3(10f, 0f, 0f));
        source.spatialBlend = 1f;
        source.minDistance = 1f;
        source.Play();

        var output = Pull(0.5);

        var sineRms = 1 / Math.Sqrt(2);
        // Dividing by the sine's own RMS turns the level into a gain: a minimum distance of 1 over
        // a distance of 10 gives 0.1.
        Assert.InRange(Rms(output, 1, 480, Rate / 2) / sineRms, 0.1 - 0.005, 0.1 + 0.005);
        Assert.True(Rms(output, 0, 480, Rate / 2) / sineRms < 0.01);

        // The first source goes and its 5 ms ramp plays out before the second is measured.
        Object.DestroyImmediate(source.gameObject);
        Pull(0.01);
        var half = Source(Sine440(), new Vector3(10f, 0f, 0f));
        half.spatialBlend = 0.5f;
        half.Play();
        var blended = Pull(0.5);
        // At half blend the 2D share reaches the left ear too, which the fully 3D source left
        // nearly silent. The bounds are wide because only the presence of both shares is checked.
        var leftHalf = Rms(blended, 0, 480, Rate / 2) / sineRms;
        Assert.InRange(leftHalf, 0.01, 1.0);
        Assert.InRange(Rms(blended, 1, 480, Rate / 2) / sineRms, 0.1, 1.0);
    }

    [Fact]
    public void Past_64_voices_the_least_important_is_silent_while_its_time_runs()
    {
        // The 64 competing voices play a clip without sound, so anything heard can only come from
        // the sine.
        var silence = AudioClip.Create("silence", Rate, 1, Rate, false);
        for (var p = 0; p < 64; p++)
        {
            var quiet = Source(silence);
            quiet.priority = p;
            quiet.loop = true;
            quiet.Play();
        }
        var last = Source(Sine440());
        // A lower number is more important: the others hold 0 to 63, which makes 64 the one to
        // lose its place.
        last.priority = 64;
        last.Play();

        var output = Pull(0.25);

        Assert.True(Peak(output, 0, Rate / 4) < 1e-6f);
        Assert.True(last.isPlaying);
        // The voice is not heard, yet its time moves on by the 0.25 s pulled.
        Assert.InRange(last.time, 0.25f - 0.001f, 0.25f + 0.001f);
    }

    [Fact]
    public void Mixing_64_voices_allocates_nothing_per_block()
    {
        var clip = Sine440();
        for (var i = 0; i < 64; i++)
        {
            var source = Source(clip, new Vector3(i, 0f, 1f));
            // Pitches spread from 0.9 to about 1.097 and the blend alternates between 2D and 3D,
            // so the count covers resampling and both ways of panning.
            source.pitch = 0.9f + i * 0.2f / 64;
            source.spatialBlend = i % 2;
            source.loop = true;
            source.Play();
        }
        var block = new float[1024 * 2];
        // A few blocks run first, so that one-time allocations fall outside the count.
        for (var i = 0; i < 4; i++)
            AudioRenderer.Render(block);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
            AudioRenderer.Render(block);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The products are 0.5 s, 0.1 s and 0.9 s. A step of 1/70 s is 685.7 frames, so the fraction
    /// must carry over: seven steps cut to 685 would give 4795 instead of 4800.
    /// </summary>
    [Theory]
    [InlineData(30, 1f / 60f, 24000)]
    [InlineData(7, 1f / 70f, 4800)]
    [InlineData(3, 0.3f, 43200)]
    public void The_host_pulls_the_stepped_seconds_into_the_output(int steps, float delta, int expectedFrames)
    {
        var mixed = new List<float>();
        // The block is copied into the list as it arrives, giving one continuous recording across
        // the steps.
        var output = new NullAudioOutput(block => mixed.AddRange(block));
        host.Audio = new AudioPump(output);
        // Two seconds of sound outlast the longest case, so the clip's end cannot lower the level
        // or reset the time.
        var source = Source(Sine440(2f));
        source.volume = 0.5f;
        source.Play();

        host.Step(steps, delta);

        Assert.Equal(expectedFrames, output.FramesReceived);
        Assert.Equal(expectedFrames * 2, mixed.Count);
        Assert.InRange(source.time, expectedFrames / (float)Rate - 1f / Rate, expectedFrames / (float)Rate + 1f / Rate);
        var samples = mixed.ToArray();
        Assert.InRange(Rms(samples, 0, 1024, expectedFrames), 0.3536 - 0.005, 0.3536 + 0.005);
    }

    [Fact]
    public void Pumping_a_frame_of_64_voices_allocates_nothing()
    {
        var clip = Sine440();
        for (var i = 0; i < 64; i++)
        {
            var source = Source(clip, new Vector3(i, 0f, 1f));
            source.loop = true;
            source.spatialBlend = i % 2;
            source.Play();
        }
        using var pump = new AudioPump(new NullAudioOutput());
        for (var i = 0; i < 4; i++)
            pump.Pump(1.0 / 60);

        // The least of a few windows: the runtime's own tiering work can land on this thread once, a per-frame
        // allocation shows in every window.
        var least = long.MaxValue;
        for (var window = 0; window < 5; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 120; i++)
                pump.Pump(1.0 / 60);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        // Each 1/60 s is 800 frames, and the four warm-up pumps count too: 604 * 800 = 483,200.
        Assert.Equal((4 + 5 * 120) * 800, pump.FramesPumped);
    }

    [Fact]
    public void A_stall_mixes_at_most_half_a_second_and_bad_spans_mix_nothing_while_a_recording_keeps_the_whole_time()
    {
        var recorded = 0L;
        using var pump = new AudioPump(new NullAudioOutput()) { Tap = block => recorded += block.Length / 2 };
        // The bad spans come first, while the count is still zero, so a single frame mixed for
        // them would show.
        pump.Pump(double.NaN);
        pump.Pump(-1);
        Assert.Equal(0, pump.FramesPumped);
        pump.Pump(30);
        // Of the 30 s asked for, the output gets 24,000 frames while the tap receives all
        // 1,440,000.
        Assert.Equal(Rate / 2, pump.FramesPumped);
        Assert.Equal(30L * Rate, recorded);
    }

    /// <summary>
    /// Volumes are in decibels and add up along the parents: Music at -6 is a gain of 0.501, and
    /// Boss at -6 below it comes to -12, or 0.251. Clicks has no volume of its own and is silenced
    /// by its muted parent. The exposed entry maps a parameter name to the group it controls.
    /// </summary>
    private const string MixerJson = """
        {
          "master": { "name": "Master", "volume": 0, "children": [
            { "name": "Music", "volume": -6, "children": [ { "name": "Boss", "volume": -6 } ] },
            { "name": "Effects", "volume": 0, "mute": true, "children": [ { "name": "Clicks" } ] } ] },
          "exposed": { "MusicVolume": "Music" }
        }
        """;

    [Theory]
    [InlineData("Master", 1.0)]
    [InlineData("Music", 0.501)]
    [InlineData("Boss", 0.251)]
    [InlineData("Clicks", 0.0)]
    public void A_source_passes_its_group_and_every_parent(string groupName, double gain)
    {
        var mixer = AudioMixer.FromJson("main", MixerJson);
        var source = Source(Sine440());
        source.outputAudioMixerGroup = mixer.FindGroup(groupName);
        source.Play();

        var output = Pull(0.5);

        // A full-scale sine has an RMS of 1/sqrt(2).
        var expected = gain / Math.Sqrt(2);
        Assert.InRange(Rms(output, 0, 1024, Rate / 2), expected - 0.005, expected + 0.005);
        Assert.InRange(Rms(output, 1, 1024, Rate / 2), expected - 0.005, expected + 0.005);
    }

    [Fact]
    public void SetFloat_on_an_exposed_name_changes_the_group_in_the_next_block()
    {
        var mixer = AudioMixer.FromJson("main", MixerJson);
        var source = Source(Sine440());
        source.outputAudioMixerGroup = mixer.FindGroup("Music");
        source.Play();
        // The voice is already running at the old gain, so the change has to reach a sound in
        // progress.
        Pull(0.1);

        Assert.True(mixer.SetFloat("MusicVolume", -12f));
        Assert.True(mixer.GetFloat("MusicVolume", out var read));
        Assert.Equal(-12f, read);
        Assert.False(mixer.SetFloat("Nothing", 0f));
        Assert.False(mixer.GetFloat("Nothing", out _));
        var output = Pull(0.2);

        // The change ramps over the first 240 frames of the next block, then holds.
        var expected = Math.Pow(10, -12 / 20.0) / Math.Sqrt(2);
        Assert.InRange(Rms(output, 0, 1024, output.Length / 2), expected - 0.005, expected + 0.005);
        // A path matches the group it ends in and the groups below it, parent first.
        Assert.Equal(["Music", "Boss"], mixer.FindMatchingGroups("Master/Music").Select(g => g.name));
    }

    /// <summary>
    /// The cases cover a missing root, a duplicate name, an exposed parameter pointing at an
    /// unknown group, a value of the wrong type and text that breaks off. The last two expect only
    /// the mixer's name, not a particular wording.
    /// </summary>
    [Theory]
    [InlineData("{}", "no \"master\"")]
    [InlineData("""{ "master": { "name": "A", "children": [ { "name": "A" } ] } }""", "two groups are named 'A'")]
    [InlineData("""{ "master": { "name": "A" }, "exposed": { "V": "B" } }""", "names no group")]
    [InlineData("""{ "master": { "name": "A", "volume": "loud" } }""", "Audio mixer 'bad'")]
    [InlineData("""{ "master": { "name": "A" """, "Audio mixer 'bad'")]
    public void Damaged_mixer_json_fails_with_the_mixer_named(string json, string message)
    {
        var error = Assert.Throws<FormatException>(() => AudioMixer.FromJson("bad", json));
        Assert.Contains("Audio mixer 'bad'", error.Message);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void An_empty_clip_warns_once_and_NaN_settings_count_as_defaults()
    {
        var warnings = new List<string>();
        Debug.LogHandler onLog = (message, _, type) =>
        {
            if (type == LogType.Warning)
                warnings.Add(message);
        };
        // The event is static, so the handler has to come off in the finally block, or it would go
        // on collecting messages from later tests.
        Application.logMessageReceived += onLog;
        try
        {
            var source = Source(Sine440(0.01f));
            source.pitch = float.NaN;
            source.volume = float.NaN;
            // NaN pitch falls back to 1 and NaN volume to 0, so neither reaches the mixing
            // arithmetic.
            Assert.Equal(1f, source.pitch);
            Assert.Equal(0f, source.volume);

            var silent = Source(AudioClip.FromFileData("zero", Wav([])));
            // Playing twice shows that the warning is given once for the clip and not once for
            // each Play.
            silent.Play();
            silent.Play();
            Assert.False(silent.isPlaying);
            Assert.Single(warnings, w => w.Contains("has no samples", StringComparison.Ordinal));
        }
        finally
        {
            Application.logMessageReceived -= onLog;
        }
    }
}
