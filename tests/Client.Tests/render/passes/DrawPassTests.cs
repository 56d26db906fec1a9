/*
 * Steps whole frames of the client render pipeline on a null device and checks the draws, targets
 * and events they leave behind. The constructor fills the pipeline asset with settings, resources
 * and blit shaders; a test then adds cameras and objects, changes quality or override options,
 * calls frame.Step and reads frame.Device.Draws or the pipeline's own lists. Options have to be
 * set before Step, since the frame reads them as it runs. Some state is static, such as the GPU
 * instances and the quality manager, so it is reset around each test.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Render.Passes;

/// <summary>The early draw pass and the draw pass through the client pipeline's frames on the recording null device.</summary>
[Collection("Engine")]
public sealed class DrawPassTests : IDisposable
{
    private readonly PipelineFrame frame = new();
    private readonly Material opaque;
    private readonly Material transparent;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every theory row too.
    /// The instances are cleared first, so that none left by other tests can add draws to this
    /// one's frames.
    /// </summary>
    public DrawPassTests()
    {
        GPUInstances.ResetForTests();
        opaque = frame.Add(RenderKit.Material("Opaque", "Forward"));
        transparent = frame.Add(RenderKit.Material("Glass", "Forward"));
        // Queue 3000 puts Glass among the transparents, while Opaque keeps its default queue. The
        // tests rely on this split to tell the two sections apart.
        transparent.renderQueue = 3000;
        frame.asset.optimizeSetting = frame.Add(ScriptableObject.CreateInstance<PipelineOptimizeSetting>());
        frame.asset.builtinResources = frame.Add(ScriptableObject.CreateInstance<PipelineResources>());
        // Only the shader of each material goes into the resources. The tests later find the
        // resulting draws by shader name, such as Test/BlendBlit.
        var shaders = frame.asset.builtinResources.builtinShaders;
        shaders.blendBlit = frame.Add(RenderKit.Material("BlendBlit", "BlendBlit")).shader;
        shaders.copyDepth = frame.Add(RenderKit.Material("CopyDepth", "CopyDepth")).shader;
        shaders.finalBlit = frame.Add(RenderKit.Material("FinalBlit", "FinalBlit")).shader;
    }

    public void Dispose()
    {
        // The scale and adaptive flag set by one of the tests live in a singleton. Left in place,
        // they would make a later full-size camera ask for an intermediate target.
        SRPQualityManager.ResetForTests();
        frame.Dispose();
        GPUInstances.ResetForTests();
    }

    [Theory]
    // The UI camera draws only its transparents; a loading camera draws everything but copies no depth. The post item
    // raises its two events for every camera.
    [InlineData("UICamera", new[] { PassEvent.BeforeEarlyDrawPass, PassEvent.BeforeRenderingTransparents, PassEvent.AfterRenderingTransparents, PassEvent.BeforeRenderingPostProcessing, PassEvent.AfterRenderingPostProcessing }, new[] { "Glass" })]
    [InlineData("Loading", new[] { PassEvent.BeforeEarlyDrawPass, PassEvent.AfterRenderingOpaques, PassEvent.BeforeRenderingTransparents, PassEvent.AfterRenderingTransparents, PassEvent.BeforeRenderingPostProcessing, PassEvent.AfterRenderingPostProcessing }, new[] { "Opaque", "Glass" })]
    [InlineData("MainCamera", new[] { PassEvent.BeforeEarlyDrawPass, PassEvent.AfterRenderingOpaques, PassEvent.BeforeRenderingTransparents, PassEvent.AfterRenderingTransparents, PassEvent.BeforeRenderingPostProcessing, PassEvent.AfterRenderingPostProcessing }, new[] { "Opaque", "Glass" })]
    public void Each_kind_of_camera_draws_its_sections_with_their_events(string tag, PassEvent[] events, string[] drawn)
    {
        var camera = frame.Camera("Camera", tag);
        // The recorder has to be registered before the frame runs, or it would miss the first
        // events.
        var recorder = Record(camera);
        Cube("Box", new Vector3(0f, 0f, 5f), opaque);
        Cube("Pane", new Vector3(0f, 0f, 4f), transparent);
        Instances(camera);

        frame.Step();

        Assert.Equal(events, recorder.events);
        // The sequence is compared in order, so Opaque must come before Glass. The mesh filter
        // keeps the instanced rocks and the blits out of the list.
        Assert.Equal(drawn, frame.Device.Draws.Where(d => d.Mesh?.name is "Box" or "Pane").Select(d => d.Material.name));
        // The instanced item has three matrices, so an instance count of 3 identifies its draw.
        // One is expected for the main camera and none for the UI or loading camera.
        Assert.Equal(tag == "MainCamera" ? 1 : 0, frame.Device.Draws.Count(d => d.InstanceCount == 3));
        Assert.DoesNotContain(frame.log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// The rows cover the choice of sky: the main camera draws the override even with a solid
    /// colour clear, and an untagged camera only with a skybox clear. In the third row the override
    /// replaces the skybox material; in the last, without an override, that material is drawn once.
    /// </summary>
    [Theory]
    [InlineData("MainCamera", CameraClearFlags.SolidColor, true, 1, 0)]
    [InlineData("Untagged", CameraClearFlags.SolidColor, true, 0, 0)]
    [InlineData("Untagged", CameraClearFlags.Skybox, true, 1, 0)]
    [InlineData("Untagged", CameraClearFlags.Skybox, false, 0, 1)]
    public void The_sky_override_draws_for_sky_box_cameras_and_for_the_main_camera(string tag, CameraClearFlags clear, bool withOverride, int overrides, int engineSkies)
    {
        var camera = frame.Camera("Camera", tag);
        camera.clearFlags = clear;
        var sky = new Sky();
        if (withOverride)
            Features.Instance.SetOverrideSkybox(sky);
        var skyMaterial = frame.Add(RenderKit.Material("Sky", "Skybox"));
        // The skybox is a static setting, so the finally block clears it even when the frame
        // throws. The asserts come afterwards and use the local reference.
        RenderSettings.skybox = skyMaterial;
        try
        {
            frame.Step();
        }
        finally
        {
            RenderSettings.skybox = null;
        }
        Assert.Equal(overrides, sky.draws);
        Assert.Equal(engineSkies, frame.Device.Draws.Count(d => d.Material == skyMaterial));
    }

    [Fact]
    public void Half_resolution_transparents_draw_into_a_half_size_target_blended_back_once()
    {
        var camera = frame.Camera();
        // Both sides are even, so Percent50 gives exact halves: 1334 x 750 becomes 667 x 375.
        var target = frame.Add(new RenderTexture(1334, 750, 24) { name = "Screen" });
        camera.targetTexture = target;
        frame.asset.quality.mainCameraTransparentResolution = RtDimensionSize.Percent50;
        Cube("Box", new Vector3(0f, 0f, 5f), opaque);
        Cube("Pane", new Vector3(0f, 0f, 4f), transparent);

        frame.Step();

        var pane = Assert.Single(frame.Device.Draws, d => d.Mesh?.name == "Pane");
        Assert.Equal((667, 375), (pane.Colors[0].texture!.width, pane.Colors[0].texture!.height));
        var box = Assert.Single(frame.Device.Draws, d => d.Mesh?.name == "Box");
        Assert.Equal((1334, 750), (box.Colors[0].texture!.width, box.Colors[0].texture!.height));
        var blend = Assert.Single(frame.Device.Draws, d => d.Material.shader?.name == "Test/BlendBlit");
        // The blend has to write the very texture the opaque box was drawn into; a copy of the
        // same size would not pass.
        Assert.Equal(box.Colors[0].texture, blend.Colors[0].texture);
        Assert.Single(frame.Device.Draws, d => d.Material.shader?.name == "Test/CopyDepth");
        // Index 0 is the only camera here. The mask drops its other flags, so only the
        // intermediate request is compared.
        Assert.Equal(AttributeFlag.Intermediate, Pipeline().forwardRender!.AttributeFlags[0] & AttributeFlag.Intermediate);
    }

    /// <summary>
    /// Any one reduction is enough: a dynamic scale of 0.9, a smaller camera, or smaller
    /// transparents under a full-size camera. Only the row with everything at full size expects no
    /// intermediate target.
    /// </summary>
    [Theory]
    [InlineData(RtDimensionSize.Full, RtDimensionSize.Full, 1f, false)]
    [InlineData(RtDimensionSize.Full, RtDimensionSize.Full, 0.9f, true)]
    [InlineData(RtDimensionSize.Percent80, RtDimensionSize.Percent80, 1f, true)]
    [InlineData(RtDimensionSize.Full, RtDimensionSize.Percent70, 1f, true)]
    public void A_main_camera_at_a_reduced_size_asks_for_an_intermediate_target(RtDimensionSize resolution, RtDimensionSize transparent, float scale, bool intermediate)
    {
        frame.Camera();
        frame.asset.quality.mainCameraResolution = resolution;
        frame.asset.quality.mainCameraTransparentResolution = transparent;
        // The minimum scale is set together with an adaptive flag. At scale 1 the quality manager
        // is left alone, so that row shows the plain settings.
        if (scale < 1f)
        {
            SRPQualityManager.Instance.SetMinResolutionScale(scale);
            SRPQualityManager.Instance.SetSRPAdaptiveQualityFlag((byte)SRPAdaptiveQualityFlag.MainRoleMoving);
        }
        frame.Step();
        Assert.Equal(intermediate, (Pipeline().forwardRender!.AttributeFlags[0] & AttributeFlag.Intermediate) != 0);
    }

    [Fact]
    public void The_override_draw_walks_its_entries_and_skips_the_scene_object_draws()
    {
        frame.Camera();
        var drawSetting = frame.asset.optimizeSetting!.drawSetting;
        drawSetting.useOverrideDraw = true;
        drawSetting.mainCameraDrawRenderers =
        [
            new DrawingRenderersSettings { shaderTagType = DrawingRenderersSettings.ShaderTagType.MapPhongForward, perObjectData = PerObjectData.LightProbe },
            new DrawingRenderersSettings { shaderTagType = DrawingRenderersSettings.ShaderTagType.RolePhongForward, perObjectData = PerObjectData.LightProbe | PerObjectData.LightData },
        ];
        // The material has a pass for each of the two override entries and a Forward pass as well.
        // The expected draws leave Forward out, which shows that the entries alone pick the
        // passes.
        var phong = frame.Add(RenderKit.Material("Phong", "MapPhongForward", "RolePhongForward", "Forward"));
        // The mask includes the scene-object layer, so an extra scene-object draw would show up as
        // a third Prop draw.
        Cube("Prop", new Vector3(0f, 0f, 5f), phong).renderingLayerMask = (uint)(RenderingLayerMask.Default | RenderingLayerMask.SceneObj);

        frame.Step();

        Assert.Equal(["MapPhongForward", "RolePhongForward"], frame.Device.Draws.Where(d => d.Mesh?.name == "Prop").Select(d => d.PassName));
        var pass = Pipeline().forwardRender!.drawPass;
        // After the frame the list holds the default unlit tag and the tag of the last entry only.
        // MapPhongForward from the first entry is gone, so tags do not pile up from entry to
        // entry.
        Assert.Equal([ShaderTagIds.SRPDefaultUnlit, ShaderTagIds.RolePhongForward], pass.overrideShaderTagIdList);
    }

    [Fact]
    public void The_magic_rule_grows_the_tag_list_once_and_scene_objects_draw_again_after_the_opaques()
    {
        frame.Camera();
        var phong = frame.Add(RenderKit.Material("Phong", "MapPhongForward"));
        Cube("Prop", new Vector3(0f, 0f, 5f), phong).renderingLayerMask = (uint)(RenderingLayerMask.Default | RenderingLayerMask.SceneObj);

        // Two frames are needed: a list that grew on each frame would hold repeated tags after the
        // second.
        frame.Step(2);

        var pass = Pipeline().forwardRender!.drawPass;
        Assert.Equal(
            [ShaderTagIds.Forward, ShaderTagIds.SRPDefaultUnlit, ShaderTagIds.MapPhongForward, ShaderTagIds.RolePhongForward, ShaderTagIds.UnlitForward],
            pass.shaderTagIdList);
        // Drawn by the default-layer draw and again by the scene-object draw, each frame.
        Assert.Equal(4, frame.Device.Draws.Count(d => d.Mesh?.name == "Prop"));
    }

    [Fact]
    public void An_intermediate_frame_ends_with_one_final_blit_to_the_screen()
    {
        frame.Camera();
        // Half size forces an intermediate target. The camera has no target texture, so the result
        // must still reach the back buffer, and Single fails on a second blit.
        frame.asset.quality.mainCameraResolution = RtDimensionSize.Percent50;
        frame.Step();
        var blit = Assert.Single(frame.Device.Draws, d => d.Material.shader?.name == "Test/FinalBlit");
        Assert.Equal(TargetAttachmentKind.BackBuffer, blit.Colors[0].kind);
    }

    /// <summary>
    /// IsType fails the test when the current pipeline is null or of any other type, derived ones
    /// included. The tests call it after a Step.
    /// </summary>
    private TevRenderPipeline Pipeline() => Assert.IsType<TevRenderPipeline>(RenderPipelineManager.currentPipeline);

    /// <summary>
    /// The mesh gets the object's name, which is how the tests find its draws. The renderer is
    /// returned so that a caller can change its layer mask.
    /// </summary>
    private MeshRenderer Cube(string name, Vector3 position, Material material)
    {
        var go = frame.Object(name, position);
        go.AddComponent<MeshFilter>().sharedMesh = frame.Add(RenderKit.Cube(1f, name));
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }

    private void Instances(Camera camera)
    {
        var go = frame.Object("Instances");
        // The object stays inactive until the instances are assigned, so that enabling the
        // component finds the finished array instead of an empty one.
        go.SetActive(false);
        var scene = go.AddComponent<SRPScene>();
        scene.instances =
        [
            new SRPScene.InstancingDrawItem
            {
                mesh = frame.Add(RenderKit.Cube(1f, "Rock")),
                material = opaque,
                matrices = [Matrix4x4.CreateTranslation(0, 0, 6), Matrix4x4.CreateTranslation(1, 0, 6), Matrix4x4.CreateTranslation(2, 0, 6)],
            },
        ];
        go.SetActive(true);
        Assert.NotNull(camera);
    }

    private static EventRecorder Record(Camera camera)
    {
        var recorder = new EventRecorder();
        // One recorder is registered for every event value, so an event that should not be raised
        // for a camera shows up in the list as well.
        foreach (var e in Enum.GetValues<PassEvent>())
            Features.Instance.AddFeature(recorder, camera, e);
        return recorder;
    }

    /// <summary>
    /// Keeps the pass events in the order they arrive. Process steps are ignored, and the flag None
    /// means the recorder asks for no targets of its own that would change the frame under test.
    /// </summary>
    private sealed class EventRecorder : IFeature
    {
        public readonly List<PassEvent> events = [];

        public void Execute(PassEvent passEvent, PipelineContext pipelineContext) => events.Add(passEvent);

        public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
        {
        }

        public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.None;
    }

    /// <summary>
    /// Counts the calls and issues no draw, so the device's list shows only what the engine's own
    /// skybox drew.
    /// </summary>
    private sealed class Sky : ISkybox
    {
        public int draws;

        public void Draw(PipelineContext pipelineContext) => draws++;
    }
}
