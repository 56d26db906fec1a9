/*
 * Resolves the atmosphere's shader property names to integer ids when the class initialises, so
 * that the per-frame setters in QZAtmoSphericProfile and the kernel binding in QZAtmoSphericCS do
 * no string look-up.
 */
using Engine;

/// <summary>The atmospheric scattering's shader property ids, looked up once.</summary>
public static class Keys
{
    /// <summary>
    /// Bound on the compute kernel for writing, whereas the id below is set as a global; both are
    /// given the same render texture. The field's spelling differs from the shader's, and only the
    /// string has to match.
    /// </summary>
    public static readonly int kRWintergalCPDensityLUT = Shader.PropertyToID("_RWintegralCPDensityLUT");
    public static readonly int kIntergalCPDensityLUT = Shader.PropertyToID("_IntegralCPDensityLUT");
    public static readonly int kAtmosphereHeight = Shader.PropertyToID("_AtmosphereHeight");
    public static readonly int kPlanetRadius = Shader.PropertyToID("_PlanetRadius");
    public static readonly int kDensityScaleHeight = Shader.PropertyToID("_DensityScaleHeight");
    public static readonly int kScatteringR = Shader.PropertyToID("_ScatteringR");
    public static readonly int kScatteringM = Shader.PropertyToID("_ScatteringM");
    public static readonly int kExtinctionR = Shader.PropertyToID("_ExtinctionR");
    public static readonly int kExtinctionM = Shader.PropertyToID("_ExtinctionM");
    public static readonly int kMieG = Shader.PropertyToID("_MieG");
    public static readonly int kSunIntensity = Shader.PropertyToID("_SunIntensity");
    public static readonly int kSunMieG = Shader.PropertyToID("_SunMieG");
    public static readonly int kMoonIntensity = Shader.PropertyToID("_MoonIntensity");
    public static readonly int kMoonMieG = Shader.PropertyToID("_MoonMieG");
    public static readonly int kIncomingLight = Shader.PropertyToID("_LightFromOuterSpace");
}
