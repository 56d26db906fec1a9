/*
 * Checks how shadowed additional lights are packed into one atlas, what the shaders are told about
 * them and when the atlas is given back. The tests place lights with Spot and Point, each of which
 * also adds a caster cube, and then step a frame. During that frame the registered Driver prepares
 * and renders the shadow map, which stays readable through Map afterwards. Lights have to be in
 * place before the step, since tiles are assigned while it runs.
 */
using System.Numerics;
using Client.Tests.Toolbox;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.Lighting;

/// <summary>The additional-lights shadow atlas, driven by a test feature through the client pipeline on the recording null device.</summary>
[Collection("Engine")]
public sealed class AdditionalLightsShadowmapTests : IDisposable
{
    private readonly PipelineFrame frame = new();
    /// <summary>
    /// Shared by all cubes. Its ShadowCaster pass is what draws them into the atlas, and its
    /// Forward pass draws them for the camera.
    /// </summary>
    private readonly Material material = RenderKit.Material("Lit", "Forward", "ShadowCaster");
    private readonly Driver driver = new();

    public AdditionalLightsShadowmapTests()
    {
        frame.Add(material);
        frame.Add(material.shader!);
        frame.asset.shadow.isSupportShadow = true;
        frame.Camera().farClipPlane = 100f;
        // Registered for the main camera only and at an early event, so the atlas is filled before
        // that camera's drawing begins.
        Features.Instance.AddFeature(driver, CameraTagFlag.MainCamera, PassEvent.BeforeEarlyDrawPass);
    }

    public void Dispose()
    {
        // The driver owns the shadow map, so the atlas goes back before the frame it was made in
        // is torn down. The keyword is global and would otherwise stay on for the next test.
        driver.shadowmap.TryReleaseShadowmapRT();
        Shader.DisableKeyword(ShaderKeywordStrings.AdditionalLightShadows);
        frame.Dispose();
    }

    private AdditionalLightsShadowmap Map => driver.shadowmap;

    [Fact]
    public void One_spot_light_takes_the_whole_atlas_without_a_slice_transform()
    {
        var spot = Spot(0f);
        frame.Step();

        Assert.Equal(1, Map.validShadowLightsCount);
        Assert.Equal((2048, 2048), (Map.shadowmapWidth, Map.shadowmapHeight));
        var slice = Map.sliceDatas![0];
        Assert.Equal((0, 0, 2048), (slice.offsetX, slice.offsetY, slice.resolution));
        // A slice covering the whole atlas needs no scale or offset, so its transform equals the
        // plain shadow transform.
        Assert.Equal(ShadowUtils.GetShadowTransform(slice.projectionMatrix, slice.viewMatrix), slice.shadowTransform);
        // Strength, normal bias, a light kind of 0 for a spot and 1 for a point, and the index of
        // the light's first tile.
        Assert.Equal(new Vector4(spot.shadowStrength, spot.shadowNormalBias, 0f, 0f), Map.lightsShadowParams[0]);
        // Rendered into the atlas, the receivers told.
        Assert.Contains("Begin Render Additional Shadows", frame.Device.Calls);
        // The scissor leaves a border of 4 texels on each side, 2048 − 2 × 4 = 2040, which keeps
        // casters out of the tile's edge.
        Assert.Contains("SetScissor 4 4 2040 2040", frame.Device.Calls);
        Assert.Contains(frame.Device.Draws, d => d.PassName == "ShadowCaster");
        Assert.True(Shader.IsKeywordEnabled(ShaderKeywordStrings.AdditionalLightShadows));
        Assert.Same(Map.shadowmapRT, Shader.GetGlobalTexture("_AdditionalLightsShadowmapTexture"));
        Assert.Equal(Map.lightsShadowParams, Shader.GetGlobalVectorArray("_AdditionalLightsShadowParams"));
        var matrices = Shader.GetGlobalMatrixArray("_AdditionalLightsWorldToShadow")!;
        // The array has a fixed length of 16, whatever the number of lights, and unused entries
        // are zero matrices.
        Assert.Equal(16, matrices.Length);
        Assert.Equal(slice.shadowTransform, matrices[0]);
        Assert.Equal(default, matrices[1]);
        Assert.False(Shader.IsKeywordEnabled(ShaderKeywordStrings.SoftShadows));
    }

    [Fact]
    public void Two_spot_lights_share_a_half_height_atlas()
    {
        Spot(-2f);
        Spot(2f);
        frame.Step();

        Assert.Equal((2048, 1024), (Map.shadowmapWidth, Map.shadowmapHeight));
        Assert.Equal((2048, 1024), (Map.shadowmapRT!.width, Map.shadowmapRT.height));
        // Two lights get 1024 tiles side by side. The second row would be empty, so the atlas is
        // only 1024 high.
        Assert.Equal([(0, 0, 1024), (1024, 0, 1024)], Tiles(2));
        // With several tiles the transform also carries the scale and offset into the tile, so it
        // must differ from the plain one.
        Assert.NotEqual(ShadowUtils.GetShadowTransform(Map.sliceDatas![1].projectionMatrix, Map.sliceDatas[1].viewMatrix), Map.sliceDatas[1].shadowTransform);
        // The last component is 1 because the first spot already holds tile 0.
        Assert.Equal(new Vector4(1f, 0.4f, 0f, 1f), Map.lightsShadowParams[1]);
    }

    [Fact]
    public void A_point_light_takes_six_tiles_of_512()
    {
        var point = Point(0f);
        point.shadowStrength = 0.6f;
        point.shadowNormalBias = 0.3f;
        frame.Step();

        Assert.Equal(6, Map.validShadowLightsCount);
        Assert.Equal((2048, 1024), (Map.shadowmapWidth, Map.shadowmapHeight));
        // Four 512 tiles fill a row of 2048 and the last two wrap to the next row, hence a height
        // of 1024.
        Assert.Equal([(0, 0, 512), (512, 0, 512), (1024, 0, 512), (1536, 0, 512), (0, 512, 512), (512, 512, 512)], Tiles(6));
        Assert.Equal(new Vector4(0.6f, 0.3f, 1f, 0f), Map.lightsShadowParams[0]);
        // Each face's tile sees its own direction of the cube (the first +x), as a plain 2D view: the engine's cube-map
        // face is mirrored, the tile's is not.
        var face = Map.sliceDatas![0];
        // The point lies 3 along x and 0.5 up from the light, well inside the 90-degree +x face.
        // System.Numerics uses row vectors, so the view comes before the projection.
        var clip = Vector4.Transform(new Vector4(point.transform.position + new Vector3(3f, 0.5f, 0f), 1f), face.viewMatrix * face.projectionMatrix);
        Assert.True(clip.W > 0f && MathF.Abs(clip.X) < clip.W && MathF.Abs(clip.Y) < clip.W, $"+x face clip {clip}");
        Assert.True(face.viewMatrix.GetDeterminant() > 0f, "the tile's view is mirrored");
        // Six faces with the same 4-texel border: 512 − 8 = 504.
        Assert.Equal(6, frame.Device.Calls.Count(c => c.StartsWith("SetScissor ", StringComparison.Ordinal) && c.EndsWith(" 504 504", StringComparison.Ordinal)));
    }

    [Fact]
    public void Two_points_and_four_spots_fill_sixteen_tiles_and_a_third_point_is_left_out()
    {
        Point(-3f);
        Point(-1f);
        for (var i = 0; i < 4; i++)
            Spot(i);
        // The first six lights need 2 × 6 + 4 = 16 tiles, which is all there are, so this point's
        // six faces find no room.
        Point(3f);
        frame.Step();

        Assert.Equal(16, Map.validShadowLightsCount);
        Assert.Equal((2048, 2048), (Map.shadowmapWidth, Map.shadowmapHeight));
        // Tiles run row by row. Tile 6, for example, is at 6 % 4 × 512 = 1024 and 6 / 4 × 512 =
        // 512.
        Assert.Equal(Enumerable.Range(0, 16).Select(i => (i % 4 * 512, i / 4 * 512, 512)), Tiles(16));
        // The first tile of each light: a point moves the next start on by 6, a spot by 1.
        Assert.Equal([0f, 6f, 12f, 13f, 14f, 15f], Map.lightsShadowParams.Take(6).Select(p => p.W));
        // The light left out keeps its place in the array with default parameters, so the indices
        // of other lights do not shift.
        Assert.Equal(AdditionalLightsShadowmap.s_DefaultShadowParams, Map.lightsShadowParams[6]);
    }

    [Fact]
    public void A_shadowed_light_of_strength_0_or_without_shadows_is_not_taken()
    {
        Spot(-2f).shadowStrength = 0f;
        Spot(0f).shadows = LightShadows.None;
        frame.Step();

        Assert.Equal(0, Map.validShadowLightsCount);
        Assert.Equal(AdditionalLightsShadowmap.s_DefaultShadowParams, Map.lightsShadowParams[0]);
        // With no light taken, no atlas is rented at all.
        Assert.Null(Map.shadowmapRT);
        Assert.False(Shader.IsKeywordEnabled(ShaderKeywordStrings.AdditionalLightShadows));
    }

    [Fact]
    public void A_second_directional_light_keeps_the_parameters_on_the_lights_the_shaders_index()
    {
        var sun = frame.Light("Sun", LightType.Directional, Vector3.Zero, 2f);
        RenderSettings.sun = sun;
        frame.Light("Fill", LightType.Directional, Vector3.Zero, 0.5f);
        Spot(0f);
        frame.Step();

        // The fill light is additional light 0 of the forward lights; the spot is 1.
        Assert.Equal(AdditionalLightsShadowmap.s_DefaultShadowParams, Map.lightsShadowParams[0]);
        // The light index and the tile index are separate: the spot is additional light 1 but
        // holds tile 0.
        Assert.Equal(0f, Map.lightsShadowParams[1].W);
        Assert.Equal(1f, Map.lightsShadowParams[1].X);
    }

    [Fact]
    public void A_bad_tile_entry_and_a_light_of_another_type_are_logged_and_skipped()
    {
        using var log = new EngineLogRecorder();
        var sun = frame.Light("Sun", LightType.Directional, Vector3.Zero, 2f);
        sun.shadows = LightShadows.Hard;
        RenderSettings.sun = sun;
        Spot(0f);
        // Has to be set before the step, as the driver reads it between preparing and rendering.
        driver.corrupt = true;
        frame.Step();

        // The message carries the tile and the visible-light index found there, 0 and −1. That the
        // step returns shows that a bad entry does not stop the frame.
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message == "灯光索引错误：0, -1");
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message == "非法的光源类型：Directional");
    }

    [Fact]
    public void Run_as_an_item_it_only_gives_its_atlas_back()
    {
        Spot(0f);
        frame.Step();
        var atlas = Map.shadowmapRT!;
        // The flag is true while the texture is rented and false once it is returned, which is how
        // the end of the test tells a release from a dropped reference.
        Assert.True(atlas.isTemporary);
        var context = ((TevRenderPipeline)RenderPipelineManager.currentPipeline!).forwardRender!.pipelineContext;
        Assert.False(Map.IsAdditionalShadowOpening(context));
        // Execute is called by hand outside a frame, so the camera tag has to be set here first.
        context.SetCameraTag(CameraTag.MainCamera);
        Map.Execute(ProcessStep.CameraRender, context);
        Assert.Null(Map.shadowmapRT);
        Assert.False(atlas.isTemporary);
    }

    /// <summary>
    /// Offsets and size of the first tiles. sliceDatas is filled by a step, so call this only after
    /// one.
    /// </summary>
    private List<(int, int, int)> Tiles(int count) => Map.sliceDatas!.Take(count).Select(s => (s.offsetX, s.offsetY, s.resolution)).ToList();

    /// <summary>A shadowed spot light 5 m ahead looking at a caster cube, offset along x.</summary>
    private Light Spot(float x)
    {
        var light = frame.Light("Spot" + x, LightType.Spot, new Vector3(x, 2f, 5f));
        // A quarter turn about x points the light straight down from y = 2 at the cube below it.
        light.transform.eulerAngles = new Vector3(90f, 0f, 0f);
        light.spotAngle = 60f;
        light.shadows = LightShadows.Hard;
        light.shadowNormalBias = 0.4f;
        Cube(new Vector3(x, 0f, 5f));
        return light;
    }

    /// <summary>
    /// A shadowed point light one unit above its own caster cube. Strength and bias are left to the
    /// test.
    /// </summary>
    private Light Point(float x)
    {
        var light = frame.Light("Point" + x, LightType.Point, new Vector3(x, 1f, 5f));
        light.shadows = LightShadows.Hard;
        Cube(new Vector3(x, 0f, 5f));
        return light;
    }

    private void Cube(Vector3 position)
    {
        var go = frame.Object("Cube", position);
        go.AddComponent<MeshFilter>().sharedMesh = frame.Add(RenderKit.Cube(0.5f));
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    /// <summary>Prepares and renders the atlas for the main camera; told to, it first spoils two tile entries.</summary>
    private sealed class Driver : IFeature
    {
        /// <summary>
        /// Lives as long as the test and not just one frame, so its tiles and parameters can be
        /// read after the step.
        /// </summary>
        public readonly AdditionalLightsShadowmap shadowmap = new();
        public bool corrupt;

        public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
        {
            // Preparing selects the lights and fills the index list that rendering walks, so
            // entries can only be spoiled between the two calls.
            shadowmap.PrepareRenderData(pipelineContext);
            if (corrupt)
            {
                shadowmap.shadowLightVisibleIndices[0] = -1;
                shadowmap.shadowLightVisibleIndices[1] = pipelineContext.mainLightIndex;
                // Makes rendering visit both spoiled entries, although just one light was
                // prepared.
                shadowmap.validShadowLightsCount = 2;
            }
            shadowmap.RenderShadowmap(pipelineContext);
        }

        public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
        {
        }

        /// <summary>
        /// The atlas is a target of its own, so nothing is requested from the camera's frame.
        /// </summary>
        public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.None;
    }
}
