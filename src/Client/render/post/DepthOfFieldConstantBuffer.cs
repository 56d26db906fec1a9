/*
 * Resolves the shader property names once, when the class is first used, so the depth-of-field
 * passes address parameters and temporary targets by integer id.
 */
using Engine;

namespace Tev.Rendering.SRP;

/// <summary>Shader property ids of the depth-of-field post: its parameters and temporary targets.</summary>
public static class DepthOfFieldConstantBuffer
{
    public static readonly int colorTexture = Shader.PropertyToID("_ColorTexture");
    public static readonly int cocParams = Shader.PropertyToID("_CoCParams");
    public static readonly int newCoCParams = Shader.PropertyToID("_NewCoCParams");
    public static readonly int fullCoCTexture = Shader.PropertyToID("_FullCoCTexture");
    public static readonly int halfCoCTexture = Shader.PropertyToID("_HalfCoCTexture");
    public static readonly int pingTexture = Shader.PropertyToID("_PingTexture");
    public static readonly int pongTexture = Shader.PropertyToID("_PongTexture");
    /// <summary>
    /// The lens path allocates its own half-size target under this id; the Gaussian path binds the
    /// ping target to it instead.
    /// </summary>
    public static readonly int blurTexture = Shader.PropertyToID("_BlurTexture");
    public static readonly int offsets = Shader.PropertyToID("_Offsets");
}
