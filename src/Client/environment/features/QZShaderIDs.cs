/*
 * Static initialisers turn each shader property name into an integer id, which the fog profiles
 * pass to FogWriter with the value to set. A name has to match the shader's spelling exactly,
 * since a misspelt one still compiles here.
 */
using Engine;

namespace Tev.Rendering.SRP;

/// <summary>Property ids of the light-fog shaders, computed once.</summary>
public static class QZShaderIDs
{
    public static readonly int SrcBlendMode = Shader.PropertyToID("_SrcBlendMode");
    public static readonly int DstBlendMode = Shader.PropertyToID("_DstBlendMode");
    public static readonly int MainTex3 = Shader.PropertyToID("_MainTex3");
    public static readonly int MainTex4 = Shader.PropertyToID("_MainTex4");
    public static readonly int TemporaryDepthTexture = Shader.PropertyToID("_CirrowTemporaryDepthTexture");
    public static readonly int FogColor = Shader.PropertyToID("_CirrowFogColor");
    /// <summary>
    /// The end depth is written after its fallback: start 100 with end 50 gives 5100, so the end
    /// lies beyond the start.
    /// </summary>
    public static readonly int FogStartDepth = Shader.PropertyToID("_CirrowFogStartDepth");
    public static readonly int FogEndDepth = Shader.PropertyToID("_CirrowFogEndDepth");
    /// <summary>
    /// Holds a tenth of the density for any fog length of at least 0.0001, because the length is
    /// multiplied by its own reciprocal.
    /// </summary>
    public static readonly int FogLinearFogFactor = Shader.PropertyToID("_CirrowFogLinearFogFactor");
    public static readonly int FogFactorMax = Shader.PropertyToID("_CirrowFogFactorMax");
    public static readonly int FogFactorMultiplier = Shader.PropertyToID("_CirrowFogFactorMultiplier");
    public static readonly int FogLightAbsorption = Shader.PropertyToID("_CirrowFogLightAbsorption");
    public static readonly int FogDensity = Shader.PropertyToID("_CirrowFogDensity");
    public static readonly int FogCloudShadowStrength = Shader.PropertyToID("_CirrowFogCloudShadowStrength");
    /// <summary>
    /// Falls as density rises: density 2 gives 1 - 0.25 * 2 = 0.5, and from 3.4 up it stays at
    /// 0.15.
    /// </summary>
    public static readonly int FogDensityScatter = Shader.PropertyToID("_CirrowFogDensityScatter");
    /// <summary>
    /// Packs spread / n, n, brightness and 1 / n for n march steps; spread 0.65 with 4 steps gives
    /// x = 0.1625 and w = 0.25.
    /// </summary>
    public static readonly int FogSunShaftsParam1 = Shader.PropertyToID("_CirrowFogSunShaftsParam1");
    public static readonly int FogSunShaftsParam2 = Shader.PropertyToID("_CirrowFogSunShaftsParam2");
    /// <summary>
    /// The colour is already multiplied by its alpha: red 0.5 at alpha 0.5 arrives as 0.25.
    /// </summary>
    public static readonly int FogSunShaftsTintColor = Shader.PropertyToID("_CirrowFogSunShaftsTintColor");
    public static readonly int DirLightColor = Shader.PropertyToID("_CirrowDirLightColor");
    public static readonly int DirLightViewportPosition = Shader.PropertyToID("_CirrowDirLightViewportPosition");
    public static readonly int DirLightVar1 = Shader.PropertyToID("_CirrowDirLightVar1");
    public static readonly int DirLightPosition = Shader.PropertyToID("_CirrowDirLightPosition");
    public static readonly int DirLightPower = Shader.PropertyToID("_CirrowDirLightPower");
    public static readonly int CloudGlobalShadow = Shader.PropertyToID("_CirrowCloudGlobalShadow");
    public static readonly int CloudGlobalShadow2 = Shader.PropertyToID("_CirrowCloudGlobalShadow2");
    public static readonly int FogDirectionalLightScatterIntensity = Shader.PropertyToID("_CirrowFogDirectionalLightScatterIntensity");
    public static readonly int Time = Shader.PropertyToID("_CirrowTime");

    /// <summary>
    /// Looks the name up on every call and stores nothing, so a caller that needs the id each frame
    /// should keep it.
    /// </summary>
    public static int ID(string name) => Shader.PropertyToID(name);
}
