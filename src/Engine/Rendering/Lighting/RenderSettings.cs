using Engine.Hosting;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// The scene-wide lighting environment: fog, ambient light (as colours and as <see cref="ambientProbe"/>), the sky
/// material, the sun, the subtractive shadow colour and the default reflection. Colours are sRGB as picked, except
/// <see cref="ambientProbe"/>, which is linear when the project renders in linear space. Process-wide; main thread.
/// </summary>
public static class RenderSettings
{
    // The current runtime's lighting environment (the detached state's outside a runtime).
    private static RenderSettingsTable R => EngineState.Current.RenderSettings;

    /// <summary>Whether fog is drawn. Default off.</summary>
    public static bool fog
    {
        get => R.fog;
        set => R.fog = value;
    }

    /// <summary>How fog thickens with distance. Default exponential squared.</summary>
    public static FogMode fogMode
    {
        get => R.fogMode;
        set => R.fogMode = value;
    }

    /// <summary>Colour of the fog. Default mid grey.</summary>
    public static Color fogColor
    {
        get => R.fogColor;
        set => R.fogColor = value;
    }

    /// <summary>Density of exponential fog, 0 or more. Default 0.01.</summary>
    public static float fogDensity
    {
        get => R.fogDensity;
        set
        {
            if (!float.IsNaN(value))
                R.fogDensity = MathF.Max(0f, value);
        }
    }

    /// <summary>Where linear fog starts, world units from the camera. Default 0.</summary>
    public static float fogStartDistance
    {
        get => R.fogStartDistance;
        set => R.fogStartDistance = value;
    }

    /// <summary>Where linear fog is complete. Default 300.</summary>
    public static float fogEndDistance
    {
        get => R.fogEndDistance;
        set => R.fogEndDistance = value;
    }

    /// <summary>Where ambient light comes from; decides what <see cref="ambientProbe"/> answers. Default skybox.</summary>
    public static AmbientMode ambientMode
    {
        get => R.ambientMode;
        set => R.ambientMode = value;
    }

    /// <summary>Ambient colour of flat mode; the same value as <see cref="ambientSkyColor"/>.</summary>
    public static Color ambientLight
    {
        get => ambientSkyColor;
        set => ambientSkyColor = value;
    }

    /// <summary>Ambient light from above (gradient mode) or from everywhere (flat mode).</summary>
    public static Color ambientSkyColor
    {
        get => R.ambientSkyColor;
        set => R.ambientSkyColor = value;
    }

    /// <summary>Ambient light from the sides (gradient mode).</summary>
    public static Color ambientEquatorColor
    {
        get => R.ambientEquatorColor;
        set => R.ambientEquatorColor = value;
    }

    /// <summary>Ambient light from below (gradient mode).</summary>
    public static Color ambientGroundColor
    {
        get => R.ambientGroundColor;
        set => R.ambientGroundColor = value;
    }

    /// <summary>Multiplier of the ambient colours, 0..8. Default 1.</summary>
    public static float ambientIntensity
    {
        get => R.ambientIntensity;
        set
        {
            if (!float.IsNaN(value))
                R.ambientIntensity = Math.Clamp(value, 0f, 8f);
        }
    }

    /// <summary>
    /// Ambient lighting as spherical harmonics. In flat and gradient modes it is made from the colours and
    /// <see cref="ambientIntensity"/> at each read. In skybox and custom modes it is the probe last set here; before
    /// one is set, skybox mode falls back to the gradient of the three colours and custom mode to no light.
    /// Setting it never changes the colours.
    /// </summary>
    public static SphericalHarmonicsL2 ambientProbe
    {
        get
        {
            var r = R;
            switch (r.ambientMode)
            {
                case AmbientMode.Flat:
                    return FlatProbe(r.ambientSkyColor, r.ambientIntensity);
                case AmbientMode.Trilight:
                    return GradientProbe(r.ambientSkyColor, r.ambientEquatorColor, r.ambientGroundColor, r.ambientIntensity);
                default:
                    if (r.hasExplicitProbe)
                        return r.explicitProbe;
                    return r.ambientMode == AmbientMode.Skybox
                        ? GradientProbe(r.ambientSkyColor, r.ambientEquatorColor, r.ambientGroundColor, r.ambientIntensity)
                        : default;
            }
        }
        set
        {
            var r = R;
            r.explicitProbe = value;
            r.hasExplicitProbe = true;
        }
    }

    /// <summary>Material the sky is drawn with; not owned. Default none.</summary>
    public static Material? skybox
    {
        get => R.skybox;
        set => R.skybox = value;
    }

    /// <summary>The light treated as the sun (the main light when it is visible). Default none.</summary>
    public static Light? sun
    {
        get => R.sun;
        set => R.sun = value;
    }

    /// <summary>Colour of realtime shadows over subtractive baked lighting (sRGB).</summary>
    public static Color subtractiveShadowColor
    {
        get => R.subtractiveShadowColor;
        set => R.subtractiveShadowColor = value;
    }

    /// <summary>What objects outside every reflection probe reflect. Default the sky.</summary>
    public static DefaultReflectionMode defaultReflectionMode
    {
        get => R.defaultReflectionMode;
        set => R.defaultReflectionMode = value;
    }

    /// <summary>Size of the sky's reflection cube map, 16..2048. Default 128.</summary>
    public static int defaultReflectionResolution
    {
        get => R.defaultReflectionResolution;
        set => R.defaultReflectionResolution = Math.Clamp(value, 16, 2048);
    }

    /// <summary>Cube map reflected in custom reflection mode; not owned.</summary>
    public static Texture? customReflection
    {
        get => R.customReflection;
        set => R.customReflection = value;
    }

    /// <summary>Multiplier of reflections, 0..1. Default 1.</summary>
    public static float reflectionIntensity
    {
        get => R.reflectionIntensity;
        set
        {
            if (!float.IsNaN(value))
                R.reflectionIntensity = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>How often reflections reflect each other when baked, 1..5. Default 1.</summary>
    public static int reflectionBounces
    {
        get => R.reflectionBounces;
        set => R.reflectionBounces = Math.Clamp(value, 1, 5);
    }

    /// <summary>Puts every setting back to its default and forgets a set <see cref="ambientProbe"/>. For tests and scene switches.</summary>
    public static void ResetForTests() => EngineState.Current.RenderSettings = new RenderSettingsTable();

    private static Color ToLighting(Color c, float intensity)
    {
        var l = QualitySettings.activeColorSpace == ColorSpace.Linear ? c.linear : c;
        return new Color(l.r * intensity, l.g * intensity, l.b * intensity, 1f);
    }

    private static SphericalHarmonicsL2 FlatProbe(Color color, float intensity)
    {
        var sh = default(SphericalHarmonicsL2);
        sh.AddAmbientLight(ToLighting(color, intensity));
        return sh;
    }

    /// <summary>
    /// Sky from above, equator from the sides and ground from below, as spherical harmonics: evaluates to the sky colour
    /// facing up, the equator colour facing sideways and the ground colour facing down.
    /// </summary>
    private static SphericalHarmonicsL2 GradientProbe(Color sky, Color equator, Color ground, float intensity)
    {
        var s = ToLighting(sky, intensity);
        var e = ToLighting(equator, intensity);
        var g = ToLighting(ground, intensity);
        // With up = +Y: f(y) = a + b·y + c·y² where f(1) = sky, f(0) = equator, f(-1) = ground. On the unit sphere
        // y² = 1/3 − (3z² − 1)/6 − (x² − y²)/2, which is how the y² term maps onto the stored polynomials.
        var sh = default(SphericalHarmonicsL2);
        for (var ch = 0; ch < 3; ch++)
        {
            float fs = s[ch], fe = e[ch], fg = g[ch];
            var a = fe;
            var b = (fs - fg) * 0.5f;
            var c = (fs + fg) * 0.5f - fe;
            sh[ch, 0] = a + c / 3f;
            sh[ch, 1] = b;
            sh[ch, 6] = -c / 6f;
            sh[ch, 8] = -c / 2f;
        }
        return sh;
    }
}
