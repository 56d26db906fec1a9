using Engine.Assets.Format;

namespace Engine.Assets.Codecs;

/// <summary>Compute shaders, stored as their source (<see cref="ShaderSourceCodec{T}"/>); the kernel list is parsed from it at load.</summary>
internal sealed class ComputeShaderCodec : ShaderSourceCodec<ComputeShader>
{
    public override AssetKind Kind => AssetKind.ComputeShader;

    protected override ComputeShader Parse(string source, string fallbackName, string[] files) => ComputeShader.Parse(source, fallbackName, files);

}
