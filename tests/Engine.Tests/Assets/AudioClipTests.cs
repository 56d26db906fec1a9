/*
 * Covers AudioClip without bundles or a kit: decoding file bytes, refusing unreadable ones, and
 * copying samples in and out. WavFileFixture builds the WAV input in memory, while the damaged
 * files are written out as byte arrays. Refusals surface as a FormatException whose message tells
 * the cause.
 */
namespace Engine.Tests.Assets;

public sealed class AudioClipTests
{
    /// <summary>
    /// Rows give format tag, bits per sample, little-endian data and the first decoded sample.
    /// Eight-bit data is unsigned around 128, so 0x00 gives (0 - 128) / 128 = -1. Wider integers
    /// are signed: 0x4000 is 16384 / 32768 = 0.5, and 0xC00000 is -4194304 / 8388608 = -0.5. Tag 3
    /// holds floats, which come through unscaled.
    /// </summary>
    public static TheoryData<int, int, byte[], float> Encodings => new()
    {
        { 1, 8, [0x00, 0xC0], -1f },
        { 1, 16, [0x00, 0x40], 0.5f },
        { 1, 24, [0x00, 0x00, 0xC0], -0.5f },
        { 1, 32, [0x00, 0x00, 0x00, 0x40], 0.5f },
        { 3, 32, BitConverter.GetBytes(0.25f), 0.25f },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void WavSampleEncodingsDecode(int tag, int bits, byte[] data, float first)
    {
        // The same samples must decode alike under the plain and the extensible format header.
        foreach (var extensible in new[] { false, true })
        {
            var clip = AudioClip.FromFileData("w", WavFileFixture.Build(tag, 1, 11025, bits, data, extensible));
            Assert.Equal(AudioEncoding.Wav, clip.encoding);
            Assert.Equal((1, 11025), (clip.channels, clip.frequency));
            var samples = new float[clip.samples];
            Assert.True(clip.GetData(samples, 0));
            Assert.Equal(first, samples[0], 0.0001f);
        }
    }

    /// <summary>
    /// The rows fail at different depths: no known signature, a RIFF/WAVE header with no chunks
    /// after it, and an Ogg signature followed by unusable data.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a WAV, Ogg Vorbis or MP3 file")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "no fmt chunk")]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2, 0, 0 }, "not a readable Ogg Vorbis file")]
    public void DamagedFilesAreRefused(byte[] data, string expected)
    {
        var error = Assert.Throws<FormatException>(() => AudioClip.FromFileData("bad", data));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void UnsupportedEncodingIsNamed()
    {
        var error = Assert.Throws<FormatException>(() => AudioClip.FromFileData("adpcm", WavFileFixture.Build(2, 1, 8000, 4, [0, 0])));
        Assert.Contains("unsupported WAV encoding 2", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void GetDataWrapsAtTheEndAsEnginesDo()
    {
        // Four frames of two channels make eight floats. The offset counts frames, so 3 starts at
        // float 6: the read takes 7 and 8, then wraps to 1, 2, 3, 4. Length is 4 frames / 100 Hz =
        // 0.04 s.
        var clip = AudioClip.Create("c", 4, 2, 100, false);
        clip.SetData([1, 2, 3, 4, 5, 6, 7, 8], 0);
        var data = new float[6];
        clip.GetData(data, 3);
        Assert.Equal([7, 8, 1, 2, 3, 4], data);
        Assert.Equal(0.04f, clip.length);
    }

    [Fact]
    public void WavLengthComesFromTheDataChunk()
    {
        // 22050 mono samples at 22050 Hz last exactly one second.
        var clip = AudioClip.FromFileData("w", WavFileFixture.Pcm16(new float[22050], 1, 22050));
        Assert.Equal(1f, clip.length);
    }
}
