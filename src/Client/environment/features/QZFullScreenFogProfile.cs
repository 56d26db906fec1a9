using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP;

/// <summary>The light fog over the whole screen with sun shafts marched through it. Main thread.</summary>
public sealed class QZFullScreenFogProfile : QZFogProfile
{
    public float FogHeight;

    /// <summary>Steps of the shaft march; below 1 counts as 1 (no steps would make the step length infinite).</summary>
    public int SunShaftSampleCount = 1;

    public float SunShaftSpread = 0.65f;
    public float SunShaftBrightness = 0.075f;
    public float SunShaftStepMultiplier = 21f;
    public float SunShaftDecay = 0.97f;
    public float SunShaftDither = 0.4f;
    public Color SunShaftTintColor = new(1f, 1f, 1f, 1f);

    public override void UpdateMaterialProperties(Material material, Camera? camera, bool global, Color fogColor, float fogStartDepth, float fogEndDepth)
    {
        base.UpdateMaterialProperties(material, camera, global, fogColor, fogStartDepth, fogEndDepth);
        if (VolumLightSys.Instance.sunObject is null)
            return;
        var n = Math.Max(1, SunShaftSampleCount);
        // Shaders add light in linear space there, so the authored brightness is scaled to look the same.
        var brightness = SunShaftBrightness * (QualitySettings.activeColorSpace == ColorSpace.Linear ? 0.33f : 1f);
        var tint = SunShaftTintColor;
        var writer = new FogWriter(material, global);
        writer.Set(QZShaderIDs.FogSunShaftsParam1, new Vector4(SunShaftSpread / n, n, brightness, 1f / n));
        writer.Set(QZShaderIDs.FogSunShaftsParam2, new Vector4(SunShaftStepMultiplier, SunShaftDecay, SunShaftDither, 0f));
        writer.Set(QZShaderIDs.FogSunShaftsTintColor, new Vector4(tint.r * tint.a, tint.g * tint.a, tint.b * tint.a, tint.a));
    }
}
