using System.Text.Json.Nodes;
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
        if (info.Width < 0 || info.Height < 0 || info.FrameCount < 0 || !(info.FrameRate >= 0) || !(info.Length >= 0))
            throw new FormatException($"video clip '{raw.Name}': negative or unreadable stream facts.");
        return new VideoClip(raw.Name, MetaJson.String(meta, "ext", ".mp4"), raw.Payload, info);
    }

    public override EncodedObject Encode(Object asset, EncodeContext context)
    {
        var clip = (VideoClip)asset;
        return Encode(context.ObjectName, clip.Extension, clip.Bytes.ToArray(), clip.Info);
    }

    public static EncodedObject Encode(string name, string extension, byte[] file, VideoInfo info)
    {
        var meta = new JsonObject
        {
            ["ext"] = extension,
            ["width"] = info.Width,
            ["height"] = info.Height,
            ["frameRate"] = info.FrameRate,
            ["frameCount"] = info.FrameCount,
            ["length"] = info.Length,
            ["audioTracks"] = info.AudioTrackCount,
        };
        return new EncodedObject(AssetKind.VideoClip, name, MetaJson.Write(meta), file);
    }
}
