namespace Engine;

/// <summary>
/// The decoded stretch of a streaming clip a voice is playing through: up to <see cref="WindowFrames"/> frames from
/// <see cref="Start"/>, refilled in chunks as the voice moves on. Going forward it keeps decoding in order; a jump
/// (a seek, a loop, playing backwards) seeks the decoder. Buffers are made when the voice starts, so mixing allocates
/// nothing. The thread that mixes owns it.
/// </summary>
internal sealed class AudioStreamWindow
{
    /// <summary>Frames decoded per read.</summary>
    public const int ChunkFrames = 1024;

    /// <summary>Frames the window holds.</summary>
    public const int WindowFrames = ChunkFrames * 8;

    private readonly AudioDecoder decoder;
    private readonly int channels;
    private readonly long length;
    private readonly float[] head;
    private bool headKnown;
    private long decoderAt;

    public AudioStreamWindow(AudioDecoder decoder, int channels, long length)
    {
        this.decoder = decoder;
        this.channels = channels;
        this.length = length;
        // One frame more than the window: past the clip's last frame sits its first, for a loop's wrap.
        Samples = new float[(WindowFrames + 1) * channels];
        head = new float[channels];
    }

    /// <summary>
    /// Interleaved samples of frames <see cref="Start"/> to <see cref="Start"/> + <see cref="Count"/>; when the window
    /// reaches the clip's end, the frame after it holds the clip's first frame (once decoded; until then its last).
    /// </summary>
    public float[] Samples { get; }

    /// <summary>The clip frame of the window's first frame.</summary>
    public long Start { get; private set; }

    /// <summary>Frames held.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Makes the window hold frame <paramref name="index"/> and the one after it (when the clip has one), with room
    /// ahead in the playing direction.
    /// </summary>
    public void Cover(long index, bool forward)
    {
        var last = Math.Min(index + 1, length - 1);
        if (index >= Start && last < Start + Count && (forward ? last + 1 < Start + Count || last == length - 1 : index > Start || Start == 0))
            return;
        var from = forward ? index : Math.Max(0, last + 1 - WindowFrames);
        if (forward && from >= Start && from < Start + Count && Start + Count == decoderAt)
        {
            // Keep what is still ahead and decode on from where the decoder stands.
            var keep = (int)(Start + Count - from);
            Samples.AsSpan((int)(from - Start) * channels, keep * channels).CopyTo(Samples);
            Start = from;
            Count = keep;
        }
        else
        {
            decoder.Seek(from);
            decoderAt = from;
            Start = from;
            Count = 0;
        }
        while (Count + ChunkFrames <= WindowFrames && decoderAt < length)
        {
            var frames = (int)Math.Min(ChunkFrames, length - decoderAt);
            var span = Samples.AsSpan(Count * channels, frames * channels);
            var read = decoder.Read(span);
            // A decoder that comes up short (a damaged or padded file) leaves silence, not stale samples.
            span[Math.Max(0, read)..].Clear();
            Count += frames;
            decoderAt += frames;
        }
        if (Start == 0 && Count > 0 && !headKnown)
        {
            Samples.AsSpan(0, channels).CopyTo(head);
            headKnown = true;
        }
        if (Count > 0 && Start + Count == length)
            (headKnown ? head.AsSpan() : Samples.AsSpan((Count - 1) * channels, channels)).CopyTo(Samples.AsSpan(Count * channels));
    }
}
