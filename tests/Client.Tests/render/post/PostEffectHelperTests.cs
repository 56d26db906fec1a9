/*
 * Drives PostEffectHelper on the main camera and checks what it changed in the volume's components
 * and in the frames that follow. The constructor fills one profile with distortion, bloom, depth
 * of field and anti-aliasing, and the tests compare those same instances with the recorded draws
 * and the stack's uber data. Helper calls take effect in the next frame, so a test calls the
 * helper, steps, then reads. The last test makes the same calls from a script.
 */
using Client.Tests.Binding;
using Engine;
using Tev.Rendering.SRP;
using Flag = Tev.Rendering.SRP.PipelinePostProcessingSetting.PostProcessingFlag;

namespace Client.Tests.Render.Post;

/// <summary>The scripts' post-effect helper on the main camera, its edits seen by the pipeline's next frames.</summary>
[Collection("Engine")]
public sealed class PostEffectHelperTests : IDisposable
{
    private readonly PostFrame post = new(Flag.Bloom | Flag.Distortion | Flag.DepthOfField | Flag.AntiAliasing);
    private readonly Distortion distortion;
    private readonly Bloom bloom;
    private readonly DepthOfField depthOfField;
    private readonly PostEffectHelper helper;

    public PostEffectHelperTests()
    {
        distortion = post.Add<Distortion>();
        bloom = post.Add<Bloom>();
        // Bloom has to draw by default here, so that an empty list after a helper call means the
        // helper closed it.
        bloom.intensity.value = 1f;
        depthOfField = post.Add<DepthOfField>();
        post.Add<AntiAliasing>().antiAliasingType.value = AntiAliasingType.FXAA;
        // The helper is added last, when the volume on the same object already holds the
        // components it edits.
        helper = post.Camera.gameObject.AddComponent<PostEffectHelper>();
    }

    public void Dispose() => post.Dispose();

    [Fact]
    public void A_distortion_ramps_over_each_period_and_switches_itself_off_after_the_last()
    {
        // Three periods of 0.5 s, each rising from 0 to 2, take 1.5 s or 90 frames at 60 frames a
        // second.
        helper.StartDistortion(0f, 2f, 0.5f, 20f, 3);
        var strengths = new List<float>();
        var offAt = -1;
        // The limit of 120 frames makes a distortion that never ends fail on offAt, still -1,
        // instead of looping forever.
        for (var frame = 1; frame <= 120 && offAt < 0; frame++)
        {
            post.Frame.Step();
            strengths.Add(distortion.waveStrength.value);
            if (!distortion.active)
                offAt = frame;
        }

        // Mid-period (0.25 s, 0.75 s, 1.25 s) the strength is halfway; each period restarts from 0.
        foreach (var mid in new[] { 15, 45, 75 })
            Assert.InRange(strengths[mid - 1], 0.95f, 1.05f);
        // Index 31 is frame 32, two frames into the second period: 2 * 2 / 30 is about 0.13.
        Assert.True(strengths[31] < 0.2f, $"the second period starts low: {strengths[31]}");
        // The end is due at frame 90, with one frame of slack either way for summed time steps.
        Assert.InRange(offAt, 89, 91);
        Assert.Equal(DistortionMode.Off, distortion.mode.value);
        // The single 20 passed to StartDistortion fills both Y and Z.
        Assert.Equal((20f, 20f), (post.Stack.uberData.distortionParams.Y, post.Stack.uberData.distortionParams.Z));
    }

    [Fact]
    public void A_distortion_of_no_time_plays_one_frame_at_its_end_strength()
    {
        // A period of 0 has no fraction to compute, so the first frame must use the end strength
        // of 0.7, not the start of 0.2, and the count of 5 must not prolong it.
        helper.StartDistortion(0.2f, 0.7f, 0f, 20f, 5);
        post.Step();
        Assert.Equal(0.7f, post.Stack.uberData.distortionParams.X);
        Assert.Single(post.Draws("Uber"));
        post.Step();
        Assert.False(distortion.active);
        Assert.Equal(DistortionMode.Off, distortion.mode.value);
        // Dividing the elapsed time by a period of 0 could leave NaN in the profile.
        Assert.False(float.IsNaN(distortion.waveStrength.value));
        post.Step();
        // Bloom keeps the uber pass running, so the keyword list is what shows that the distortion
        // is gone.
        Assert.DoesNotContain("_DISTORTION_WAVE", Assert.Single(post.Draws("Uber")).Keywords);
    }

    [Fact]
    public void Closing_bloom_closes_the_post_in_the_next_frame_although_the_intensity_stays()
    {
        // This frame proves that bloom was drawing before the helper closed it.
        post.Step();
        Assert.NotEmpty(post.Draws("Bloom"));

        helper.OpenBloom(false);
        post.Step();

        Assert.Empty(post.Draws("Bloom"));
        // Closing leaves the intensity alone, so the profile's strength is still there when bloom
        // is opened again.
        Assert.Equal(1f, bloom.intensity.value);
    }

    [Theory]
    [InlineData(DepthOfFieldMode.Gaussian, true)]
    [InlineData(DepthOfFieldMode.Off, false)]
    public void Depth_of_field_takes_the_distances_and_shows_only_in_the_profiles_mode(DepthOfFieldMode mode, bool shows)
    {
        // The mode belongs to the profile: with Off, opening through the helper draws nothing.
        depthOfField.mode.Override(mode);
        helper.OpenDepthOfField(true, 10f, 5f, 1.2f);

        post.Step();

        var draws = post.Draws("DepthOfField");
        if (!shows)
        {
            Assert.Empty(draws);
            return;
        }
        var p = draws[0].Material.GetVector("_CoCParams");
        // The end of 5 lies before the start of 10 and is raised to it.
        Assert.Equal((10f, 10f), (p.X, p.Y));
    }

    [Fact]
    public void Switching_the_volume_off_leaves_the_camera_without_post_processing()
    {
        helper.EnablePostEffect(false);
        post.Step();

        Assert.Empty(post.Draws("Bloom"));
        Assert.Empty(post.Draws("AntiAliasing"));
        Assert.Equal(AttributeFlag.None, post.Pipeline.forwardRender!.AttributeFlags[0]);
    }

    [Fact]
    public void On_an_object_without_a_volume_the_helper_reports_once_and_does_nothing()
    {
        // This camera has no Volume, so the helper finds no profile to edit.
        var bare = post.Frame.Camera("Bare Camera");
        var lone = bare.gameObject.AddComponent<PostEffectHelper>();
        lone.StartDistortion(0f, 1f, 1f, 20f, 1);
        lone.OpenBloom(false);
        lone.OpenDepthOfField(true, 1f, 2f, 1f);
        lone.OpenAntiAliasing(false);
        lone.EnablePostEffect(false);
        lone.ApplySetting();
        // Two frames give any per-frame work of the helper a chance to report again; the log must
        // still hold one error.
        post.Frame.Step(2);

        Assert.Single(post.Frame.log.Lines, l => l.Type == LogType.Error && l.Message.Contains("'Bare Camera'", StringComparison.Ordinal));
        // Calls on the lone helper must not reach the main camera's profile.
        Assert.True(bloom.active);
    }

    [Fact]
    public void Scripts_call_the_six_members_through_the_binding()
    {
        post.Step();
        using var s = new ScriptState();
        s.State["helper"] = helper;
        s.Run("""
            helper:OpenBloom(false)
            helper:OpenAntiAliasing(false)
            helper:OpenDepthOfField(true, 10, 5, 1.2)
            helper:StartDistortion(0, 2, 0.5, 20, 3)
            helper:ApplySetting()
            helper:EnablePostEffect(true)
            """);
        post.Step();

        Assert.False(bloom.active);
        Assert.Equal(10f, depthOfField.gaussianStart.value);
        Assert.Empty(post.Draws("Bloom"));
        Assert.Empty(post.Draws("AntiAliasing"));
        Assert.Equal(DistortionMode.Wave, distortion.mode.value);
        Assert.True(post.Stack.colorLutPost.IsProcedureColorLutTextureDirty);
        // The volume was already enabled when the script passed true, so only this call shows that
        // the member works through the binding.
        s.Run("helper:EnablePostEffect(false)");
        Assert.False(post.Volume.enabled);
    }
}
