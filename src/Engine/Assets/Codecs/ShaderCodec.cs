using System.Text;
using Engine.Assets.Format;

namespace Engine.Assets.Codecs;

/// <summary>Shaders: the source text as the payload, parsed at load and registered for lookup by name when handed out.</summary>
internal sealed class ShaderCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.Shader;

    public override Type ObjectType => typeof(Shader);

    public override Object Decode(in RawObject raw, DecodeContext context)
    {
        var fileName = Path.GetFileNameWithoutExtension(raw.Name);
        return Shader.Parse(Encoding.UTF8.GetString(raw.Payload), fileName);
    }

    public override EncodedObject Encode(Object asset, EncodeContext context) =>
        new(Kind, context.ObjectName, string.Empty, Encoding.UTF8.GetBytes(((Shader)asset).source));

    public override void Publish(Object asset) => ((Shader)asset).Register();
}
