using NVorbis;

namespace Engine;

/// <summary>
/// A sound: WAV or Ogg Vorbis file bytes, or samples set in code. Length, channels and frequency are read from
/// the file's header when the clip is made; samples are decoded when first asked for (Ogg once, then kept).
/// Any thread may read samples; the audio mixer does.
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

    /// <summary>A silent clip to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        if (lengthSamples <= 0 || channels is < 1 or > 8 || frequency <= 0)
            throw new ArgumentException($"AudioClip '{name}': length {lengthSamples}, channels {channels} and frequency {frequency} must be positive (at most 8 channels).");
        return new AudioClip(name, AudioEncoding.Samples, [], channels, frequency, lengthSamples)
        {
            decoded = new float[(long)lengthSamples * channels],
            loadType = stream ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad,
        };
    }

    /// <summary>
    /// A clip over the bytes of a WAV or Ogg Vorbis file, told apart by their signatures; the array is kept.
    /// Fails with a <see cref="FormatException"/> when the file is neither or its header is damaged.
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
        throw new FormatException($"AudioClip '{name}': not a WAV or Ogg Vorbis file.");
    }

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
                var read = 0;
                while (read < result.Length)
                {
                    var n = reader.ReadSamples(result, read, result.Length - read);
                    if (n <= 0)
                        break;
                    read += n;
                }
            }
            decoded = result;
            return result;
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
