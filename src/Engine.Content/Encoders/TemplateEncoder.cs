using System.Text;
using Engine.Assets.Codecs;
using Engine.Assets.Format;
using Engine.Serialization;

namespace Engine.Assets.Building;

/// <summary>The stored form of templates, as <see cref="TemplateCodec"/> reads it back. Build time only.</summary>
internal sealed class TemplateEncoder() : AssetEncoder(AssetKind.Template, typeof(GameObject))
{
    /// <summary>Writes the object tree in the scene file format; references to assets outside it are named through the context.</summary>
    public override EncodedObject Encode(Object asset, EncodeContext context) =>
        EncodeJson(context.ObjectName, SceneJson.Write([(GameObject)asset], new EncodeResolver(context)));
    public static EncodedObject EncodeJson(string name, string json) => new(AssetKind.Template, name, string.Empty, Encoding.UTF8.GetBytes(json));
}
