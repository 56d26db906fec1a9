using NVorbis;

namespace Engine;

/// <summary>Ogg Vorbis file bytes read in chunks.</summary>
internal sealed class VorbisDecoder(byte[] file) : AudioDecoder
{
    private readonly VorbisReader reader = new(new MemoryStream(file, false), true);

    public override void Seek(long frame) => reader.SamplePosition = frame;

    public override int Read(Span<float> into) => reader.ReadSamples(into);

    public override void Dispose() => reader.Dispose();
}
