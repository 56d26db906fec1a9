/*
 * Checks the stack as a whole: which cameras and components may run a post, where the uber pass
 * writes, which pass events fire and what a steady frame allocates. Each test sets asset flags,
 * quality counts and profile components, renders with Step, and reads the recorded draws or the
 * stack's uber data. A post draws only when the asset's flags, the quality manager, the volume and
 * the component all allow it, so a test opens everything except the gate it examines.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Flag = Tev.Rendering.SRP.PipelinePostProcessingSetting.PostProcessingFlag;

namespace Client.Tests.Render.Post;

/// <summary>The post-processing stack through the client pipeline's frames: which posts run, the pass events, the uber pass.</summary>
[Collection("Engine")]
public sealed class PostProcessingTests : IDisposable
{
    private readonly PostFrame post = new(Flag.Bloom | Flag.ColorLut | Flag.Distortion);

    public void Dispose()
    {
        // The quality manager is a shared instance that outlives the test, so a post disabled here
        // would stay disabled for the tests that run after it.
        SRPQualityManager.ResetForTests();
        post.Dispose();
    }

    [Fact]
    public void A_cutscene_camera_follows_the_scene_counts_and_a_ui_camera_the_ui_counts()
    {
        // Cutscene and UI cameras have flag sets of their own in the asset. Both must allow bloom,
        // or the counts would not be what decides.
        post.Frame.asset.postProcessing.cgPostProcessing = Flag.Bloom;
        post.Frame.asset.postProcessing.uiPostProcessing = Flag.Bloom;
        post.Camera.gameObject.tag = "CGCamera";
        post.Add<Bloom>().intensity.value = 1f;
        var ui = post.Frame.Camera("UI Camera", "UICamera");
        // The higher depth draws the UI camera after the main one, and clearing depth alone keeps
        // the picture beneath it.
        ui.depth = 10f;
        ui.clearFlags = CameraClearFlags.Depth;
        // Both cameras share one profile, so a difference between them cannot come from their
        // settings.
        ui.gameObject.AddComponent<Volume>().profile = post.Profile;
        SRPQualityManager.Instance.SetPostProcessingEnabled(Flag.Bloom, false);

        post.Step();

        // Only the UI camera blooms: the cutscene camera is held by the scene counts.
        var prefilters = post.Draws("Bloom").Where(d => d.Pass == 0).ToList();
        Assert.Single(prefilters);
        // The cutscene camera has no other post open, so its uber pass is skipped too and the one
        // draw is the UI camera's.
        Assert.Single(post.Draws("Uber"));

        // With the scene count still off, this closes the remaining camera and no bloom is left in
        // the frame.
        SRPQualityManager.Instance.SetUIPostProcessingEnabled(Flag.Bloom, false);
        post.Step();
        Assert.Empty(post.Draws("Bloom"));
        Assert.Empty(post.Draws("Uber"));
    }

    [Theory]
    [InlineData("empty flag set")]
    [InlineData("no volume")]
    [InlineData("disabled volume")]
    public void Without_post_processing_no_effect_runs_but_both_pass_events_do(string why)
    {
        // Bloom is ready to draw in all three rows, so the switch below is the sole reason for its
        // absence.
        post.Add<Bloom>().intensity.value = 1f;
        switch (why)
        {
            case "empty flag set":
                post.Frame.asset.postProcessing.scenePostProcessing = 0;
                break;
            case "no volume":
                // DestroyImmediate removes the volume at once, so the very next frame renders
                // without it.
                Engine.Object.DestroyImmediate(post.Volume);
                break;
            case "disabled volume":
                post.Volume.enabled = false;
                break;
        }
        var events = new EventRecorder();
        // The recorder is registered once per event, since a registration names a single pass
        // event.
        Features.Instance.AddFeature(events, CameraTagFlag.MainCamera, PassEvent.BeforeRenderingPostProcessing);
        Features.Instance.AddFeature(events, CameraTagFlag.MainCamera, PassEvent.AfterRenderingPostProcessing);

        post.Step();

        Assert.Empty(post.Draws("Bloom"));
        Assert.Empty(post.Draws("Uber"));
        // The list is compared whole: each event fires once, and Before comes ahead of After.
        Assert.Equal([PassEvent.BeforeRenderingPostProcessing, PassEvent.AfterRenderingPostProcessing], events.events);
        Assert.Equal(AttributeFlag.None, post.Pipeline.forwardRender!.AttributeFlags[0]);
    }

    [Fact]
    public void A_post_the_quality_manager_disabled_still_asks_for_its_attribute_flags()
    {
        post.Frame.asset.postProcessing.scenePostProcessing = Flag.Bloom | Flag.DepthOfField;
        post.Add<Bloom>().intensity.value = 1f;
        post.Add<DepthOfField>().mode.value = DepthOfFieldMode.Gaussian;
        // The quality manager stops the drawing but not the attribute request, so the camera's
        // targets do not depend on its counts.
        SRPQualityManager.Instance.SetPostProcessingEnabled(Flag.Bloom, false);
        SRPQualityManager.Instance.SetPostProcessingEnabled(Flag.DepthOfField, false);

        post.Step();

        Assert.Empty(post.Draws("Bloom"));
        Assert.Empty(post.Draws("DepthOfField"));
        // Masking leaves any other flags free; only these two must be set.
        var flags = post.Pipeline.forwardRender!.AttributeFlags[0];
        Assert.Equal(AttributeFlag.Intermediate | AttributeFlag.IncludeTransparentDepthMap,
            flags & (AttributeFlag.Intermediate | AttributeFlag.IncludeTransparentDepthMap));
    }

    [Fact]
    public void With_no_later_camera_the_uber_pass_draws_into_the_camera_target_at_once()
    {
        // The camera has no target texture here, so its final target is the back buffer.
        post.Add<Bloom>().intensity.value = 1f;
        post.Step();

        var uber = Assert.Single(post.Draws("Uber"));
        Assert.Equal(TargetAttachmentKind.BackBuffer, uber.Colors[0].kind);
        Assert.Contains("_BLOOM", uber.Keywords);
        // The draw pass's own final blit does not run again after it.
        Assert.DoesNotContain(post.Frame.Device.Draws, d => d.Material.shader?.name == "Test/Post/FinalBlit");
    }

    [Fact]
    public void With_a_later_camera_asking_for_an_intermediate_target_the_uber_pass_writes_the_next_one()
    {
        post.Add<Bloom>().intensity.value = 1f;
        var ui = post.Frame.Camera("UI Camera", "UICamera");
        ui.depth = 10f;
        ui.clearFlags = CameraClearFlags.Depth;
        // Half resolution makes the UI camera need an intermediate target, so the main camera may
        // not finish on the screen.
        post.Frame.asset.quality.uiCameraResolution = RtDimensionSize.Percent50;

        post.Step();

        // The UI camera has no volume, so the single uber draw is the main camera's.
        var uber = Assert.Single(post.Draws("Uber"));
        var written = uber.Colors[0].texture;
        Assert.NotNull(written);
        // Writing into the next intermediate colour texture keeps the picture available for the
        // later camera to draw over.
        Assert.StartsWith("IntermediateColor", written!.name);
        // The picture reaches the screen once, through the draw pass's final blit after the UI camera.
        var final = Assert.Single(post.Frame.Device.Draws, d => d.Material.shader?.name == "Test/Post/FinalBlit");
        Assert.Equal(TargetAttachmentKind.BackBuffer, final.Colors[0].kind);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, true)]
    public void The_wave_distortion_opens_with_a_strength_above_zero(float strength, bool opens)
    {
        var distortion = post.Add<Distortion>();
        distortion.mode.value = DistortionMode.Wave;
        // The mode is Wave in both rows, so the strength alone decides whether the post opens.
        distortion.waveStrength.value = strength;

        post.Step();

        if (!opens)
        {
            Assert.Empty(post.Draws("Uber"));
            return;
        }
        var uber = Assert.Single(post.Draws("Uber"));
        Assert.Equal(["_DISTORTION_WAVE"], uber.Keywords);
        // Only the 0.5 is set by the test; the two 20s are the component's defaults.
        Assert.Equal(new Vector4(0.5f, 20f, 20f, 0f), uber.Material.GetVector("_Distortion_Params"));
        Assert.Equal(new Vector4(0.5f, 20f, 20f, 0f), post.Stack.uberData.distortionParams);
    }

    [Fact]
    public void The_profile_component_of_a_camera_is_the_first_of_its_type()
    {
        // Adding to the list directly puts two components of one type into the profile, so the
        // lookup has to choose.
        var first = new Bloom();
        var second = new Bloom();
        post.Profile.components.Add(first);
        post.Profile.components.Add(second);

        Assert.Same(first, PostProcessing.GetProfileComponent<Bloom>(post.Camera));
        Assert.Null(PostProcessing.GetProfileComponent<Tonemapping>(post.Camera));
        // A missing type and a null camera both give null, whereas a camera without a volume
        // throws, so callers must make sure the volume exists.
        Assert.Null(PostProcessing.GetProfileComponent<Bloom>(null));
        var bare = post.Frame.Camera("Bare");
        Assert.Throws<InvalidOperationException>(() => PostProcessing.GetProfileComponent<Bloom>(bare));
    }

    [Fact]
    public void Only_overridden_parameters_of_active_components_reach_the_stack()
    {
        // Unlike PostFrame.Add, this call leaves the overrides off, so the 3 is stored in the
        // component but must not reach the stack.
        var bloom = post.Profile.Add<Bloom>();
        bloom.intensity.value = 3f;
        post.Step();
        Assert.Empty(post.Draws("Bloom"));

        // Now the override is on but the component is inactive; each condition alone is enough to
        // keep bloom closed.
        bloom.intensity.overrideState = true;
        bloom.active = false;
        post.Step();
        Assert.Empty(post.Draws("Bloom"));

        bloom.active = true;
        post.Step();
        Assert.NotEmpty(post.Draws("Bloom"));
        // The 3 set at the start arrives only now, unchanged by the two frames that ignored it.
        Assert.Equal(3f, post.Stack.uberData.bloomParams.X);
    }

    [Fact]
    public void A_steady_frame_with_every_post_allocates_no_more_than_one_without()
    {
        post.Frame.asset.postProcessing.scenePostProcessing = Flag.Bloom | Flag.ColorLut | Flag.Distortion | Flag.DepthOfField | Flag.AmbientOcclusion;
        post.Add<Bloom>().intensity.value = 1f;
        post.Add<ColorAdjustments>().saturation.value = 20f;
        post.Add<Tonemapping>().mode.value = TonemappingMode.Neutral;
        post.Add<DepthOfField>().mode.value = DepthOfFieldMode.Kernels;
        post.Add<AmbientOcclusion>().openSSAO.value = true;
        var distortion = post.Add<Distortion>();
        distortion.mode.value = DistortionMode.Wave;
        // Recording stores an entry for each draw, so the extra draws of the posts would count as
        // allocations of their own.
        post.Frame.Device.Recording = false;

        long Bytes()
        {
            // Five frames come first so that targets, caches and compiled methods exist before the
            // 20 measured frames. The counter covers the current thread alone.
            post.Frame.Step(5);
            var before = GC.GetAllocatedBytesForCurrentThread();
            post.Frame.Step(20);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The same profile is measured with the volume off and then on, so the posts are the only
        // difference between the two figures.
        post.Volume.enabled = false;
        var without = Bytes();
        post.Volume.enabled = true;
        var with = Bytes();
        // Without this check, equal figures could also mean that no post had opened.
        Assert.True(post.Stack.uberData.bloomIsActed && post.Stack.uberData.colorLutIsActed, "the posts ran");
        // The byte counts must match exactly: a single small object per frame would show up as 20
        // allocations.
        Assert.Equal(without, with);
    }

    private sealed class EventRecorder : IFeature
    {
        public readonly List<PassEvent> events = [];

        public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
        {
            // Other cameras raise the same events; the filter keeps the list to one camera's
            // sequence.
            if (pipelineContext.isMainCamera)
                events.Add(passEvent);
        }

        public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
        {
        }

        /// <summary>
        /// Asking for nothing matters: a flag from the recorder would show up in the AttributeFlags
        /// that the test expects to be None.
        /// </summary>
        public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.None;
    }
}
