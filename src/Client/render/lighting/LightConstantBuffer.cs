/*
 * Resolves the property names to integers when the class is initialised, so that ForwardLight's
 * calls for each camera pass an int instead of a string.
 */
using Engine;

namespace Tev.Rendering.SRP;

/// <summary>Global shader property identifiers of the forward lights, looked up once.</summary>
public static class LightConstantBuffer
{
    public static readonly int _MainLightDirection = Shader.PropertyToID("_MainLightDirection");
    public static readonly int _MainLightColor = Shader.PropertyToID("_MainLightColor");
    /// <summary>
    /// Set as a vector with the count in X; it tells how many leading entries of the five arrays
    /// below are valid.
    /// </summary>
    public static readonly int _AdditionalLightsCount = Shader.PropertyToID("_AdditionalLightsCount");
    public static readonly int _AdditionalLightsPosition = Shader.PropertyToID("_AdditionalLightsPosition");
    public static readonly int _AdditionalLightsColor = Shader.PropertyToID("_AdditionalLightsColor");
    public static readonly int _AdditionalLightsAttenuation = Shader.PropertyToID("_AdditionalLightsAttenuation");
    public static readonly int _AdditionalLightsSpotDir = Shader.PropertyToID("_AdditionalLightsSpotDir");
    public static readonly int _AdditionalLightsOcclusionProbes = Shader.PropertyToID("_AdditionalLightsOcclusionProbes");
}
