using Engine.Assets.Format;
using Engine.Timeline;

namespace Engine.Assets.Codecs;

/// <summary>
/// Sequences: everything in the metadata, which is also the hand-written content form
/// (src/Engine/Timeline/TIMELINE_FORMAT.md). Decoded on the main thread: track and clip types are resolved by their
/// registered names and clip fields may refer to other assets.
/// </summary>
internal sealed class TimelineCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.Timeline;

    public override Type ObjectType => typeof(TimelineAsset);

    public override bool MainThreadOnly => true;

    public override Object Decode(in RawObject raw, DecodeContext context)
    {
        var where = $"sequence '{raw.Name}'";
        var timeline = TimelineJson.Read(MetaJson.Parse(raw.Meta, where), where, new DecodeResolver(context), build: true)!;
        timeline.name = raw.Name;
        return timeline;
    }
}
