using Engine;

namespace Tev.Rendering.SRP;

/// <summary>
/// The light fog's look: colour and density over the sun's course, and how strongly it absorbs and scatters light.
/// Writes the fog's shader values for the light-fog pass. Main thread.
/// </summary>
public class QZFogProfile : ScriptableObject
{
    /// <summary>How far past the start the fog ends when the authored end is not beyond the start.</summary>
    private const float FallbackFogLength = 5000f;

    public Gradient? FogGradientColor;
    public float FogDensity;
    public Gradient? FogDensityGradient;
    public float FogFactorMultiplier = 1f;
    public float MaxFogFactor = 1f;
    public float FogLightAbsorption = 1f;
    public float FogCloudShadowStrength = 1f;

    /// <summary>The density of the last update.</summary>
    public float fogDensity;

    protected float fogScatterReduction = 1f;

    public float FogScatterReduction => fogScatterReduction;

    /// <summary>Less scattering in denser fog, never below 0.15.</summary>
    public static float ScatterReduction(float density) => Math.Clamp(1f - 0.25f * density, 0.15f, 1f);

    /// <summary>
    /// Writes the fog values, as globals when <paramref name="global"/> or else on <paramref name="material"/>. Without
    /// a sun nothing is written.
    /// </summary>
    public virtual void UpdateMaterialProperties(Material material, Camera? camera, bool global, Color fogColor, float fogStartDepth, float fogEndDepth)
    {
        if (VolumLightSys.Instance.sunObject is not { } sun)
        {
            Debug.Log("sun == null");
            return;
        }
        var density = FogDensity * sun.GetGradientColor(FogDensityGradient).a;
        fogDensity = density;
        if (fogStartDepth >= fogEndDepth)
            fogEndDepth = fogStartDepth + FallbackFogLength;
        var length = fogEndDepth - fogStartDepth;
        fogScatterReduction = ScatterReduction(density);
        var writer = new FogWriter(material, global);
        writer.Set(QZShaderIDs.FogColor, fogColor * sun.GetGradientColor(FogGradientColor));
        writer.Set(QZShaderIDs.FogStartDepth, fogStartDepth);
        writer.Set(QZShaderIDs.FogEndDepth, fogEndDepth);
        writer.Set(QZShaderIDs.FogLinearFogFactor, length * (1f / Math.Max(length, 0.0001f)) * 0.1f * density);
        writer.Set(QZShaderIDs.FogFactorMax, MaxFogFactor);
        writer.Set(QZShaderIDs.FogFactorMultiplier, FogFactorMultiplier);
        writer.Set(QZShaderIDs.FogLightAbsorption, FogLightAbsorption);
        writer.Set(QZShaderIDs.FogDensity, density);
        writer.Set(QZShaderIDs.FogDensityScatter, fogScatterReduction);
        writer.Set(QZShaderIDs.FogCloudShadowStrength, FogCloudShadowStrength);
    }
}
