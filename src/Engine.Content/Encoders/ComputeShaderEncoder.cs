using Engine.Assets.Format;

namespace Engine.Assets.Building;

/// <summary>The stored form of compute shaders: their source and file table. Build time only.</summary>
internal sealed class ComputeShaderEncoder() : ShaderSourceEncoder<ComputeShader>(AssetKind.ComputeShader)
{
    protected override (string Source, string[] Files) SourceOf(ComputeShader asset) => (asset.source, asset.sourceFiles);
}
