namespace Engine;

/// <summary>
/// Reads a clip's interleaved samples in order from a position, for voices that stream instead of decoding the
/// whole clip. Each streaming voice owns one; the thread that mixes calls it.
/// </summary>
internal abstract class AudioDecoder
{
    /// <summary>Moves to clip frame <paramref name="frame"/>; the next read starts there.</summary>
    public abstract void Seek(long frame);

    /// <summary>Fills <paramref name="into"/> (whole frames) from the current position on; the samples written.</summary>
    public abstract int Read(Span<float> into);

    /// <summary>The decoder a streaming voice of <paramref name="clip"/> reads, or null when the clip plays from memory.</summary>
    public static AudioDecoder? For(AudioClip clip) => clip switch
    {
        { loadType: not AudioClipLoadType.Streaming } => null,
        { encoding: AudioEncoding.Ogg } => new VorbisDecoder(clip.encodedData),
        { encoding: AudioEncoding.Mp3 } => new MpegDecoder(clip.encodedData),
        { Reader: { } reader } => new CallbackDecoder(reader, clip.PositionSetter, clip.channels),
        _ => null,
    };
}
