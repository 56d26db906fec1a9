/*
 * Looks up the effect's shader names once, in static initialisation, so
 * AmbientOcclusionPost.Render can set parameters and name its temporary targets by integer id.
 */
using Engine;

namespace Tev.Rendering.SRP;

/// <summary>Shader property ids of the ambient-occlusion post: its parameters and temporary targets.</summary>
public static class AmbientOcclusionConstantBuffer
{
    public static readonly int paramsId = Shader.PropertyToID("_ScreenSpaceOcclusionParams");
    /// <summary>
    /// The same id allocates, addresses and releases the target; it is not a texture object.
    /// </summary>
    public static readonly int rtHandle0 = Shader.PropertyToID("_SSAO_SrcTexture");
    public static readonly int rtHandle1 = Shader.PropertyToID("_SSAO_Tex1");
    public static readonly int rtHandle2 = Shader.PropertyToID("_SSAO_Tex2");
    public static readonly int occlusionTexture = Shader.PropertyToID("_ScreenSpaceOcclusionTexture");
    public static readonly int occlusionColor = Shader.PropertyToID("_ScreenSpaceOcclusionColor");
}
