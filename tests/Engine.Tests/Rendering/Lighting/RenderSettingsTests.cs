/*
 * Checks the static RenderSettings: default values, limits, and the ambient probe worked out from
 * the ambient mode, colours and intensity. Tests set the mode and its colours, then evaluate
 * ambientProbe along chosen directions. The result also depends on
 * QualitySettings.activeColorSpace, so tests that compare colours set it first. Both kinds of
 * static state are put back after each test.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering.Lighting;

[Collection("Engine")]
public sealed class RenderSettingsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the colour space from
    /// before the test, ready for Dispose to restore.
    /// </summary>
    private readonly ColorSpace colorSpace = QualitySettings.activeColorSpace;

    public RenderSettingsTests() => RenderSettings.ResetForTests();

    public void Dispose()
    {
        QualitySettings.activeColorSpace = colorSpace;
        RenderSettings.ResetForTests();
    }

    /// <summary>
    /// Relies on the reset in the constructor, so it also checks that ResetForTests brings these
    /// values back after other tests have changed them.
    /// </summary>
    [Fact]
    public void Defaults()
    {
        Assert.False(RenderSettings.fog);
        Assert.Equal(FogMode.ExponentialSquared, RenderSettings.fogMode);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), RenderSettings.fogColor);
        Assert.Equal(0.01f, RenderSettings.fogDensity);
        Assert.Equal(0f, RenderSettings.fogStartDistance);
        Assert.Equal(300f, RenderSettings.fogEndDistance);
        Assert.Equal(AmbientMode.Skybox, RenderSettings.ambientMode);
        Assert.Equal(1f, RenderSettings.ambientIntensity);
        Assert.Equal(RenderSettings.ambientSkyColor, RenderSettings.ambientLight);
        Assert.Null(RenderSettings.skybox);
        Assert.Null(RenderSettings.sun);
        Assert.Equal(new Color(0.42f, 0.478f, 0.627f, 1f), RenderSettings.subtractiveShadowColor);
        Assert.Equal(DefaultReflectionMode.Skybox, RenderSettings.defaultReflectionMode);
        Assert.Null(RenderSettings.customReflection);
        Assert.Equal(1f, RenderSettings.reflectionIntensity);
        Assert.Equal(1, RenderSettings.reflectionBounces);
    }

    /// <summary>
    /// Each channel is converted to linear and then multiplied by the intensity of 2, so blue,
    /// being 1 in both spaces, gives exactly 2. The slanted direction is arbitrary, as flat ambient
    /// light must not depend on it.
    /// </summary>
    [Fact]
    public void Flat_ambient_probe_is_the_colour_in_linear_space()
    {
        QualitySettings.activeColorSpace = ColorSpace.Linear;
        RenderSettings.ambientMode = AmbientMode.Flat;
        RenderSettings.ambientLight = new Color(0.5f, 0.25f, 1f);
        RenderSettings.ambientIntensity = 2f;

        var c = RenderSettings.ambientProbe.Evaluate(Vector3.Normalize(new Vector3(1, -2, 0.5f)));

        Assert.Equal(2f * Mathf.GammaToLinearSpace(0.5f), c.r, 4);
        Assert.Equal(2f * Mathf.GammaToLinearSpace(0.25f), c.g, 4);
        Assert.Equal(2f, c.b, 4);
    }

    public static TheoryData<Vector3, int> GradientDirections => new()
    {
        { Vector3.UnitY, 0 },
        { Vector3.UnitX, 1 },
        { -Vector3.UnitZ, 1 },
        { -Vector3.UnitY, 2 },
    };

    /// <summary>
    /// All three colours must be met exactly, not just roughly. A curve a + b*y + c*y*y can do
    /// that: red needs a = 0.5, b = -0.05 and c = -0.25, which gives 0.2 at y = 1, 0.5 at y = 0 and
    /// 0.3 at y = -1.
    /// </summary>
    [Theory]
    [MemberData(nameof(GradientDirections))]
    public void Gradient_ambient_probe_is_sky_above_equator_around_ground_below(Vector3 direction, int which)
    {
        // Gamma space leaves the colours unconverted, so they can be compared directly.
        QualitySettings.activeColorSpace = ColorSpace.Gamma;
        RenderSettings.ambientMode = AmbientMode.Trilight;
        Color[] colours = [new Color(0.2f, 0.4f, 0.9f), new Color(0.5f, 0.5f, 0.5f), new Color(0.3f, 0.2f, 0.1f)];
        RenderSettings.ambientSkyColor = colours[0];
        RenderSettings.ambientEquatorColor = colours[1];
        RenderSettings.ambientGroundColor = colours[2];

        var c = RenderSettings.ambientProbe.Evaluate(direction);

        Assert.Equal(colours[which].r, c.r, 4);
        Assert.Equal(colours[which].g, c.g, 4);
        Assert.Equal(colours[which].b, c.b, 4);
    }

    [Fact]
    public void Set_ambient_probe_holds_in_skybox_and_custom_modes_only()
    {
        QualitySettings.activeColorSpace = ColorSpace.Gamma;
        var probe = default(SphericalHarmonicsL2);
        probe.AddDirectionalLight(Vector3.UnitY, Color.white, 1f);
        // Before a probe has been set, Skybox mode gives the sky colour when looking up.
        Assert.Equal(RenderSettings.ambientSkyColor.r, RenderSettings.ambientProbe.Evaluate(Vector3.UnitY).r, 4);

        RenderSettings.ambientProbe = probe;
        Assert.Equal(probe, RenderSettings.ambientProbe);

        // A per-camera override swaps mode and colours and puts them back: the set probe survives.
        RenderSettings.ambientMode = AmbientMode.Flat;
        RenderSettings.ambientLight = Color.red;
        // Flat mode works from the ambient colour and ignores the set probe, but must not erase
        // it, as the switch to Custom then shows.
        Assert.Equal(1f, RenderSettings.ambientProbe.Evaluate(Vector3.UnitX).r, 4);
        RenderSettings.ambientMode = AmbientMode.Custom;
        Assert.Equal(probe, RenderSettings.ambientProbe);
    }

    /// <summary>
    /// Setters limit bad values without throwing. Density stops at 0 and bounces at 1 from below,
    /// ambient intensity at 8 and reflection intensity at 1 from above, and the resolution does not
    /// go under 16.
    /// </summary>
    [Fact]
    public void Values_are_kept_in_range()
    {
        RenderSettings.fogDensity = -1f;
        RenderSettings.ambientIntensity = 20f;
        RenderSettings.reflectionIntensity = 3f;
        RenderSettings.reflectionBounces = 0;
        RenderSettings.defaultReflectionResolution = 1;

        Assert.Equal(0f, RenderSettings.fogDensity);
        Assert.Equal(8f, RenderSettings.ambientIntensity);
        Assert.Equal(1f, RenderSettings.reflectionIntensity);
        Assert.Equal(1, RenderSettings.reflectionBounces);
        Assert.Equal(16, RenderSettings.defaultReflectionResolution);
    }
}
