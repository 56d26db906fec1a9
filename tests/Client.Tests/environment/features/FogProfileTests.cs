/*
 * Checks what the fog profiles compute from their settings and write to a material or to the
 * global shader values. Each test makes a profile, calls UpdateMaterialProperties and reads the
 * shader properties back. The profiles take the sun from the shared VolumLightSys instance, so the
 * constructor registers one there and Dispose removes it before the frame is torn down.
 */
using System.Numerics;
using Client.Tests.Log;
using Client.Tests.Render;
using Engine;
using Tev.Rendering.SRP;

namespace Client.Tests.SceneFeatures;

/// <summary>The light fog's values as its profiles write them on the fog material.</summary>
[Collection("Engine")]
public sealed class FogProfileTests : IDisposable
{
    private readonly PipelineFrame frame = new();
    private readonly Material fog;
    private readonly QZSunObject sun;

    public FogProfileTests()
    {
        fog = frame.Add(RenderKit.Material("LightFog", "P0", "P1"));
        sun = frame.Object("Sun").AddComponent<QZSunObject>();
        VolumLightSys.Instance.Init(sun);
    }

    public void Dispose()
    {
        // The shared instance outlives the test and would otherwise still point to this frame's
        // sun.
        VolumLightSys.Instance.Init(null);
        frame.Dispose();
    }

    private T Profile<T>(float density) where T : QZFogProfile
    {
        var profile = frame.Add(ScriptableObject.CreateInstance<T>());
        profile.FogDensity = density;
        return profile;
    }

    [Fact]
    public void An_end_not_beyond_the_start_moves_five_thousand_past_it_and_the_linear_factor_is_a_tenth_of_the_density()
    {
        var profile = Profile<QZFogProfile>(0.8f);

        // The end of 50 lies before the start of 100, so it becomes 100 + 5000 = 5100. The linear
        // factor is 0.8 / 10 = 0.08.
        profile.UpdateMaterialProperties(fog, frame.Camera(), false, new Color(0.5f, 0.25f, 1f, 1f), 100f, 50f);

        Assert.Equal(100f, fog.GetFloat("_CirrowFogStartDepth"));
        Assert.Equal(5100f, fog.GetFloat("_CirrowFogEndDepth"));
        Assert.Equal(0.08f, fog.GetFloat("_CirrowFogLinearFogFactor"), 1e-6f);
        Assert.Equal(0.8f, fog.GetFloat("_CirrowFogDensity"));
        Assert.Equal(0.8f, profile.fogDensity);
        // Without gradients the sun's colours are white: the fog colour stays as given.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), fog.GetColor("_CirrowFogColor"));
    }

    /// <summary>
    /// The cases fit 1 - density / 4 with a lower limit: 0 gives 1, 2 gives 0.5, and 4 would give 0
    /// but is held at 0.15.
    /// </summary>
    [Theory]
    [InlineData(4f, 0.15f)]
    [InlineData(0f, 1f)]
    [InlineData(2f, 0.5f)]
    public void Denser_fog_scatters_less_down_to_a_floor(float density, float reduction)
    {
        var profile = Profile<QZFogProfile>(density);

        profile.UpdateMaterialProperties(fog, null, false, Color.white, 0f, 100f);

        Assert.Equal(reduction, profile.FogScatterReduction, 1e-6f);
        Assert.Equal(reduction, fog.GetFloat("_CirrowFogDensityScatter"), 1e-6f);
    }

    [Fact]
    public void The_density_follows_the_alpha_of_the_sun_gradient()
    {
        var profile = Profile<QZFogProfile>(2f);
        profile.FogDensityGradient = new Gradient();
        // Both alpha keys are 0.25, so the result does not depend on where the sun stands: 2 *
        // 0.25 = 0.5.
        profile.FogDensityGradient.SetKeys([new GradientColorKey(Color.white, 0f)], [new GradientAlphaKey(0.25f, 0f), new GradientAlphaKey(0.25f, 1f)]);

        profile.UpdateMaterialProperties(fog, null, false, Color.white, 0f, 100f);

        Assert.Equal(0.5f, fog.GetFloat("_CirrowFogDensity"), 1e-6f);
    }

    [Fact]
    public void Without_a_sun_nothing_is_written_and_the_missing_sun_is_logged()
    {
        VolumLightSys.Instance.Init(null);
        // A value other than the default, so that any write, even of the 0 passed in below, would
        // be noticed.
        fog.SetFloat("_CirrowFogStartDepth", 7f);
        using var log = new ConsoleCapture();

        Profile<QZFullScreenFogProfile>(1f).UpdateMaterialProperties(fog, null, false, Color.white, 0f, 100f);

        Assert.Equal(7f, fog.GetFloat("_CirrowFogStartDepth"));
        Assert.Equal(Vector4.Zero, fog.GetVector("_CirrowFogSunShaftsParam1"));
        Assert.Single(log.Containing("sun == null"));
    }

    /// <summary>
    /// The count is a divisor, so 0 and negative values are raised to 1 to keep the results finite.
    /// With 8 steps the vector holds 0.65 / 8 = 0.08125 in X and 1 / 8 = 0.125 in W.
    /// </summary>
    [Theory]
    [InlineData(8, 8)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    public void The_sun_shafts_march_at_least_one_step(int authored, int steps)
    {
        var profile = Profile<QZFullScreenFogProfile>(1f);
        profile.SunShaftSampleCount = authored;
        profile.SunShaftTintColor = new Color(1f, 0.5f, 0f, 0.5f);

        profile.UpdateMaterialProperties(fog, null, false, Color.white, 0f, 100f);

        var first = fog.GetVector("_CirrowFogSunShaftsParam1");
        Assert.Equal(0.65f / steps, first.X, 1e-6f);
        Assert.Equal(steps, first.Y);
        Assert.Equal(1f / steps, first.W, 1e-6f);
        Assert.True(float.IsFinite(first.X) && float.IsFinite(first.W));
        Assert.Equal(new Vector4(21f, 0.97f, 0.4f, 0f), fog.GetVector("_CirrowFogSunShaftsParam2"));
        // The tint's colour channels are multiplied by its alpha, 1 * 0.5 and 0.5 * 0.5, while the
        // alpha itself stays 0.5.
        Assert.Equal(new Vector4(0.5f, 0.25f, 0f, 0.5f), fog.GetVector("_CirrowFogSunShaftsTintColor"));
    }

    [Fact]
    public void Global_values_go_to_every_shader_and_leave_the_material_alone()
    {
        // The third argument sends the values to the global shader properties; the material passed
        // along keeps its untouched 0.
        Profile<QZFogProfile>(1f).UpdateMaterialProperties(fog, null, true, Color.white, 12f, 100f);

        Assert.Equal(12f, Shader.GetGlobalFloat("_CirrowFogStartDepth"));
        Assert.Equal(0f, fog.GetFloat("_CirrowFogStartDepth"));
    }
}
