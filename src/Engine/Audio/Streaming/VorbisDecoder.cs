using NVorbis;

namespace Engine;

/// <summary>Ogg Vorbis file bytes read in chunks.</summary>
internal sealed class VorbisDecoder(byte[] file) : AudioDecoder
{
    private VorbisReader reader = Open(file);
    private long position;

    private static VorbisReader Open(byte[] file) => new(new MemoryStream(file, false), true);

    public override void Seek(long frame)
    {
        if (frame == position)
            return;
        if (frame == 0)
        {
            // The reader cannot seek to the very start before it has read a page; a fresh one stands there.
            reader.Dispose();
            reader = Open(file);
        }
        else
            reader.SamplePosition = frame;
        position = frame;
    }

    public override int Read(Span<float> into)
    {
        var read = reader.ReadSamples(into);
        position += read / Math.Max(1, reader.Channels);
        return read;
    }
}
