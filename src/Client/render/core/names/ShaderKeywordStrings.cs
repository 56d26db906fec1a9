/*
 * Holds the keyword text as compile-time constants, so each value is copied into the assemblies
 * that use it and a changed string reaches them only when they are rebuilt.
 */
namespace Tev.Rendering.SRP;

/// <summary>Global shader keywords the pipeline switches. The shaders spell the pixel-shadow keyword this way.</summary>
public static class ShaderKeywordStrings
{
    public const string MainLightShadows = "_MAIN_LIGHT_SHADOWS";
    public const string MainLightShadowCascades = "_MAIN_LIGHT_SHADOWS_CASCADE";
    /// <summary>
    /// The text has no "pixel" in it, unlike the constant's name.
    /// </summary>
    public const string AdditionalLightsPixel = "_ADDITIONAL_LIGHTS";
    public const string AdditionalLightShadows = "_ADDITIONAL_LIGHT_SHADOWS";
    public const string SoftShadows = "_SHADOWS_SOFT";
    public const string MixedLightingSubtractive = "_MIXED_LIGHTING_SUBTRACTIVE";
    public const string LinearToSRGBConversion = "_LINEAR_TO_SRGB_CONVERSION";
    public const string HighQualityShadowsOn = "_HIGH_QUALITY_SHADOWS_ON";
    public const string EnablePixelShadow = "_ENABLE_PIXEL_SHAODW";
}
