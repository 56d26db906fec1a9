/*
 * Plays clips from different sources through the same mixer and compares the output. Load builds a
 * clip from a file and Mix plays it on a temporary source, returning interleaved stereo samples
 * from an offline pull. Where streaming should give the same samples the tests bound the largest
 * difference; where a codec or a seek shifts them they compare RMS levels instead. The mixer is
 * shared between mixes, so each one must leave it silent for the next. The last tests cover how
 * MP3 data is recognised and how damaged data fails.
 */
using Engine.Hosting;
using static Engine.Tests.Audio.AudioPulls;

namespace Engine.Tests.Audio;

/// <summary>Ogg, MP3, streamed and code-filled clips through the mixer, against the same sound from a WAV or from memory.</summary>
[Collection("Engine")]
public sealed class AudioClipFormatsTests : AudioTestBase
{
    private const int Rate = AudioRenderer.SampleRate;

    private static AudioClip Load(string file, AudioClipLoadType loadType)
    {
        var clip = AudioClip.FromFileData(Path.GetFileName(file), File.ReadAllBytes(file));
        // The load type is set before the clip is handed to a source, so playback starts in the
        // mode under test.
        clip.loadType = loadType;
        return clip;
    }

    private static float[] Mix(AudioClip clip, double seconds, float pitch = 1f, bool loop = false, float volume = 0.5f)
    {
        var source = new GameObject("Source").AddComponent<AudioSource>();
        source.clip = clip;
        source.volume = volume;
        source.pitch = pitch;
        source.loop = loop;
        source.Play();
        // The pull renders on the calling thread without waiting for real time, so two mixes of
        // the same length line up sample by sample.
        var output = Pull(seconds);
        Object.DestroyImmediate(source.gameObject);
        // The source's 5 ms ramp out plays here, so the next mix starts from silence.
        Pull(0.01);
        return output;
    }

    [Theory]
    [InlineData("ogg", AudioClipLoadType.CompressedInMemory)]
    [InlineData("ogg", AudioClipLoadType.Streaming)]
    [InlineData("mp3", AudioClipLoadType.CompressedInMemory)]
    [InlineData("mp3", AudioClipLoadType.Streaming)]
    public void Compressed_clips_mix_to_the_level_of_the_WAV(string format, AudioClipLoadType loadType)
    {
        var wav = Mix(Load(AudioFixtures.SineWav, AudioClipLoadType.DecompressOnLoad), 1.0);
        var clip = Load(format == "ogg" ? AudioFixtures.SineOgg : AudioFixtures.SineMp3, loadType);
        // Without this check, a file taken for another encoding could still pass the level
        // comparison.
        Assert.Equal(format == "ogg" ? AudioEncoding.Ogg : AudioEncoding.Mp3, clip.encoding);
        Assert.Equal((1, Rate), (clip.channels, clip.frequency));
        var compressed = Mix(clip, 1.0);

        // 0.1 s to 0.9 s: clear of the fade-in and of the encoder's padding at either end.
        var expected = Rms(wav, 0, Rate / 10, Rate * 9 / 10);
        // Volume 0.5 times a sine of amplitude 0.95 has an RMS of 0.475 / sqrt(2) = 0.336. Pinning
        // the WAV to that figure keeps two equally wrong mixes from agreeing.
        Assert.InRange(expected, 0.5 * 0.95 / Math.Sqrt(2) - 0.005, 0.5 * 0.95 / Math.Sqrt(2) + 0.005);
        Assert.InRange(Rms(compressed, 0, Rate / 10, Rate * 9 / 10), expected - 0.01, expected + 0.01);
    }

    /// <summary>
    /// Pitches other than 1 make the mixer read between samples, and the negative one makes it read
    /// backwards. At 0.8 for 2.5 s the looped MP3 consumes 2 s of sound, so a clip of just over a
    /// second has to wrap.
    /// </summary>
    public static TheoryData<string, float, bool> StreamCases => new()
    {
        { "ogg", 1f, false },
        { "ogg", 1.37f, true },
        { "mp3", 1f, false },
        { "mp3", 0.8f, true },
        { "mp3", -1.5f, false },
    };

    [Theory]
    [MemberData(nameof(StreamCases))]
    public void A_streamed_clip_mixes_as_its_decompressed_form(string format, float pitch, bool loop)
    {
        var file = format == "ogg" ? AudioFixtures.SineOgg : AudioFixtures.SineMp3;
        var whole = Mix(Load(file, AudioClipLoadType.DecompressOnLoad), 2.5, pitch, loop);
        var streamed = Mix(Load(file, AudioClipLoadType.Streaming), 2.5, pitch, loop);

        var worst = 0f;
        for (var i = 0; i < whole.Length; i++)
            worst = Math.Max(worst, Math.Abs(whole[i] - streamed[i]));
        Assert.True(worst < 1e-4f, $"largest difference {worst}");
        // Two silent outputs would also match, so the streamed one must be audible between 0.1 s
        // and 0.2 s.
        Assert.True(Peak(streamed, Rate / 10, Rate / 5) > 0.3f);
    }

    [Fact]
    public void A_streamed_Ogg_played_backwards_keeps_the_level_of_its_decompressed_form()
    {
        // Backwards, every window is a seek, and the Ogg reader's seeks land a short block early: the samples
        // shift by a fraction of a millisecond, the level does not.
        var whole = Mix(Load(AudioFixtures.SineOgg, AudioClipLoadType.DecompressOnLoad), 1.0, -1f);
        var streamed = Mix(Load(AudioFixtures.SineOgg, AudioClipLoadType.Streaming), 1.0, -1f);

        // The windows are 0.1 s each and cover 0.1 s to 0.9 s, so a dropout in one of them cannot
        // hide in the average of the whole second.
        for (var window = 1; window < 9; window++)
        {
            var (from, to) = (window * Rate / 10, (window + 1) * Rate / 10);
            Assert.InRange(Rms(streamed, 0, from, to), Rms(whole, 0, from, to) - 0.01, Rms(whole, 0, from, to) + 0.01);
        }
    }

    [Fact]
    public void A_clip_filled_while_it_plays_equals_the_same_clip_filled_at_once_and_is_told_of_each_loop()
    {
        const int length = 30000;
        // The position lives with the caller and is reached through the two delegates, which lets
        // the seek callback move it too. The clip is mono, so a sample index is also a frame
        // index. 330 Hz over 30,000 frames is 206.25 cycles, so the wave jumps at the loop seam
        // and a wrap at the wrong frame shows up in the comparison.
        static AudioClip.PCMReaderCallback Sine(Func<int> at, Action<int> moved) => data =>
        {
            var frame = at();
            for (var i = 0; i < data.Length; i++)
                data[i] = MathF.Sin(2 * MathF.PI * 330 * ((frame + i) % length) / Rate);
            moved(frame + data.Length);
        };
        var position = 0;
        var seeks = new List<int>();
        // The second callback records each seek and moves the position, so the next read continues
        // from the frame asked for.
        var streamed = AudioClip.Create("filled", length, 1, Rate, true,
            Sine(() => position, p => position = p), p => { seeks.Add(p); position = p; });
        var once = 0;
        var atOnce = AudioClip.Create("whole", length, 1, Rate, false, Sine(() => once, p => once = p));

        var expected = Mix(atOnce, 1.5, loop: true);
        var actual = Mix(streamed, 1.5, loop: true);

        var worst = 0f;
        for (var i = 0; i < expected.Length; i++)
            worst = Math.Max(worst, Math.Abs(expected[i] - actual[i]));
        Assert.True(worst < 1e-5f, $"largest difference {worst}");
        // Play starts at 0, and each of the two wraps in 1.5 s of a 0.625 s clip goes back to it.
        Assert.Equal([0, 0, 0], seeks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MP3_is_known_by_its_tag_or_by_a_frame_sync(bool tagged)
    {
        var bytes = File.ReadAllBytes(AudioFixtures.SineMp3);
        // Cutting at the first 0xFF byte drops whatever stands before it, so the untagged case
        // starts with what should be a frame sync.
        var sync = Array.FindIndex(bytes, b => b == 0xFF);
        if (!tagged)
            bytes = bytes[sync..];
        else if (!bytes.AsSpan().StartsWith("ID3"u8))
            bytes = [.. "ID3"u8, 4, 0, 0, 0, 0, 0, 0, .. bytes];

        var clip = AudioClip.FromFileData("sine", bytes);

        Assert.Equal(AudioEncoding.Mp3, clip.encoding);
        // The upper bound leaves room for the encoder's padding around one second of sound.
        Assert.InRange(clip.length, 1f, 1.1f);
    }

    /// <summary>
    /// One case has a tag with no audio behind it, the other a frame start cut short after eight
    /// bytes; both must get as far as the MP3 reader, since the message has to mention MP3.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0, 0, 0, 0, 1, 2, 3 })]
    [InlineData(new byte[] { 0xFF, 0xFB, 0x90, 0x64, 0, 0, 0, 0 })]
    public void A_damaged_MP3_fails_naming_the_clip(byte[] data)
    {
        var error = Assert.Throws<FormatException>(() => AudioClip.FromFileData("broken", data));
        Assert.Contains("AudioClip 'broken'", error.Message, StringComparison.Ordinal);
        Assert.Contains("MP3", error.Message, StringComparison.Ordinal);
    }
}
