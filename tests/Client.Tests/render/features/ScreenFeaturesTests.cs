/*
 * Runs whole frames of the client pipeline with screen-space features registered, then reads back
 * the recorded draws, global shader values and keywords. The constructor builds the frame kit and
 * turns on the grab, upscaler and distortion switches. Each test then sets sizes, materials and
 * features before stepping, because the step is what produces the draws it asserts on. Features,
 * quality settings and shader globals are reached through static members, so the class sits in the
 * shared "Engine" collection. UpscalerFrame holds the two-camera set-up used by the upscaler tests
 * and the allocation test.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.ScreenFeatures;

/// <summary>Grab, blur, upscaling, distortion and occlusion through the client pipeline's frames on the recording null device.</summary>
[Collection("Engine")]
public sealed class ScreenFeaturesTests : IDisposable
{
    /// <summary>
    /// Owns the pipeline frame, its main camera and the recording device. Dispose releases it.
    /// </summary>
    private readonly FeatureFrame kit;
    /// <summary>
    /// The same instance the pipeline asset points at, so a test can change a switch or a blit
    /// material after construction and the next step sees it.
    /// </summary>
    private readonly QZFeaturesSettings switches;

    /// <summary>
    /// The size matters to the asserts: a full-size grab is 320 × 180, and the half-size distortion
    /// and occlusion targets are 160 × 90.
    /// </summary>
    public ScreenFeaturesTests() : this(320, 180)
    {
    }

    private ScreenFeaturesTests(int width, int height)
    {
        kit = new FeatureFrame(width, height);
        switches = kit.Frame.Add(ScriptableObject.CreateInstance<QZFeaturesSettings>());
        // Occlusion is not switched here. It has its own useSSAO flag on the feature, which the
        // occlusion tests set.
        switches.grab.enable = true;
        switches.fsrSettings.enable = true;
        switches.distortion.enable = true;
        kit.Frame.asset.featuresSetting = switches;
    }

    public void Dispose()
    {
        // The keyword is global state that outlives the frame, so a test that ended with occlusion
        // on would otherwise hand it to the next one.
        Shader.DisableKeyword(SSAO.Keyword);
        kit.Dispose();
    }

    /// <summary>
    /// Replaces the main camera's target, and with it the size the features work at. Call it before
    /// stepping, and before another camera copies kit.Camera.targetTexture.
    /// </summary>
    private void Screen(int width, int height) =>
        kit.Camera.targetTexture = kit.Frame.Add(new RenderTexture(width, height, 24) { name = "Screen" });

    /// <summary>A registered feature that only asks for the intermediate target (the post chain would, in a game).</summary>
    private static void AskIntermediate(CameraTagFlag cameras) =>
        Features.Instance.AddFeature(new FlagFeature(AttributeFlag.Intermediate), cameras, PassEvent.BeforeEarlyDrawPass);

    [Fact]
    public void A_grab_after_the_opaques_copies_the_active_target_into_the_grab_texture()
    {
        Features.Instance.AddFeature(new Grab(), CameraTagFlag.MainCamera, PassEvent.AfterRenderingOpaques, FeaturesName.Grab);

        kit.Step();

        var grab = Shader.GetGlobalTexture("_GrabTexture");
        Assert.NotNull(grab);
        // Assert.Single also proves that the texture is written once. The source name shows that
        // the picture comes from the pipeline's intermediate target and not from the camera's
        // final one.
        var copy = Assert.Single(kit.Frame.Device.Draws, d => d.Colors[0].texture == grab);
        Assert.StartsWith("IntermediateColor", ((Texture)copy.Properties!.GetTexture("_MainTex")!).name);
        Assert.Equal((320, 180), (grab.width, grab.height));
    }

    /// <summary>
    /// Both rows register two grabs at one event. Without overrides the second is dropped, giving 1
    /// copy; with a destination each, both run and give 2.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void Only_one_grab_without_override_runs_per_pass_event_while_grabs_with_overrides_all_run(bool overrides, int copies)
    {
        // Created in both rows, but handed to the grabs only when overrides is true.
        var targets = new[] { kit.Frame.Add(new RenderTexture(320, 180, 0) { name = "A" }), kit.Frame.Add(new RenderTexture(320, 180, 0) { name = "B" }) };
        foreach (var target in targets)
        {
            var grab = new Grab();
            if (overrides)
                grab.SetOverrideDestRt(target);
            Features.Instance.AddFeature(grab, CameraTagFlag.MainCamera, PassEvent.AfterRenderingOpaques, FeaturesName.Grab);
        }

        kit.Step();

        var grabbed = Shader.GetGlobalTexture("_GrabTexture");
        // Counts mesh draws that read an intermediate colour target and write either the global
        // grab texture or one of the two targets. The source check keeps other draws into those
        // textures out of the count.
        Assert.Equal(copies, kit.Frame.Device.Draws.Count(d => d.Mesh is not null && d.Colors[0].texture is { } t
            && (t == grabbed || targets.Contains(t)) && d.Properties?.GetTexture("_MainTex") is RenderTexture { name: var n } && n.StartsWith("IntermediateColor")));
        // A total of 2 could also come from two copies into one target, so each target is checked
        // for exactly one draw.
        if (overrides)
            Assert.All(targets, t => Assert.Single(kit.Frame.Device.Draws, d => d.Colors[0].texture == t));
    }

    [Fact]
    public void The_blur_steps_down_then_across_corrected_by_the_aspect_ratio()
    {
        // A 16:9 target makes the vertical and horizontal steps differ, so a missing aspect
        // correction would show.
        Screen(1920, 1080);
        kit.Resources.featureMaterials.blur = kit.Material("Blur", 1);
        Features.Instance.AddFeature(new Blur(), CameraTagFlag.MainCamera, PassEvent.AfterRenderingOpaques);

        kit.Step();

        // The vertical step is 3 / 512 = 0.005859375. The horizontal one is scaled by height over
        // width: 0.005859375 × 1080 / 1920 = 0.0032958984, which makes both steps cover the same
        // distance on screen.
        Assert.Equal(new Vector4(0f, 0.005859375f, 0f, 0f), Blur.VerticalOffsets(3f));
        Assert.Equal(0.0032958984f, Blur.HorizontalOffsets(3f, 1920, 1080).X, 1e-9f);
        var draws = kit.Draws("Blur");
        Assert.Equal(2, draws.Count);
        var blurred = draws[0].Colors[0].texture!;
        // The two draws go there and back: the first reads the picture and writes the blurred
        // texture, the second reads that and writes into the texture the first one started from.
        // The result therefore ends up in the camera's own picture.
        Assert.Same(blurred, draws[1].Properties!.GetTexture("_MainTex"));
        Assert.Same(draws[0].Properties!.GetTexture("_MainTex"), draws[1].Colors[0].texture);
        Assert.Equal((1920, 1080), (blurred.width, blurred.height));
        // The second pass's step is what the frame leaves set.
        Assert.Equal(Blur.HorizontalOffsets(3f, 1920, 1080), Shader.GetGlobalVector("_Offsets"));
    }

    /// <summary>
    /// Builds a main camera rendering at reduced size and a UI camera over it on the same 1920 ×
    /// 1080 target, registers the upscaler and runs two frames. The scale gives 1920 × 0.6667 =
    /// 1280.06 and 1080 × 0.6667 = 720.04, truncated to 1280 × 720; 66.66 would give 1279. Returns
    /// the UI camera.
    /// </summary>
    private Camera UpscalerFrame(float sharpness)
    {
        Screen(1920, 1080);
        var post = kit.Resources.postShaders;
        post.antiAliasing = kit.Frame.Add(Post.PostFrame.Shader("AntiAliasing", 6, "ANTI_ALIASING_QUALITY_LOW ANTI_ALIASING_QUALITY_MEDIUM"));
        post.easu = kit.Frame.Add(Post.PostFrame.Shader("EASU", 1));
        post.rcas = kit.Frame.Add(Post.PostFrame.Shader("RCAS", 1));
        var ui = kit.Frame.Camera("UI Camera", "UICamera");
        // The higher depth draws this camera after the main one, and clearing depth only keeps the
        // picture beneath it.
        ui.depth = 10f;
        ui.clearFlags = CameraClearFlags.Depth;
        // Must follow the Screen call above, which is what creates the shared target.
        ui.targetTexture = kit.Camera.targetTexture;
        // Two thirds of 1920 × 1080 (a hair above, as the size is truncated).
        SRPQualityManager.Instance.SetMainCameraResolutionScale(66.67f);
        SRPQualityManager.Instance.SetFSREnabled(true);
        // The quality selects the anti-aliasing keyword, the next three numbers arrive as the x, y
        // and z of _FXAAParams, and the last one drives _FsrRcasCon.
        SRPQualityManager.Instance.SetFSRSettings(AntiAliasingQuality.Medium, 0.1f, 0.2f, 0.5f, sharpness);
        AskIntermediate(CameraTagFlag.MainCamera | CameraTagFlag.UICamera);
        Features.Instance.AddFeature(new FSR(), CameraTagFlag.MainCamera, PassEvent.AfterRenderingPostProcessing, FeaturesName.FSR);
        // The output size is the UI camera's as last computed: from the second frame on.
        kit.Step(2);
        return ui;
    }

    [Fact]
    public void The_upscaler_runs_at_the_main_camera_size_and_the_ui_camera_starts_from_its_result()
    {
        UpscalerFrame(sharpness: 0.5f);

        // These constants follow from 1280 × 720 going to 1920 × 1080. The scale is 1280 / 1920 =
        // 0.6667 and the offset is 0.5 × 0.6667 − 0.5 = −0.1667.
        Expect(new Vector4(0.6666667f, 0.6666667f, -0.1666667f, -0.1666667f), Shader.GetGlobalVector("_FsrEasuCon0"));
        // The remaining terms are multiples of the input texel, 1 / 1280 = 0.00078125 and 1 / 720
        // = 0.0013889: one texel here, two rows (0.0027778) in the next vector and four rows
        // (0.0055556) in the last.
        Expect(new Vector4(0.00078125f, 0.0013888889f, 0.00078125f, -0.0013888889f), Shader.GetGlobalVector("_FsrEasuCon1"));
        Expect(new Vector4(-0.00078125f, 0.0027777778f, 0.00078125f, 0.0027777778f), Shader.GetGlobalVector("_FsrEasuCon2"));
        Expect(new Vector4(0f, 0.0055555556f, 0f, 0f), Shader.GetGlobalVector("_FsrEasuCon3"));
        Expect(new Vector4(MathF.Pow(2f, -1.25f), 0f, 0f, 0f), Shader.GetGlobalVector("_FsrRcasCon"));
        // Width, height and their reciprocals at the output size, not at the size the main camera
        // renders at.
        Assert.Equal(new Vector4(1920f, 1080f, 1f / 1920f, 1f / 1080f), Shader.GetGlobalVector("_SourceSize"));

        var fxaa = Assert.Single(kit.Draws("AntiAliasing"));
        Assert.Equal(0, fxaa.Pass);
        Assert.Equal(["ANTI_ALIASING_QUALITY_MEDIUM"], fxaa.Keywords);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.5f, 0f), fxaa.Material.GetVector("_FXAAParams"));
        // The three passes form a chain: anti-aliasing writes this texture at the input size, EASU
        // reads it and writes at the output size, and RCAS produces the final result.
        var setup = fxaa.Colors[0].texture!;
        Assert.Equal((1280, 720, FilterMode.Point), (setup.width, setup.height, setup.filterMode));
        Assert.Equal(FSR.MakeUnormRenderTextureGraphicsFormat(), setup.format);
        var easu = Assert.Single(kit.Draws("EASU"));
        Assert.Same(setup, easu.Properties!.GetTexture("_MainTex"));
        Assert.Equal((1920, 1080), (easu.Colors[0].texture!.width, easu.Colors[0].texture!.height));
        var rcas = Assert.Single(kit.Draws("RCAS"));
        var result = rcas.Colors[0].texture!;
        Assert.Equal((1920, 1080, FilterMode.Bilinear), (result.width, result.height, result.filterMode));
        // The UI camera's new intermediate target is drawn from the result, not from the main camera's picture.
        var start = Assert.Single(kit.Draws("Blit"), d => d.Properties?.GetTexture("_MainTex") == result);
        Assert.Equal((1920, 1080), (start.Colors[0].texture!.width, start.Colors[0].texture!.height));
        // The order matters as much as the source: a blit recorded before the sharpening would
        // start the UI from an unfinished texture.
        Assert.True(kit.Frame.Device.Draws.IndexOf(start) > kit.Frame.Device.Draws.IndexOf(rcas));
    }

    [Fact]
    public void Without_sharpness_the_sharpening_keeps_the_constants_last_set()
    {
        // A value the upscaler would not compute itself, so finding it afterwards proves that
        // nothing wrote the constant.
        var sentinel = new Vector4(7f, 0f, 0f, 0f);
        Shader.SetGlobalVector("_FsrRcasCon", sentinel);

        UpscalerFrame(sharpness: 0f);

        Assert.Equal(sentinel, Shader.GetGlobalVector("_FsrRcasCon"));
        // Zero sharpness skips only the write of the constant. The pass still runs, and it uses
        // whatever was set before.
        Assert.Single(kit.Draws("RCAS"));
    }

    [Fact]
    public void A_disabled_upscaler_draws_nothing_and_the_ui_camera_starts_from_the_main_camera_picture()
    {
        UpscalerFrame(sharpness: 0.5f);
        // Switched off after two frames with the upscaler running, so the test also covers leaving
        // the enabled state and not only never having entered it.
        SRPQualityManager.Instance.SetFSREnabled(false);

        kit.Step();

        // These hold because the recorded draws cover just the latest step; the enabled frames
        // before it did draw all three passes.
        Assert.Empty(kit.Draws("AntiAliasing"));
        Assert.Empty(kit.Draws("EASU"));
        Assert.Empty(kit.Draws("RCAS"));
        var start = Assert.Single(kit.Draws("Blit"));
        // The resolution scale stays in force without the upscaler, so the UI camera's blit
        // stretches the 1280 × 720 picture itself.
        Assert.Equal((1280, 720), (start.Properties!.GetTexture("_MainTex")!.width, start.Properties.GetTexture("_MainTex")!.height));
        // A result still pending would be taken by the UI camera in place of the main camera's
        // picture.
        Assert.False(FSR.isResultPending);
    }

    [Fact]
    public void The_distortion_draws_its_pass_into_an_r8_offset_target_and_warps_the_picture_with_it()
    {
        // The second argument names the shader pass. The distortion looks for objects having it,
        // and queue 3000 puts the cube among the transparents.
        var marker = kit.Frame.Add(RenderKit.Material("Heat", "DistortionEffect"));
        marker.renderQueue = 3000;
        kit.Cube("Heat", new Vector3(0f, 0f, 5f), marker);
        switches.distortion.blitMaterial = kit.Material("DistortionBlit", 1);
        Features.Instance.AddFeature(new DistortionEffect(), CameraTagFlag.MainCamera, PassEvent.AfterRenderingTransparents, FeaturesName.Distortion, true);

        kit.Step();

        var offset = Assert.Single(kit.Frame.Device.Draws, d => d.PassName == "DistortionEffect").Colors[0].texture!;
        // One channel at half of 320 × 180 in each direction.
        Assert.Equal((RenderTextureFormat.R8, 160, 90), (offset.format, offset.width, offset.height));
        var warp = Assert.Single(kit.Draws("DistortionBlit"));
        Assert.Same(offset, Shader.GetGlobalTexture("_DistortionOffsetTex"));
        // The warp reads one intermediate target and writes the other, since a draw cannot sample
        // the texture it is rendering into.
        Assert.Equal("IntermediateColor2", warp.Colors[0].texture!.name);
        Assert.Equal("IntermediateColor1", ((Texture)warp.Properties!.GetTexture("_MainTex")!).name);
    }

    [Fact]
    public void Without_the_game_feature_switches_the_distortion_does_nothing()
    {
        kit.Frame.asset.featuresSetting = null;
        // The material is supplied all the same, so the missing draws can only come from the
        // missing settings.
        switches.distortion.blitMaterial = kit.Material("DistortionBlit", 1);
        var distortion = new DistortionEffect();
        Features.Instance.AddFeature(distortion, CameraTagFlag.MainCamera, PassEvent.AfterRenderingTransparents);

        kit.Step();

        Assert.Empty(kit.Draws("DistortionBlit"));
        Assert.DoesNotContain(kit.Frame.Device.Draws, d => d.PassName == "DistortionEffect");
        // Passing null shows that the flags are given without consulting the context. The feature
        // goes on asking for the intermediate target even when it draws nothing.
        Assert.Equal(AttributeFlag.Intermediate | AttributeFlag.SingleInPassEvent, distortion.GetAttributeFlag(null!));
    }

    [Fact]
    public void Occlusion_off_asks_nothing_and_only_switches_the_keyword_off()
    {
        kit.Resources.featureMaterials.ssao = kit.Material("SSAO", 4);
        kit.Feature<SSAO>();
        // Turned on beforehand so that the assert sees the feature clear it, and not merely a
        // keyword that was never set.
        Shader.EnableKeyword(SSAO.Keyword);

        kit.Step();

        Assert.False(Shader.IsKeywordEnabled(SSAO.Keyword));
        Assert.Empty(kit.Draws("SSAO"));
        // With None the feature causes no depth pre-pass, so occlusion that is switched off costs
        // no extra rendering.
        Assert.Equal(AttributeFlag.None, kit.Pipeline.forwardRender!.AttributeFlags[0]);
    }

    [Fact]
    public void Occlusion_on_asks_for_the_depth_pre_pass_and_hands_the_last_blur_to_later_shaders()
    {
        kit.Resources.featureMaterials.ssao = kit.Material("SSAO", 4);
        var ssao = kit.Feature<SSAO>();
        // All of these must be set before the step. Each number reappears in a global or in a
        // material parameter checked below.
        ssao.useSSAO = true;
        ssao.intensity = 1.5f;
        ssao.samleRadius = 0.3f;
        ssao.sampleCount = 8;
        ssao.rtSize = RtDimensionSize.Percent50;
        ssao.color = new Color(0.1f, 0.2f, 0.3f, 1f);

        kit.Step();

        Assert.True(Shader.IsKeywordEnabled(SSAO.Keyword));
        Assert.True(kit.Pipeline.forwardRender!.AttributeFlags[0].HasFlag(AttributeFlag.ExpensivePreDepthMap));
        var draws = kit.Draws("SSAO");
        Assert.Equal([0, 1, 2, 3], draws.Select(d => d.Pass));
        // Intensity, radius, size factor and sample count, in that order. Percent50 arrives as 0.5
        // and also gives the 160 × 90 targets.
        Assert.Equal(new Vector4(1.5f, 0.3f, 0.5f, 8f), draws[0].Material.GetVector("_SSAOParams"));
        // The four passes alternate between two textures: pass 0 writes one, pass 1 two, pass 2
        // one and pass 3 two. The final occlusion is therefore in two.
        var one = draws[0].Colors[0].texture!;
        var two = draws[1].Colors[0].texture!;
        Assert.Equal((160, 90), (one.width, one.height));
        // Pass 3 reads what pass 2 wrote: texture 1 is not taken afresh in between.
        Assert.Same(one, draws[2].Colors[0].texture);
        Assert.Same(one, draws[3].Properties!.GetTexture("_MainTex"));
        Assert.Same(two, draws[3].Colors[0].texture);
        // Texture 2 while the camera draws on; once it is done the camera's kept copy waits for its next frame and other
        // cameras read white.
        Assert.Same(Texture2D.whiteTexture, Shader.GetGlobalTexture("_ScreenSpaceOcclusionTexture"));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 1f), Shader.GetGlobalVector("_ScreenSpaceOcclusionColor"));
        Assert.Contains(kit.Frame.Device.Draws, d => d.Colors.Length > 0 && d.Colors[0].texture is { name: "_ScreenSpaceOcclusionKept" });
    }

    [Fact]
    public void A_steady_frame_with_every_feature_on_allocates_no_more_than_one_without()
    {
        // Registers the upscaler and runs its frames first; the features added below join that
        // same two-camera set-up.
        var ui = UpscalerFrame(sharpness: 0.5f);
        kit.Resources.featureMaterials.blur = kit.Material("Blur", 1);
        kit.Resources.featureMaterials.ssao = kit.Material("SSAO", 4);
        switches.distortion.blitMaterial = kit.Material("DistortionBlit", 1);
        var marker = kit.Frame.Add(RenderKit.Material("Heat", "DistortionEffect"));
        marker.renderQueue = 3000;
        kit.Cube("Heat", new Vector3(0f, 0f, 5f), marker);
        kit.Cube("Box", new Vector3(0f, 0f, 6f), kit.Frame.Add(RenderKit.Material("Box", "Forward")));
        var generate = kit.Feature<ScriptableRenderFeature>();
        generate.material = kit.Material("Generate", 1);
        var process = kit.Feature<ScriptableRenderFeature>();
        process.renderType = ScriptableRenderFeature.RenderType.ProcessIRT;
        process.material = kit.Material("Process", 1);
        kit.Feature<ScriptableRenderObjects>().isRenderToRT = true;
        kit.Feature<SSAO>().useSSAO = true;
        var screen = new IFeature[] { new Grab(), new Blur(), new DistortionEffect() };
        // Draw records would add their own allocations to the byte count.
        kit.Frame.Device.Recording = false;

        // Measures 300 frames after 5 uncounted ones, which absorb one-off costs such as first-use
        // buffers. The counter covers the calling thread only.
        long Bytes()
        {
            kit.Frame.Step(5);
            var before = GC.GetAllocatedBytesForCurrentThread();
            kit.Frame.Step(300);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // ToList makes a copy; the Clear below empties the asset's own list, and the entries are
        // put back from here.
        var configured = kit.Frame.asset.renderFeatures.ToList();
        var upscaler = Features.Instance.Items.Single(i => i.feature is FSR).feature;
        // The baseline runs with the same cameras, objects and quality settings, and only the
        // features are taken out, so the difference between the two numbers is theirs.
        Features.Instance.RemoveFeature(upscaler);
        kit.Frame.asset.renderFeatures.Clear();
        kit.Frame.asset.OnValidate();
        var without = Bytes();
        Features.Instance.AddFeature(upscaler, CameraTagFlag.MainCamera, PassEvent.AfterRenderingPostProcessing, FeaturesName.FSR);
        foreach (var feature in screen)
            Features.Instance.AddFeature(feature, CameraTagFlag.MainCamera, PassEvent.AfterRenderingTransparents, FeaturesName.Distortion);
        kit.Frame.asset.renderFeatures.AddRange(configured);
        kit.Frame.asset.OnValidate();
        var with = Bytes();

        // Compared with the baseline and not with zero, because the frame itself may allocate.
        Assert.True(with <= without, $"{with} bytes over 300 frames with every feature, {without} without");
        Assert.True(ui.enabled);
        // Shows that occlusion really ran in the second measurement, so the comparison was not
        // made against features that did nothing.
        Assert.True(Shader.IsKeywordEnabled(SSAO.Keyword));
    }

    /// <summary>
    /// Compares each component within 1e-7, as the expected values are decimals rounded from
    /// fractions such as 1 / 720 and exact vector equality would fail on the last bits.
    /// </summary>
    private static void Expect(Vector4 expected, Vector4 actual)
    {
        Assert.Equal(expected.X, actual.X, 1e-7f);
        Assert.Equal(expected.Y, actual.Y, 1e-7f);
        Assert.Equal(expected.Z, actual.Z, 1e-7f);
        Assert.Equal(expected.W, actual.W, 1e-7f);
    }
}
