using System.Text.Json.Nodes;
using Engine.Assets.Codecs;
using Engine.Assets.Format;

namespace Engine.Assets.Building;

/// <summary>The stored form of fonts, as <see cref="FontCodec"/> reads it back. Build time only.</summary>
internal sealed class FontEncoder() : AssetEncoder(AssetKind.Font, typeof(Font))
{
    public override EncodedObject Encode(Object asset, EncodeContext context)
    {
        var f = (Font)asset;
        var names = new JsonArray();
        foreach (var n in f.fontNames)
            names.Add(n);
        var meta = new JsonObject { ["fontNames"] = names, ["fontSize"] = f.fontSize, ["faceIndex"] = f.faceIndex };
        return new EncodedObject(Kind, context.ObjectName, MetaJson.Write(meta), f.fontData);
    }
}
