/*
 * Checks the settings the pipeline draws with: shader tags and per-object data, layer filtering,
 * sorting criteria, culling and the choice of the main light. The first groups only need a
 * PipelineContext. Culling and light choice need a live render context, so MainLight and Cull run
 * their work inside one engine frame through Frame, which requires a HeadlessHost created by the
 * test. Objects in the made list are destroyed in Dispose, where the global sun is cleared too.
 */
using System.Numerics;
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.Targets;

/// <summary>Drawing, filtering and culling settings the way the pipeline draws, and the main-light choice.</summary>
[Collection("Engine")]
public sealed class RenderPipelineUtilTests : IDisposable
{
    private readonly EngineLogRecorder log = new();
    private readonly TevRenderPipelineAsset asset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
    private readonly List<Engine.Object> made = [];

    public void Dispose()
    {
        foreach (var o in made)
            Engine.Object.DestroyImmediate(o);
        RenderSettings.sun = null;
        log.Dispose();
    }

    [Fact]
    public void The_forward_tag_also_draws_the_map_role_and_unlit_passes_and_the_list_keeps_them()
    {
        var context = new PipelineContext(asset) { additionalLightCount = 2, mainLightIndex = 1 };
        var tags = new List<ShaderTagId> { ShaderTagIds.Forward, ShaderTagIds.SRPDefaultUnlit };
        // The caller's list is extended in place: because it contains Forward, three more tags are
        // appended after the two given, and the settings take over the same order.
        var settings = RenderPipelineUtil.CreateDrawingSettings(context, tags, SortingCriteria.CommonOpaque, isMagicShaderTag: true);

        string[] expected = ["Forward", "SRPDefaultUnlit", "MapPhongForward", "RolePhongForward", "UnlitForward"];
        Assert.Equal(expected, Enumerable.Range(0, 5).Select(i => settings.GetShaderPassName(i).name));
        Assert.Equal(expected, tags.Select(t => t.name));
        Assert.Equal((PerObjectData)1115, settings.perObjectData);
        Assert.Equal((1, true, true), (settings.mainLightIndex, settings.enableDynamicBatching, settings.enableInstancing));

        // Running the expansion again on the extended list must add nothing, so a list that is
        // reused every frame does not grow.
        RenderPipelineUtil.MagicShaderTag(tags);
        Assert.Equal(expected, tags.Select(t => t.name));
        var depthOnly = new List<ShaderTagId> { ShaderTagIds.DepthOnly, ShaderTagIds.DepthOnly };
        context.additionalLightCount = 0;
        // Without Forward nothing is appended, and the duplicate DepthOnly is removed from the
        // caller's list. With no additional lights the expected per-object flags are 64 lower than
        // above, 1051 against 1115.
        Assert.Equal((PerObjectData)1051, RenderPipelineUtil.CreateDrawingSettings(context, depthOnly, SortingCriteria.CommonOpaque, true).perObjectData);
        Assert.Equal(["DepthOnly"], depthOnly.Select(t => t.name));
    }

    [Fact]
    public void An_empty_tag_list_logs_and_draws_nothing()
    {
        // An empty list does not throw: an error is logged and the first pass stays unset, so no
        // shader pass matches.
        var settings = RenderPipelineUtil.CreateDrawingSettings(new PipelineContext(asset), [], SortingCriteria.CommonOpaque);
        Assert.Contains(log.Lines, l => l is { Type: LogType.Error, Message: "CreateDrawingSettings Error!" });
        Assert.Equal(default(ShaderTagId), settings.GetShaderPassName(0));
    }

    /// <summary>
    /// The tiers build on each other: Low keeps 1, Normal adds 128, Good adds 64 (193) and Perfect
    /// adds 32 (225). The UI camera gets the full set even on Low. A mask other than Default, such
    /// as EarlyZ with 8, passes through without tier bits.
    /// </summary>
    [Theory]
    [InlineData(SRPQualityLevel.Perfect, false, RenderingLayerMask.Default, 225u)]
    [InlineData(SRPQualityLevel.Good, false, RenderingLayerMask.Default, 193u)]
    [InlineData(SRPQualityLevel.Normal, false, RenderingLayerMask.Default, 129u)]
    [InlineData(SRPQualityLevel.Low, false, RenderingLayerMask.Default, 1u)]
    [InlineData(SRPQualityLevel.Low, true, RenderingLayerMask.Default, 225u)]
    [InlineData(SRPQualityLevel.Perfect, false, RenderingLayerMask.EarlyZ, 8u)]
    public void Default_layer_draws_add_the_tier_bits(SRPQualityLevel level, bool uiCamera, RenderingLayerMask mask, uint expected)
    {
        var context = new PipelineContext(asset) { quality = new PipelineQualitySetting { qualityLevel = level } };
        if (uiCamera)
            context.SetCameraTag(CameraTag.UICamera);
        var filtering = RenderPipelineUtil.CreateFilteringSettings(context, RenderQueueRange.opaque, 5, mask);
        Assert.Equal((expected, 5, RenderQueueRange.opaque, false), (filtering.renderingLayerMask, filtering.layerMask, filtering.renderQueueRange, filtering.excludeMotionVectorObjects));
    }

    /// <summary>
    /// Nothing changes while the asset's switch is off or when the criteria are not one of the two
    /// common sets, as with RenderQueue. A script override of -1 means none; 4 is taken directly as
    /// the criteria value and comes out as BackToFront.
    /// </summary>
    [Theory]
    [InlineData(false, SortingCriteria.CommonTransparent, -1, SortingCriteria.CommonTransparent)]
    [InlineData(true, SortingCriteria.CommonTransparent, -1, (SortingCriteria)23)]
    [InlineData(true, SortingCriteria.CommonTransparent, 4, SortingCriteria.BackToFront)]
    [InlineData(true, SortingCriteria.CommonOpaque, -1, (SortingCriteria)18)]
    [InlineData(true, SortingCriteria.RenderQueue, -1, SortingCriteria.RenderQueue)]
    public void Sorting_is_replaced_only_for_the_standard_criteria_while_the_asset_asks(bool optimise, SortingCriteria given, int scriptOverride, SortingCriteria expected)
    {
        var optimize = ScriptableObject.CreateInstance<PipelineOptimizeSetting>();
        made.Add(optimize);
        optimize.sortSettting.useSortOptimize = optimise;
        // This static field outlives the test and Dispose does not touch it, hence the finally
        // block that restores -1.
        QualitySettingOverride.s_transparentSortingCriteria = scriptOverride;
        try
        {
            var context = new PipelineContext(asset) { optimize = optimize };
            RenderPipelineUtil.TryGetOptimizeSortingCriteria(context, ref given);
            Assert.Equal(expected, given);
        }
        finally
        {
            QualitySettingOverride.s_transparentSortingCriteria = -1;
        }
    }

    [Fact]
    public void The_main_light_is_the_sun_else_the_first_brightest_directional_light()
    {
        using var host = new HeadlessHost();
        var camera = NewCamera();
        var a = NewLight(LightType.Directional, 1f);
        var b = NewLight(LightType.Directional, 1f);
        NewLight(LightType.Point, 5f);
        // Equal intensities keep the first light, and the point light of intensity 5 never counts
        // because it is not directional.
        Assert.Equal(a, MainLight(camera));

        b.intensity = 2f;
        Assert.Equal(b, MainLight(camera));

        a.intensity = 0f;
        b.intensity = 0f;
        // At zero intensity neither directional light qualifies, and the brighter point light is
        // still no substitute.
        Assert.Null(MainLight(camera));

        RenderSettings.sun = a;
        // The sun is taken without comparing brightness: it wins here although its intensity is
        // still 0.
        Assert.Equal(a, MainLight(camera));
    }

    [Fact]
    public void The_ui_camera_culls_without_lights_and_shadow_casters()
    {
        using var host = new HeadlessHost();
        var camera = NewCamera();
        NewLight(LightType.Directional, 1f);
        Assert.Single(Cull(camera, CameraTag.MainCamera, simple: false).visibleLights);
        Assert.Empty(Cull(camera, CameraTag.UICamera, simple: false).visibleLights);
        // The simple flag has the same effect on lights for the main camera as the UI tag has in
        // normal culling.
        Assert.Empty(Cull(camera, CameraTag.MainCamera, simple: true).visibleLights);
    }

    private Light? MainLight(Camera camera)
    {
        var context = new PipelineContext(asset) { camera = camera };
        // A negative index stands for no main light and is turned into null below.
        var index = -1;
        Frame(camera, c =>
        {
            context.context = c;
            // Culling comes first because the index refers to a position in this context's
            // visibleLights list.
            context.cullingResults = RenderPipelineUtil.GetCullingResults(context, false);
            index = RenderPipelineUtil.GetMainLightIndex(context);
        });
        return index < 0 ? null : context.cullingResults.visibleLights[index].light;
    }

    private CullingResults Cull(Camera camera, CameraTag tag, bool simple)
    {
        var context = new PipelineContext(asset) { camera = camera };
        context.SetCameraTag(tag);
        CullingResults results = default;
        Frame(camera, c =>
        {
            context.context = c;
            results = RenderPipelineUtil.GetCullingResults(context, simple);
        });
        return results;
    }

    /// <summary>Runs the action inside one frame of a pipeline that does nothing else.</summary>
    private static void Frame(Camera camera, Action<ScriptableRenderContext> action)
    {
        var pipelineAsset = ScriptableObject.CreateInstance<TargetStackPipelineAsset>();
        // A render context is handed out only while a frame renders, so the action runs in the
        // per-camera callback. RunFrame returns after the callback has run, so callers can read
        // their captured variables straight away.
        pipelineAsset.perCamera = (c, _, _) => action(c.context);
        GraphicsSettings.defaultRenderPipeline = pipelineAsset;
        try
        {
            Engine.Hosting.EngineRuntime.Current!.RunFrame(1f / 60f);
        }
        finally
        {
            // The global pipeline is unset before its asset is destroyed, even when the action
            // throws, so no later frame renders with a destroyed asset.
            GraphicsSettings.defaultRenderPipeline = null;
            Engine.Object.DestroyImmediate(pipelineAsset);
        }
    }

    private Camera NewCamera()
    {
        var go = new GameObject("Camera");
        made.Add(go);
        var camera = go.AddComponent<Camera>();
        return camera;
    }

    private Light NewLight(LightType type, float intensity)
    {
        var go = new GameObject("Light");
        made.Add(go);
        // Five units ahead of the camera, which stays at the origin, so the point light is in view
        // when the main light is chosen.
        go.transform.position = new Vector3(0f, 0f, 5f);
        var light = go.AddComponent<Light>();
        light.type = type;
        light.intensity = intensity;
        return light;
    }
}
