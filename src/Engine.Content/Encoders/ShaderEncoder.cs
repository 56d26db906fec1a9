using Engine.Assets.Format;

namespace Engine.Assets.Building;

/// <summary>The stored form of shaders: their source and file table. Build time only.</summary>
internal sealed class ShaderEncoder() : ShaderSourceEncoder<Shader>(AssetKind.Shader)
{
    protected override (string Source, string[] Files) SourceOf(Shader asset) => (asset.source, asset.sourceFiles);
}
