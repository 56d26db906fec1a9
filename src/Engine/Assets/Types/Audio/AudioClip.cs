using NLayer;
using NVorbis;

namespace Engine;

/// <summary>
/// A sound: WAV, Ogg Vorbis or MP3 file bytes, samples set in code, or samples a callback fills while the clip
/// plays. Length, channels and frequency are read from the file's header when the clip is made; samples are decoded
/// when first asked for (once, then kept), except that a Streaming Ogg or MP3 clip is decoded in chunks by each voice
/// that plays it. Any thread may read samples; the audio mixer does.
/// </summary>
public sealed class AudioClip : Object
{
    private readonly object gate = new();
    private byte[] fileData;
    private float[]? decoded;
    private WavFile.Info wav;

    private AudioClip(string name, AudioEncoding encoding, byte[] fileData, int channels, int frequency, int samples)
    {
        this.name = name;
        this.encoding = encoding;
        this.fileData = fileData;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = samples;
    }

    /// <summary>Fills <paramref name="data"/> with the clip's next interleaved samples (-1 to 1).</summary>
    public delegate void PCMReaderCallback(float[] data);

    /// <summary>Tells a filled clip the frame its next samples start at (a play from the start, a seek, a loop).</summary>
    public delegate void PCMSetPositionCallback(int position);

    /// <summary>A silent clip to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream) =>
        Create(name, lengthSamples, channels, frequency, stream, null, null);

    /// <summary>
    /// A clip whose samples come from <paramref name="pcmreadercallback"/>: asked once for the whole clip now, or, when
    /// <paramref name="stream"/> is set, in chunks while it plays (on the thread that mixes), with
    /// <paramref name="pcmsetpositioncallback"/> told of every jump. Main thread.
    /// </summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream,
        PCMReaderCallback? pcmreadercallback, PCMSetPositionCallback? pcmsetpositioncallback = null)
    {
        if (lengthSamples <= 0 || channels is < 1 or > 8 || frequency <= 0)
            throw new ArgumentException($"AudioClip '{name}': length {lengthSamples}, channels {channels} and frequency {frequency} must be positive (at most 8 channels).");
        var clip = new AudioClip(name, AudioEncoding.Samples, [], channels, frequency, lengthSamples)
        {
            loadType = stream ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad,
        };
        if (stream && pcmreadercallback is not null)
        {
            clip.Reader = pcmreadercallback;
            clip.PositionSetter = pcmsetpositioncallback;
            return clip;
        }
        clip.decoded = new float[(long)lengthSamples * channels];
        if (pcmreadercallback is not null)
        {
            pcmsetpositioncallback?.Invoke(0);
            pcmreadercallback(clip.decoded);
        }
        return clip;
    }

    /// <summary>
    /// A clip over the bytes of a WAV, Ogg Vorbis or MP3 file, told apart by their signatures (for MP3 an ID3 tag or
    /// a frame sync); the array is kept. Fails with a <see cref="FormatException"/> naming the clip when the file is
    /// none of these or its header is damaged.
    /// </summary>
    public static AudioClip FromFileData(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.AsSpan().StartsWith("RIFF"u8))
        {
            WavFile.Info info;
            try
            {
                info = WavFile.ReadInfo(data);
            }
            catch (FormatException e)
            {
                throw new FormatException($"AudioClip '{name}': {e.Message}.", e);
            }
            return new AudioClip(name, AudioEncoding.Wav, data, info.Channels, info.Frequency, info.Samples) { wav = info };
        }
        if (data.AsSpan().StartsWith("OggS"u8))
        {
            try
            {
                using var reader = new VorbisReader(new MemoryStream(data, false), true);
                return new AudioClip(name, AudioEncoding.Ogg, data, reader.Channels, reader.SampleRate, checked((int)reader.TotalSamples))
                {
                    loadType = AudioClipLoadType.CompressedInMemory,
                };
            }
            catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException or InvalidOperationException or OverflowException or IndexOutOfRangeException)
            {
                throw new FormatException($"AudioClip '{name}': not a readable Ogg Vorbis file ({e.Message}).", e);
            }
        }
        if (IsMpeg(data))
            return FromMpeg(name, data);
        throw new FormatException($"AudioClip '{name}': not a WAV, Ogg Vorbis or MP3 file.");
    }

    // An ID3v2 tag, or an MPEG audio frame header: 11 sync bits, a version that is not the reserved one and a layer.
    private static bool IsMpeg(ReadOnlySpan<byte> data) =>
        data.StartsWith("ID3"u8) || (data.Length >= 4 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0 && (data[1] & 0x18) != 0x08 && (data[1] & 0x06) != 0);

    private static AudioClip FromMpeg(string name, byte[] data)
    {
        try
        {
            using var reader = new MpegFile(new MemoryStream(data, false));
            var channels = reader.Channels;
            var frames = channels > 0 ? reader.Length / (channels * sizeof(float)) : 0;
            if (reader.SampleRate <= 0 || channels is < 1 or > 2 || frames <= 0)
                throw new InvalidDataException("no MPEG audio frames");
            return new AudioClip(name, AudioEncoding.Mp3, data, channels, reader.SampleRate, checked((int)frames))
            {
                loadType = AudioClipLoadType.CompressedInMemory,
            };
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException or InvalidOperationException
            or OverflowException or IndexOutOfRangeException or EndOfStreamException)
        {
            throw new FormatException($"AudioClip '{name}': not a readable MP3 file ({e.Message}).", e);
        }
    }

    /// <summary>The fill callback of a clip created to stream from code; null otherwise.</summary>
    internal PCMReaderCallback? Reader { get; private set; }

    /// <summary>The position callback of such a clip.</summary>
    internal PCMSetPositionCallback? PositionSetter { get; private set; }

    /// <summary>What the stored bytes are.</summary>
    public AudioEncoding encoding { get; private set; }

    /// <summary>The stored file bytes (empty for clips made from samples); shared, not to be changed.</summary>
    public byte[] encodedData => fileData;

    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Length in sample frames (one sample per channel each).</summary>
    public int samples { get; }

    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? samples / (float)frequency : 0f;

    public AudioClipLoadType loadType { get; set; } = AudioClipLoadType.DecompressOnLoad;

    public bool preloadAudioData { get; set; } = true;

    public bool loadInBackground { get; set; }

    public bool ambisonic => false;

    public AudioDataLoadState loadState => AudioDataLoadState.Loaded;

    /// <summary>The data is always in memory; kept for callers that ask.</summary>
    public bool LoadAudioData() => true;

    public bool UnloadAudioData() => true;

    /// <summary>
    /// Copies interleaved samples (-1 to 1) from frame <paramref name="offsetSamples"/> into <paramref name="data"/>,
    /// wrapping to the start at the end of the clip, as engines do. False when the clip holds no samples.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (samples <= 0 || offsetSamples < 0)
            return false;
        var total = (long)samples * channels;
        var start = (long)offsetSamples % samples * channels;
        if (encoding == AudioEncoding.Wav)
        {
            var done = 0;
            while (done < data.Length)
            {
                var count = (int)Math.Min(data.Length - done, total - start);
                count -= count % channels;
                if (count <= 0)
                    break;
                WavFile.ReadSamples(fileData, wav, (int)(start / channels), data.AsSpan(done, count));
                done += count;
                start = 0;
            }
            return true;
        }
        var source = Decoded();
        for (var i = 0; i < data.Length; i++)
            data[i] = source[(start + i) % total];
        return true;
    }

    /// <summary>
    /// Writes interleaved samples from frame <paramref name="offsetSamples"/> on, wrapping at the end. A file-backed clip
    /// becomes a clip of samples.
    /// </summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0 || offsetSamples >= samples)
            return false;
        lock (gate)
        {
            var target = Decoded();
            var total = target.LongLength;
            var start = (long)offsetSamples * channels;
            for (var i = 0; i < data.Length; i++)
                target[(start + i) % total] = data[i];
            encoding = AudioEncoding.Samples;
            fileData = [];
        }
        return true;
    }

    /// <summary>The interleaved samples the mixer reads (decoded once, then kept).</summary>
    internal float[] MixSamples => Decoded();

    private float[] Decoded()
    {
        lock (gate)
        {
            if (decoded is not null)
                return decoded;
            var result = new float[(long)samples * channels];
            if (encoding == AudioEncoding.Wav)
            {
                WavFile.ReadSamples(fileData, wav, 0, result);
            }
            else if (encoding == AudioEncoding.Ogg)
            {
                using var reader = new VorbisReader(new MemoryStream(fileData, false), true);
                ReadAll(result, reader.ReadSamples);
            }
            else if (encoding == AudioEncoding.Mp3)
            {
                using var reader = new MpegFile(new MemoryStream(fileData, false));
                ReadAll(result, reader.ReadSamples);
            }
            else if (Reader is { } fill)
            {
                // A clip filled while it plays, read whole (GetData, an encode): from the start, in one call.
                PositionSetter?.Invoke(0);
                fill(result);
            }
            decoded = result;
            return result;
        }
    }

    // Decoders may hand out fewer samples per call than asked; the rest of a short file stays silent.
    private static void ReadAll(float[] result, Func<float[], int, int, int> read)
    {
        var done = 0;
        while (done < result.Length)
        {
            var n = read(result, done, result.Length - done);
            if (n <= 0)
                break;
            done += n;
        }
    }

    protected internal override Object CloneObject()
    {
        var copy = (AudioClip)base.CloneObject();
        lock (gate)
            copy.decoded = decoded is null ? null : (float[])decoded.Clone();
        return copy;
    }
}
