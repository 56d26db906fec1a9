/*
 * Resolves the uber shader's property names to integer ids once, when the class is first used,
 * instead of at each lookup.
 */
using Engine;

namespace Tev.Rendering.SRP;

/// <summary>Shader property ids of the uber pass.</summary>
public static class UberConstantBuffer
{
    public static readonly int bloomParams = Shader.PropertyToID("_Bloom_Params");
    public static readonly int bloomTexture = Shader.PropertyToID("_Bloom_Texture");
    public static readonly int lutParams = Shader.PropertyToID("_Lut_Params");
    public static readonly int distortionParams = Shader.PropertyToID("_Distortion_Params");
}
