/*
 * Builds a video clip from a stored object by parsing its JSON metadata into stream facts,
 * checking their signs, and passing the payload through undecoded.
 */
using Engine.Assets.Format;
using Engine.Video;

namespace Engine.Assets.Codecs;

/// <summary>Video clips: the file as the payload, its extension and stream facts in the metadata.</summary>
internal sealed class VideoClipCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.VideoClip;

    public override Type ObjectType => typeof(VideoClip);

    public override Object Decode(in RawObject raw, DecodeContext context)
    {
        var meta = MetaJson.Parse(raw.Meta, $"video clip '{raw.Name}'");
        var info = new VideoInfo(MetaJson.Int(meta, "width"), MetaJson.Int(meta, "height"), MetaJson.Float(meta, "frameRate"),
            MetaJson.Int(meta, "frameCount"), MetaJson.Float(meta, "length"), MetaJson.Int(meta, "audioTracks"));
        // The negated comparisons also refuse NaN, since NaN >= 0 is false; a plain "< 0" test
        // would let it through. Zero passes everywhere, and audioTracks is not checked.
        if (info.Width < 0 || info.Height < 0 || info.FrameCount < 0 || !(info.FrameRate >= 0) || !(info.Length >= 0))
            throw new FormatException($"video clip '{raw.Name}': negative or unreadable stream facts.");
        return new VideoClip(raw.Name, MetaJson.String(meta, "ext", ".mp4"), raw.Payload, info);
    }
}
