using Engine.Assets.Codecs;
using Engine.Assets.Format;
using Engine.Timeline;

namespace Engine.Assets.Building;

/// <summary>The stored form of sequences, as <see cref="TimelineCodec"/> reads it back. Build time only.</summary>
internal sealed class TimelineEncoder() : AssetEncoder(AssetKind.Timeline, typeof(TimelineAsset))
{
    public override EncodedObject Encode(Object asset, EncodeContext context) =>
        new(Kind, context.ObjectName, MetaJson.Write(TimelineJson.Write((TimelineAsset)asset, new EncodeResolver(context))), ReadOnlyMemory<byte>.Empty);
}
