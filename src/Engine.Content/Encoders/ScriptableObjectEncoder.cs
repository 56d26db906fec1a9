using System.Text.Json.Nodes;
using System.Text;
using Engine.Assets.Codecs;
using Engine.Assets.Format;
using Engine.Serialization;

namespace Engine.Assets.Building;

/// <summary>The stored form of settings assets, as <see cref="ScriptableObjectCodec"/> reads it back. Build time only.</summary>
internal sealed class ScriptableObjectEncoder() : AssetEncoder(AssetKind.ScriptableObject, typeof(ScriptableObject))
{
    public override EncodedObject Encode(Object asset, EncodeContext context)
    {
        var type = asset.GetType();
        var meta = new JsonObject { ["type"] = ScriptableObjectTypes.NameOf(type) };
        var json = SceneJson.WriteFields(asset, new EncodeResolver(context));
        return new EncodedObject(Kind, context.ObjectName, MetaJson.Write(meta), Encoding.UTF8.GetBytes(json));
    }

    /// <summary>Settings written by hand: the type name and the JSON object of members as they are.</summary>
    public static EncodedObject EncodeJson(string name, string typeName, ReadOnlyMemory<byte> json) =>
        new(AssetKind.ScriptableObject, name, MetaJson.Write(new JsonObject { ["type"] = typeName }), json);
}
