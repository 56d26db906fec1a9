namespace Engine;

/// <summary>
/// A clip filled by code while it plays: the reader callback is asked for whole chunks in order, the position
/// callback is told where a jump lands.
/// </summary>
internal sealed class CallbackDecoder(AudioClip.PCMReaderCallback reader, AudioClip.PCMSetPositionCallback? setPosition, int channels) : AudioDecoder
{
    private readonly float[] chunk = new float[AudioStreamWindow.ChunkFrames * channels];

    public override void Seek(long frame) => setPosition?.Invoke((int)frame);

    public override int Read(Span<float> into)
    {
        var done = 0;
        while (done < into.Length)
        {
            Array.Clear(chunk);
            reader(chunk);
            var count = Math.Min(chunk.Length, into.Length - done);
            chunk.AsSpan(0, count).CopyTo(into[done..]);
            done += count;
        }
        return done;
    }
}
