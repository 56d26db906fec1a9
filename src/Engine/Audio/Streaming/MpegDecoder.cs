using NLayer;

namespace Engine;

/// <summary>MP3 file bytes read in chunks.</summary>
internal sealed class MpegDecoder(byte[] file) : AudioDecoder
{
    private readonly MpegFile reader = new(new MemoryStream(file, false));
    private readonly float[] discard = new float[1152 * 2];

    public override void Seek(long frame)
    {
        var bytesPerFrame = reader.Channels * sizeof(float);
        reader.Position = frame * bytesPerFrame;
        // The decoder lands on the start of the MPEG frame that holds the target; read up to the exact sample.
        var skip = (frame * bytesPerFrame - reader.Position) / sizeof(float);
        while (skip > 0)
        {
            var n = reader.ReadSamples(discard, 0, (int)Math.Min(skip, discard.Length));
            if (n <= 0)
                break;
            skip -= n;
        }
    }

    public override int Read(Span<float> into) => reader.ReadSamples(into);
}
