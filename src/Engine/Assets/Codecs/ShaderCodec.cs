using Engine.Assets.Format;

namespace Engine.Assets.Codecs;

/// <summary>Shaders, stored as their source (<see cref="ShaderSourceCodec{T}"/>) and registered for lookup by name when handed out.</summary>
internal sealed class ShaderCodec : ShaderSourceCodec<Shader>
{
    public override AssetKind Kind => AssetKind.Shader;

    protected override Shader Parse(string source, string fallbackName, string[] files) => Shader.Parse(source, fallbackName, files);

    public override void Publish(Object asset) => ((Shader)asset).Register();
}
