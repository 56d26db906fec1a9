/*
 * Names the shader inputs that GPUCullingUtility fills per compute shader, along with those for
 * the depth pyramid and blits. Parameters travel with integer switches, and some are written only
 * while their switch is 1, so a kernel has to check the switch before trusting them.
 */
using Engine;

namespace Tev.Rendering.SRP.Culling;

/// <summary>Identifiers of the culling and depth-pyramid shader properties, made once on first use.</summary>
public static class CullingShaderID
{
    public static readonly int SourceTex = Shader.PropertyToID("_SourceTex");
    public static readonly int DestTex = Shader.PropertyToID("_DestTex");
    public static readonly int DepthMap = Shader.PropertyToID("_DepthMap");
    public static readonly int HizMipmapParams = Shader.PropertyToID("_HizMipmapParams");
    /// <summary>
    /// Pairs with the pyramid of the previous main-camera frame, so it takes lastVpMatrix and not
    /// the current matrix.
    /// </summary>
    public static readonly int LastCameraVPMatrix = Shader.PropertyToID("_LastCameraVPMatrix");
    public static readonly int CameraVPMatrix = Shader.PropertyToID("_CameraVPMatrix");
    /// <summary>
    /// Written even when frustum culling is off, then still holding the earlier planes.
    /// </summary>
    public static readonly int FrustumPlanes = Shader.PropertyToID("_FrustumPlanes");
    public static readonly int FrusutmBoundsMinPos = Shader.PropertyToID("_FrusutmBoundsMinPos");
    public static readonly int FrusutmBoundsMaxPos = Shader.PropertyToID("_FrusutmBoundsMaxPos");
    public static readonly int CameraParams = Shader.PropertyToID("_CameraParams");
    public static readonly int CameraDir = Shader.PropertyToID("_CameraDir");
    public static readonly int CameraPosition = Shader.PropertyToID("_CameraPosition");
    public static readonly int HizMipmap = Shader.PropertyToID("_HizMipmap");
    public static readonly int IsUseHizCulling = Shader.PropertyToID("_IsUseHizCulling");
    public static readonly int IsUseFrustumCulling = Shader.PropertyToID("_IsUseFrustumCulling");
    public static readonly int IsUseSizeCulling = Shader.PropertyToID("_IsUseSizeCulling");
    public static readonly int IsUseBackfaceCulling = Shader.PropertyToID("_IsUseBackfaceCulling");
    /// <summary>
    /// x is the minimum screen size, y the near distance.
    /// </summary>
    public static readonly int CullingSizeParams = Shader.PropertyToID("_CullingSizeParams");
    /// <summary>
    /// Width, height and mip count: a 1024 by 512 pyramid with 10 mips gives (1024, 512, 10, 0).
    /// </summary>
    public static readonly int HizResParams = Shader.PropertyToID("_HizResParams");

    // Globals of the blit path.
    public static readonly int HizCameraDepthTexture = Shader.PropertyToID("_HizCameraDepthTexture");
    public static readonly int MainTex = Shader.PropertyToID("_MainTex");
    public static readonly int MainTexParams = Shader.PropertyToID("_MainTexParams");
}
