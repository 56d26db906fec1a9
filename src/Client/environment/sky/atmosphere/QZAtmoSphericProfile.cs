/*
 * Turns the profile's tunable numbers into shader globals through two methods that QZAtmoSphericCS
 * calls at different rates. SetCommonParams must run before the density kernel is dispatched,
 * because the kernel reads these constants. UpdateScatteringParams runs on each update in both
 * modes, so edits to the coefficients and strengths take effect at once.
 */
using System.Numerics;
using Engine;

/// <summary>The planet's atmosphere: publishes its density look-up texture and scattering constants as shader globals.</summary>
public sealed class QZAtmoSphericProfile : ScriptableObject
{
    public float rDensityScale = 7994f;
    public float mDensityScale = 1200f;
    public float planetRadius = 6357000f;
    public float atmosphereHeight = 12000f;
    public float sunIntensity = 0.75f;
    public float sunMieG = 0.98f;
    public Color lightFromOuterSpace = new(1f, 1f, 1f, 1f);
    public float moonIntensity = 0.75f;
    public float moonMieG = 0.98f;
    /// <summary>Rayleigh coefficients, per 1e-6 m.</summary>
    public Vector3 rCoef = new(5.8f, 13.5f, 33.1f);
    public float rScatterStrength = 1f;
    public float rExtinctionStrength = 1f;
    /// <summary>Mie coefficients, per 1e-5 m.</summary>
    public Vector3 mCoef = new(2f, 2f, 2f);
    public float mScatterStrength = 1f;
    public float mExtinctionStrength = 1f;
    public float mieG = 0.625f;

    /// <summary>
    /// With PrecomputeOnStart this runs only at enable, so a later change to the planet, density,
    /// sun or moon fields waits for the next enable.
    /// </summary>
    public void SetCommonParams(RenderTexture? lut)
    {
        Shader.SetGlobalTexture(Keys.kIntergalCPDensityLUT, lut);
        Shader.SetGlobalVector(Keys.kDensityScaleHeight, new Vector4(rDensityScale, mDensityScale, 0f, 0f));
        Shader.SetGlobalFloat(Keys.kAtmosphereHeight, atmosphereHeight);
        Shader.SetGlobalFloat(Keys.kPlanetRadius, planetRadius);
        Shader.SetGlobalColor(Keys.kIncomingLight, lightFromOuterSpace);
        Shader.SetGlobalFloat(Keys.kSunIntensity, sunIntensity);
        Shader.SetGlobalFloat(Keys.kSunMieG, sunMieG);
        Shader.SetGlobalFloat(Keys.kMoonIntensity, moonIntensity);
        Shader.SetGlobalFloat(Keys.kMoonMieG, moonMieG);
    }

    public void UpdateScatteringParams()
    {
        // By default rCoef.X becomes 5.8 × 1e-6 = 5.8e-6 and mCoef.X becomes 2 × 1e-5 = 2e-5.
        var rayleigh = rCoef * 1e-6f;
        var mie = mCoef * 1e-5f;
        Shader.SetGlobalVector(Keys.kScatteringR, new Vector4(rayleigh * rScatterStrength, 0f));
        Shader.SetGlobalVector(Keys.kScatteringM, new Vector4(mie * mScatterStrength, 0f));
        // Extinction starts from the same coefficients as scattering, so with equal strengths the
        // two vectors are equal.
        Shader.SetGlobalVector(Keys.kExtinctionR, new Vector4(rayleigh * rExtinctionStrength, 0f));
        Shader.SetGlobalVector(Keys.kExtinctionM, new Vector4(mie * mExtinctionStrength, 0f));
        Shader.SetGlobalFloat(Keys.kMieG, mieG);
    }
}
