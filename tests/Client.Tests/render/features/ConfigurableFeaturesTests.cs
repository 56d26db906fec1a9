/*
 * Drives complete pipeline frames through a FeatureFrame and checks what the configured features
 * leave behind: recorded draws, shader globals, camera flags and the registered feature list. A
 * test adds features to the pipeline asset with kit.Feature, sets their fields, calls kit.Step and
 * then reads the result. Step clears the recording before each frame, so draw checks see the last
 * frame only, while the runs list of a RecordingFeature grows across frames. xUnit builds a new
 * instance per test, so each starts with its own kit, which Dispose releases.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.ScreenFeatures;

/// <summary>The pipeline asset's configurable features through the client pipeline's frames on the recording null device.</summary>
[Collection("Engine")]
public sealed class ConfigurableFeaturesTests : IDisposable
{
    private readonly FeatureFrame kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// An empty pass name falls back to Forward and equal names collapse into one tag, with the
    /// opaque name first: "A" and "" give A, Forward, while "" and "A" give Forward, A.
    /// </summary>
    [Theory]
    [InlineData("Forward", "Forward", new[] { "Forward" })]
    [InlineData("A", "", new[] { "A", "Forward" })]
    [InlineData("", "A", new[] { "Forward", "A" })]
    public void Redrawn_objects_draw_the_tags_of_both_pass_names_once_each(string opaquePass, string transparentPass, string[] tags)
    {
        var objects = kit.Feature<ScriptableRenderObjects>();
        objects.overrideOpaquePassName = opaquePass;
        objects.overrideTransparentPassName = transparentPass;
        objects.isRenderToRT = true;
        kit.Cube("Box", new Vector3(0f, 0f, 5f), kit.Frame.Add(RenderKit.Material("Box", "A", "Forward")));

        kit.Step();

        Assert.Equal(tags, objects.ShaderTagIds.Select(t => t.name));
        var target = Shader.GetGlobalTexture("ScriptableRenderFeatureRT");
        Assert.NotNull(target);
        // Filtering on the feature's texture leaves out draws of the box into other targets; one
        // draw per tag must remain, in tag order.
        var redrawn = kit.Frame.Device.Draws.Where(d => d.Mesh?.name == "Box" && d.Colors[0].texture == target).Select(d => d.PassName);
        Assert.Equal(tags, redrawn);
    }

    [Fact]
    public void A_feature_for_the_main_camera_kind_never_runs_for_the_ui_camera_nor_reaches_its_flags()
    {
        var feature = kit.Feature<RecordingFeature>();
        feature.attributeFlag = AttributeFlag.MotionVectors;
        var ui = kit.Frame.Camera("UI Camera", "UICamera");
        // The greater depth puts this camera after the main one, so flags[0] below belongs to the
        // main camera and flags[1] to this one.
        ui.depth = 10f;
        ui.clearFlags = CameraClearFlags.Depth;
        ui.targetTexture = kit.Camera.targetTexture;

        kit.Step();

        Assert.Equal([("Main Camera", PassEvent.AfterRenderingOpaques)], feature.runs);
        var flags = kit.Pipeline.forwardRender!.AttributeFlags;
        Assert.Equal(2, flags.Count);
        Assert.True(flags[0].HasFlag(AttributeFlag.MotionVectors));
        Assert.False(flags[1].HasFlag(AttributeFlag.MotionVectors));
    }

    [Fact]
    public void An_edited_pass_event_moves_the_feature_from_the_next_frame_on()
    {
        var feature = kit.Feature<RecordingFeature>();
        kit.Step();
        // Changing the field alone leaves the second frame at the old event; the third, after
        // OnValidate, runs at the new one.
        feature.passEvent = PassEvent.AfterRenderingPostProcessing;
        kit.Step();
        feature.OnValidate();
        kit.Step();
        kit.Step();

        Assert.Equal([PassEvent.AfterRenderingOpaques, PassEvent.AfterRenderingOpaques, PassEvent.AfterRenderingPostProcessing, PassEvent.AfterRenderingPostProcessing],
            feature.runs.Select(r => r.passEvent));
        // Moving must replace the registration: Assert.Single fails if the feature is listed
        // twice.
        Assert.Equal(PassEvent.AfterRenderingPostProcessing, Assert.Single(Features.Instance.Items, i => ReferenceEquals(i.feature, feature)).passEvent);
    }

    [Fact]
    public void A_feature_without_material_asks_for_the_intermediate_target_and_the_list_is_not_restarted_every_frame()
    {
        var bare = kit.Feature<ScriptableRenderFeature>();
        var other = kit.Feature<RecordingFeature>();
        kit.Step();
        // Registered in code after the configured ones: a restart would move them behind it.
        var code = new FlagFeature(AttributeFlag.None);
        Features.Instance.AddFeature(code, CameraTagFlag.MainCamera, PassEvent.AfterRenderingTransparents);
        var order = Features.Instance.Items.Select(i => i.feature).ToList();
        Assert.Equal(new IFeature[] { bare, other, code }, order);

        for (var i = 0; i < 10; i++)
        {
            kit.Step();
            Assert.Equal(order, Features.Instance.Items.Select(f => f.feature));
        }
        // Lacking a material keeps the feature dirty, yet must not mark it for a restart, which
        // would reorder the list.
        Assert.True(bare.isDirty);
        Assert.False(bare.isRestartDirty);
        Assert.True(kit.Pipeline.forwardRender!.AttributeFlags[0].HasFlag(AttributeFlag.Intermediate));
        // One frame before the loop plus ten inside it give 11 runs, so the feature was neither
        // skipped nor repeated.
        Assert.Equal(11, other.runs.Count);
    }

    [Fact]
    public void Processing_the_intermediate_target_draws_the_material_pass_into_the_other_intermediate_target()
    {
        var feature = kit.Feature<ScriptableRenderFeature>();
        feature.renderType = ScriptableRenderFeature.RenderType.ProcessIRT;
        feature.material = kit.Material("Process", 2);
        // P1 is the second of the material's two passes, hence pass index 1 below.
        feature.passName = "P1";

        kit.Step();

        var draw = Assert.Single(kit.Draws("Process"));
        Assert.Equal(1, draw.Pass);
        Assert.Equal("IntermediateColor2", draw.Colors[0].texture!.name);
        Assert.False(feature.isDirty);
        // The picture the camera hands on is the processed one.
        var final = Assert.Single(kit.Draws("FinalBlit"));
        Assert.True(kit.Frame.Device.Draws.IndexOf(final) > kit.Frame.Device.Draws.IndexOf(draw));
    }

    [Fact]
    public void A_generated_target_is_a_named_temporary_of_the_camera_size_drawn_from_the_active_target()
    {
        var feature = kit.Feature<ScriptableRenderFeature>();
        feature.material = kit.Material("Generate", 1);
        feature.passName = "P0";
        // Half of the kit's default 320 by 180 screen gives the 160 by 90 expected below.
        feature.rtDimensionSize = RtDimensionSize.Percent50;

        kit.Step();

        var draw = Assert.Single(kit.Draws("Generate"));
        var target = draw.Colors[0].texture!;
        Assert.Same(Shader.GetGlobalTexture("ScriptableRenderFeatureRT"), target);
        Assert.Equal((160, 90), (target.width, target.height));
        Assert.Equal(0, draw.Pass);
    }
}
