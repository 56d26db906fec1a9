/*
 * Runs frames through the client pipeline with bloom and the colour table allowed for scene
 * cameras, and checks the draws the null device recorded. A test first sizes the base and fills
 * the volume profile, then calls Step, then reads passes, target sizes, keywords and material
 * vectors. That order matters because Step clears the recording before it renders, so the reads
 * cover the last frame alone. The scatter mapping and the white balance are also checked by direct
 * calls.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Flag = Tev.Rendering.SRP.PipelinePostProcessingSetting.PostProcessingFlag;

namespace Client.Tests.Render.Post;

/// <summary>The bloom pyramid and the colour lookup table through the client pipeline's frames on the recording null device.</summary>
[Collection("Engine")]
public sealed class BloomAndColorLutTests : IDisposable
{
    private readonly PostFrame post = new(Flag.Bloom | Flag.ColorLut);

    public void Dispose() => post.Dispose();

    /// <summary>
    /// Fixes the size that the level sizes follow from: a 1920 by 1080 target gives a first level
    /// of 960 by 540.
    /// </summary>
    private void Target(int width, int height) =>
        post.Camera.targetTexture = post.Frame.Add(new RenderTexture(width, height, 24) { name = "Screen" });

    /// <summary>Sizes of the down-sampling levels, in order: the prefilter's target, then each level's last blur target.</summary>
    private List<(int, int)> Levels()
    {
        // Pass 0 is the prefilter, 2 the second half of a two-pass blur and 4 the one-pass blur.
        // Pass 1 is left out because it would count a two-pass level twice, and pass 3 because it
        // samples up.
        var bloom = post.Draws("Bloom");
        return bloom.Where(d => d.Pass is 0 or 2 or 4).Select(d => (d.Colors[0].texture!.width, d.Colors[0].texture!.height)).ToList();
    }

    [Fact]
    public void A_full_hd_base_gives_eight_levels_from_half_size_down()
    {
        Target(1920, 1080);
        post.Add<Bloom>().intensity.value = 1f;

        post.Step();

        // Each side is halved and rounded down, so 135 gives 67, then 33, 16, 8 and 4.
        Assert.Equal([(960, 540), (480, 270), (240, 135), (120, 67), (60, 33), (30, 16), (15, 8), (7, 4)], Levels());
        var bloom = post.Draws("Bloom");
        // Two-pass down-sampling off the phone platforms, then up-sampling from the lowest level back to Up[0].
        Assert.Equal(7, bloom.Count(d => d.Pass == 1));
        var ups = bloom.Where(d => d.Pass == 3).ToList();
        // Eight levels have seven steps between them, so there are as many up-sampling draws as
        // down-sampling ones.
        Assert.Equal(7, ups.Count);
        Assert.Equal((960, 540), (ups[^1].Colors[0].texture!.width, ups[^1].Colors[0].texture!.height));
        Assert.Same(ups[^1].Colors[0].texture, Shader.GetGlobalTexture("_BloomMipUp0"));
    }

    [Fact]
    public void The_pyramid_size_limits_the_levels_and_the_optimised_path_blurs_in_one_pass()
    {
        Target(1920, 1080);
        // The limit counts the prefilter's own level: 4 gives the prefilter and three blurred
        // levels.
        post.Frame.asset.postProcessing.bloomPyramidSize = 4;
        post.Frame.asset.postProcessing.optimizeBloom = true;
        post.Add<Bloom>().intensity.value = 1f;

        post.Step();

        Assert.Equal([(960, 540), (480, 270), (240, 135), (120, 67)], Levels());
        // With passes 1 and 2 absent, the three levels after the prefilter that Levels() found can
        // only come from pass 4.
        Assert.DoesNotContain(post.Draws("Bloom"), d => d.Pass is 1 or 2);
    }

    [Theory]
    [InlineData(12, 8)]
    [InlineData(1, 1)]
    public void One_level_copies_the_prefiltered_level_into_the_one_the_uber_pass_reads(int width, int height)
    {
        // The base comes from the asset here and no camera target is set, which lets the test use
        // sizes as small as 1 by 1.
        post.Frame.asset.postProcessing.fixInitSize = true;
        post.Frame.asset.postProcessing.initSize = new Vector2Int(width, height);
        post.Add<Bloom>().intensity.value = 1f;

        post.Step();

        // A base of 12 by 8 gives 6 by 4. For 1 by 1 the shift gives 0, so the size has to be held
        // at 1.
        var expected = (Math.Max(1, width >> 1), Math.Max(1, height >> 1));
        Assert.Equal([expected], Levels());
        // A single bloom draw means no blur and no up-sampling ran, so nothing in the bloom shader
        // has written Up[0] and a copy must fill it.
        var prefilter = Assert.Single(post.Draws("Bloom"));
        var up0 = Shader.GetGlobalTexture("_BloomMipUp0");
        // The copy of Down[0] into Up[0] is the engine's own blit.
        Assert.Contains(post.Frame.Device.Draws, d => d.Colors.Length > 0 && ReferenceEquals(d.Colors[0].texture, up0)
            && d.Material.shader?.name != "Test/Post/Bloom");
        Assert.NotSame(prefilter.Colors[0].texture, up0);
        Assert.Equal(1f, post.Stack.uberData.bloomParams.X);
    }

    [Fact]
    public void The_parameters_hold_the_mapped_scatter_and_the_linear_threshold()
    {
        var bloom = post.Add<Bloom>();
        bloom.intensity.value = 2f;
        bloom.threshold.value = 0.9f;
        bloom.tint.value = new Color(1f, 0.5f, 0f, 1f);

        post.Step();

        var p = post.Draws("Bloom")[0].Material.GetVector("_Params");
        // Neither the scatter nor the Y entry is set by this test, so 0.68 and 65472 hold only
        // while the values it leaves alone stay as they are.
        Assert.Equal(0.68f, p.X, 5);
        Assert.Equal(65472f, p.Y);
        Assert.Equal(Mathf.GammaToLinearSpace(0.9f), p.Z, 5);
        // The last entry is half of the linear threshold, not half of the 0.9 that was set.
        Assert.Equal(p.Z * 0.5f, p.W, 5);
        var uber = Assert.Single(post.Draws("Uber"));
        // X is the intensity and the rest is the tint in linear space. Red 1 and blue 0 are the
        // same in both spaces, so green alone shows whether the conversion happened.
        Assert.Equal(new Vector4(2f, 1f, Mathf.GammaToLinearSpace(0.5f), 0f), uber.Material.GetVector("_Bloom_Params"));
        // A scatter below zero still gives the small positive 0.05.
        Assert.Equal(0.05f, BloomPost.ScatterParam(-1f));
    }

    [Fact]
    public void A_user_table_with_a_contribution_gives_its_parameters_and_keyword()
    {
        var lookup = post.Add<ColorLookup>();
        // 1024 by 32 is a strip of 32 slices, each 32 by 32.
        lookup.texture.value = post.Frame.Add(new Texture2D(1024, 32));
        lookup.contribution.value = 0.5f;

        post.Step();

        var uber = Assert.Single(post.Draws("Uber"));
        Assert.Equal(["_USER_COLOR_LUT"], uber.Keywords);
        // The entries are one texel's width and height, the height less one (31), and the
        // contribution.
        Assert.Equal(new Vector4(1f / 1024f, 1f / 32f, 31f, 0.5f), uber.Material.GetVector("_Lut_Params"));
        // The uber pass reads the user's table directly, so no table is rendered for it.
        Assert.Empty(post.Draws("ColorLut"));
    }

    [Fact]
    public void A_table_that_is_not_32_high_does_not_open_alone()
    {
        post.Add<ColorLookup>().texture.value = post.Frame.Add(new Texture2D(1024, 31));

        post.Step();

        // Nothing else in the profile is switched on, so a refused table leaves the uber pass
        // undrawn, not drawn without keywords.
        Assert.Empty(post.Draws("Uber"));
        Assert.Empty(post.Draws("ColorLut"));
    }

    /// <summary>
    /// The second number is 2 to the power of the exposure: 0 gives 1 and 1 gives 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 2f)]
    public void Neutral_tonemapping_alone_renders_the_table_with_its_keyword_and_the_exposure(float exposure, float w)
    {
        post.Add<Tonemapping>().mode.value = TonemappingMode.Neutral;
        post.Add<ColorAdjustments>().postExposure.value = exposure;

        post.Step();

        var table = Assert.Single(post.Draws("ColorLut"));
        // An exposure of 0 leaves the colour adjustments neutral, so their keyword stays off
        // although the component is in the profile.
        Assert.Equal(exposure == 0f ? ["_TONEMAP_NEUTRAL"] : ["_COLOR_ADJUSTMENT", "_TONEMAP_NEUTRAL"], table.Keywords);
        Assert.Equal((1024, 32), (table.Colors[0].texture!.width, table.Colors[0].texture!.height));
        Assert.Equal("ProcedureColorLutTexture", table.Colors[0].texture!.name);
        // Half a texel each way and the factor 32 / 31 map texel centres onto the full range: the
        // last of 32 steps sits at 31 / 32, and 31 / 32 * 32 / 31 is 1.
        Assert.Equal(new Vector4(32f, 0.5f / 1024f, 0.5f / 32f, 32f / 31f), table.Material.GetVector("_Lut_Params"));
        var uber = Assert.Single(post.Draws("Uber"));
        Assert.Equal(["_COLOR_LUT"], uber.Keywords);
        // The exposure reaches the uber pass in W, while the table's own parameters above are the
        // same for both rows.
        Assert.Equal(new Vector4(1f / 1024f, 1f / 32f, 31f, w), uber.Material.GetVector("_Lut_Params"));
        Assert.Equal(new Vector4(0.2f, 0.29f, 0.24f, 0.272f), table.Material.GetVector("_TonemapParams1"));
        Assert.Equal(new Vector4(0.02f, 0.3f, 5.3f, 1f), table.Material.GetVector("_TonemapParams2"));
    }

    [Fact]
    public void The_table_is_rendered_again_every_frame_and_released_at_dispose()
    {
        post.Add<ColorAdjustments>().saturation.value = -100f;
        post.Step();
        post.Step();
        // Step clears the recording, so this one draw belongs to the second frame: the table was
        // not kept from the first.
        Assert.Single(post.Draws("ColorLut"));
        var colorLut = post.Stack.colorLutPost;
        Assert.NotNull(colorLut.procedureTexture);
        Assert.Equal(new Vector4(0f, 0f, 1f, 0f), post.Draws("ColorLut")[0].Material.GetVector("_HueSatCon"));

        colorLut.Execute(ProcessStep.PipelineDispose, post.Pipeline.forwardRender!.pipelineContext);
        Assert.Null(colorLut.procedureTexture);
        // A second dispose finds the texture already released and must pass without an exception.
        colorLut.Execute(ProcessStep.PipelineDispose, post.Pipeline.forwardRender!.pipelineContext);
        Assert.Null(colorLut.procedureTexture);
    }

    [Theory]
    // Neutral: no change. Warmer: more long-wave (red) response kept, less short-wave (blue).
    [InlineData(0f, 0f)]
    [InlineData(50f, 0f)]
    [InlineData(0f, 40f)]
    public void White_balance_coefficients_are_one_at_neutral_and_warm_towards_red(float temperature, float tint)
    {
        var c = ColorLutPost.ColorBalanceToLMSCoeffs(temperature, tint);
        // Each row takes its own branch. Only the neutral row has exact values to meet; the others
        // check a direction, so a change in the fit does not break them.
        if (temperature == 0f && tint == 0f)
        {
            // D65 maps to itself within the rounding of the daylight-locus fit.
            Assert.Equal(1f, c.X, 2);
            Assert.Equal(1f, c.Y, 2);
            Assert.Equal(1f, c.Z, 2);
        }
        else if (temperature > 0f)
        {
            Assert.True(c.X > c.Z, $"warm balance {c}");
        }
        else
        {
            Assert.True(c.Y < 1f, $"a magenta tint lowers the middle-wave response: {c}");
        }
    }
}
