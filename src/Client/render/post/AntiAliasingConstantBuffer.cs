/*
 * Resolves the shader property names of the FXAA, SMAA and TAA passes to integer ids once, so that
 * per-frame code passes ids instead of strings.
 */
using Engine;

namespace Tev.Rendering.SRP;

/// <summary>Shader property ids of the anti-aliasing post.</summary>
public static class AntiAliasingConstantBuffer
{
    public static readonly int antiAliasingTex = Shader.PropertyToID("_AntiAliasingTex");
    public static readonly int fxaaParams = Shader.PropertyToID("_FXAAParams");
    public static readonly int smaaMetrics = Shader.PropertyToID("_Metrics");
    public static readonly int smaaAreaTexture = Shader.PropertyToID("_AreaTexture");
    public static readonly int smaaSearchTexture = Shader.PropertyToID("_SearchTexture");
    /// <summary>
    /// Doubles as the name of the temporary target that holds the edges and, in its depth buffer,
    /// the stencil.
    /// </summary>
    public static readonly int smaaEdgeTexture = Shader.PropertyToID("_EdgeTexture");
    public static readonly int smaaBlendTexture = Shader.PropertyToID("_BlendTexture");
    /// <summary>
    /// Rebound between the SMAA passes: the picture, then the edge target, then the picture again.
    /// </summary>
    public static readonly int smaaColorTexture = Shader.PropertyToID("_ColorTexture");
    public static readonly int smaaStencilRef = Shader.PropertyToID("_StencilRef");
    public static readonly int smaaStencilMask = Shader.PropertyToID("_StencilMask");
    public static readonly int taaJitterSpread = Shader.PropertyToID("_JitterSpread");
    /// <summary>
    /// Packed as stationary blending, motion blending, a fixed 6000 and sharpness.
    /// </summary>
    public static readonly int taaParams = Shader.PropertyToID("_TAAParams");
    public static readonly int taaHistoryTex = Shader.PropertyToID("_HistoryTex");
}
