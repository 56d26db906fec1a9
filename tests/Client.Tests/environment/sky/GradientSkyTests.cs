/*
 * Checks that the gradient sky turns its settings into ramp textures, shader keywords and material
 * values, and that it installs its material as the engine's skybox. Make adds the component and
 * sets its shader; a test then changes properties and steps a frame, because the material and
 * ramps are brought up to date during frames and not by the setters. The results are read from
 * BuiltMaterial, Ramp0 and Ramp1. Blending calls log a warning when used out of order, so those
 * tests record the log.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.Sky;

/// <summary>The gradient sky: its ramp textures, layer keywords, blend calls and the engine sky material.</summary>
[Collection("Engine")]
public sealed class GradientSkyTests : IDisposable
{
    private readonly SkyKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// The shader is set after the component is added, which works because the material is not
    /// built until the next frame. One test uses that gap to take the shader away again.
    /// </summary>
    private global::Sky Make()
    {
        var sky = kit.Frame.Object("Sky").AddComponent<global::Sky>();
        sky.SkyboxShader = kit.Shader("Gradient");
        return sky;
    }

    /// <summary>
    /// Both alpha keys are 1, so the ramp's colours are tested without any influence from
    /// transparency.
    /// </summary>
    private static Gradient Ramp(Color from, Color to)
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(from, 0f), new GradientColorKey(to, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        return g;
    }

    [Fact]
    public void The_ramp_holds_the_gradient_from_its_first_texel_to_its_last()
    {
        var sky = Make();
        kit.Frame.Step();
        var ramp = sky.Ramp0!;
        // The gradient runs along the height: row 0 holds its start and row 31 its end.
        Assert.Equal((1, 32), (ramp.width, ramp.height));
        // The ramp is 8 bits a channel: one step of 1/255 either way.
        AssertColor(new Color(0.94f, 0.97f, 0.83f, 1f), ramp.GetPixel(0, 0));
        AssertColor(new Color(0.35f, 0.45f, 0.62f, 1f), ramp.GetPixel(0, 31));
        Assert.Same(sky.BuiltMaterial, RenderSettings.skybox);
        Assert.Same(ramp, sky.BuiltMaterial!.GetTexture("_MainTex"));
        Assert.Equal(16f, sky.BuiltMaterial.GetFloat("_Stretch"));
    }

    /// <summary>
    /// Compares red, green and blue within one 8-bit step and leaves alpha out.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 1f / 255f);
        Assert.Equal(expected.g, actual.g, 1f / 255f);
        Assert.Equal(expected.b, actual.b, 1f / 255f);
    }

    [Fact]
    public void The_ramps_are_uploaded_only_when_dirty()
    {
        var sky = Make();
        kit.Frame.Step();
        var ramp = sky.Ramp0!;
        var uploads = ramp.updateCount;
        // updateCount goes up with each upload, so five idle frames must not change it. A new
        // gradient then adds exactly one, even over three frames.
        kit.Frame.Step(5);
        Assert.Equal(uploads, ramp.updateCount);

        sky.SetGradient(Ramp(Color.red, Color.blue));
        kit.Frame.Step(3);
        Assert.Equal(uploads + 1, ramp.updateCount);
        AssertColor(Color.red, ramp.GetPixel(0, 0));

        sky.TextureSize = EnumTextureSize._64x1;
        kit.Frame.Step();
        Assert.Equal(64, sky.Ramp0!.height);
        // A new size needs a new texture, and the old one must be destroyed, which the engine's ==
        // reports as null.
        Assert.True(ramp == null);
    }

    /// <summary>
    /// Red at 0.01 alone is enough to switch the sun on. Alpha is 1 in all rows, so it does not
    /// count as colour.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, "SUN_OFF", "SUN_ON")]
    [InlineData(0.01f, 0f, 0f, "SUN_ON", "SUN_OFF")]
    [InlineData(0.51f, 0.32f, 0.03f, "SUN_ON", "SUN_OFF")]
    public void A_black_sun_switches_the_sun_layer_off(float r, float g, float b, string on, string off)
    {
        var sky = Make();
        sky.SunColor = new Color(r, g, b, 1f);
        kit.Frame.Step();
        Assert.True(sky.BuiltMaterial!.IsKeywordEnabled(on));
        Assert.False(sky.BuiltMaterial.IsKeywordEnabled(off));
    }

    /// <summary>
    /// The size is limited to 0..1 and then runs from 8 down to 0.5: a size of 0.5 gives 8 - 0.5 *
    /// 7.5 = 4.25. Sizes of -1 and 2 give the same discs as 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 8f)]
    [InlineData(0f, 8f)]
    [InlineData(0.5f, 4.25f)]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.5f)]
    public void The_moon_size_maps_to_the_shader_disc(float size, float disc)
    {
        var sky = Make();
        sky.MoonSize = size;
        // Without an alpha above zero the moon layer would stay off and the MOON_ON check would
        // fail.
        sky.MoonAlpha = 1f;
        sky.MoonRotX = 0f;
        sky.MoonRotY = 90f;
        kit.Frame.Step();
        var m = sky.BuiltMaterial!;
        Assert.True(m.IsKeywordEnabled("MOON_ON"));
        var dirSize = m.GetVector("_MoonDirSize");
        Assert.Equal(disc, dirSize.W, 1e-6f);
        // Euler (0, 90, 0) turns +z to +x.
        Assert.Equal(1f, dirSize.X, 1e-5f);
    }

    [Fact]
    public void Moon_and_stars_at_zero_alpha_are_off_and_a_star_field_gets_its_rotation()
    {
        var sky = Make();
        kit.Frame.Step();
        var m = sky.BuiltMaterial!;
        // Each layer has an ON and an OFF keyword, and both are checked because exactly one of the
        // pair may be set.
        Assert.True(m.IsKeywordEnabled("MOON_OFF") && !m.IsKeywordEnabled("MOON_ON"));
        Assert.True(m.IsKeywordEnabled("SPACE_OFF") && !m.IsKeywordEnabled("SPACE_ON"));

        sky.SpaceAlpha = 0.7f;
        sky.SpaceRotY = 90f;
        kit.Frame.Step();
        Assert.True(m.IsKeywordEnabled("SPACE_ON") && !m.IsKeywordEnabled("SPACE_OFF"));
        Assert.Equal(0.7f, m.GetFloat("_SpaceAlpha"));
        // TransformNormal ignores translation, so this tests the rotation alone: 90 degrees about
        // y turns +z to +x.
        var turned = Vector3.TransformNormal(Vector3.UnitZ, m.GetMatrix("_SpaceTrans"));
        Assert.Equal(1f, turned.X, 1e-5f);
    }

    [Fact]
    public void Blending_bakes_a_second_ramp_and_stopping_makes_it_the_sky()
    {
        using var log = new Toolbox.EngineLogRecorder();
        var sky = Make();
        // None of these three calls may start a blend. The first two are refused because no blend
        // is running, and the third because its gradient is null.
        sky.UpdateBlending(0.3f);
        sky.StopBlending();
        sky.StartBlending(null);
        Assert.Equal(2, log.Lines.Count(l => l is { Type: LogType.Warning, Message: "【渐变天空盒】没有在blending状态" }));
        Assert.Single(log.Lines, l => l is { Type: LogType.Warning, Message: "【渐变天空盒】Gradient为null" });
        Assert.False(sky.isBlending);
        Assert.Equal(0f, sky.BlendFactor);

        sky.StartBlending(Ramp(Color.black, Color.white));
        sky.UpdateBlending(0.25f);
        kit.Frame.Step();
        var m = sky.BuiltMaterial!;
        Assert.True(m.IsKeywordEnabled("BLEND_ON"));
        Assert.Equal(0.25f, m.GetFloat("_BlendFactor"));
        Assert.Same(sky.Ramp1, m.GetTexture("_BlendTex"));
        AssertColor(Color.white, sky.Ramp1!.GetPixel(0, 31));

        sky.StopBlending();
        kit.Frame.Step();
        Assert.False(m.IsKeywordEnabled("BLEND_ON"));
        // The first texel is now black, the start of the blended gradient, where the default sky
        // would give a pale colour. This shows that the second gradient has taken over the main
        // ramp.
        AssertColor(Color.black, sky.Ramp0!.GetPixel(0, 0));
    }

    [Fact]
    public void Without_a_shader_the_sky_warns_and_switches_itself_off()
    {
        using var log = new Toolbox.EngineLogRecorder();
        var sky = Make();
        // Clearing the shader before the first frame makes building the material fail, and the sky
        // disables itself so that the warning comes once.
        sky.SkyboxShader = null;
        kit.Frame.Step();
        Assert.False(sky.enabled);
        Assert.Single(log.Lines, l => l is { Type: LogType.Warning, Message: "【渐变天空盒】无法创建天空盒材质，天空盒已关闭" });
        Assert.Null(RenderSettings.skybox);
    }

    [Fact]
    public void Disabling_destroys_the_material_and_a_new_enable_bakes_again()
    {
        var sky = Make();
        kit.Frame.Step();
        var m = sky.BuiltMaterial!;
        var ramp = sky.Ramp0!;
        var uploads = ramp.updateCount;
        sky.enabled = false;
        // No frame is stepped here, so disabling must destroy the material and clear the skybox at
        // once.
        Assert.True(m == null);
        Assert.Null(RenderSettings.skybox);
        sky.enabled = true;
        kit.Frame.Step();
        // The ramp texture survives the disable, as its upload count goes up by one on the same
        // object, while the material is built anew.
        Assert.Equal(uploads + 1, ramp.updateCount);
        Assert.Same(sky.BuiltMaterial, RenderSettings.skybox);
    }
}
