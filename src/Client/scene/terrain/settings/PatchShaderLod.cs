namespace Tev.Rendering.SRP;

/// <summary>One patch shader level: beyond its camera distance only the listed variants are used.</summary>
public struct PatchShaderLod
{
    [Flags]
    public enum ShaderKeywordFlag
    {
        EnableNormalMap = 1,
        EnableMaskMap = 2,
        EnableHole = 4,
    }

    public const ShaderKeywordFlag KEYWORD_ENABLE_ALL = ShaderKeywordFlag.EnableNormalMap | ShaderKeywordFlag.EnableMaskMap | ShaderKeywordFlag.EnableHole;

    public float cameraDistance;
    public ShaderKeywordFlag supportShaderVariant;
}
