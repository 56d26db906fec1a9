/*
 * Renders small scenes through the client pipeline on a recording device and checks the main
 * light's shadow atlas from three sides: the recorded call strings, the global shader values and
 * keywords, and the state held by the MainShadowmap. The constructor sets process-wide state such
 * as the layer lookup, the quality overrides and the night flag, and Dispose puts back what later
 * tests could trip over. A rendering test adjusts the asset's shadow settings, builds its objects
 * with Scene and Renderer, and calls frame.Step before it reads any result. Tests that compare
 * frames clear the recording in between, because calls otherwise pile up across steps.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SimpleDayNight;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.Lighting;

/// <summary>The main light's cascaded shadow atlas through the client pipeline on the recording null device.</summary>
[Collection("Engine")]
public sealed class MainShadowmapTests : IDisposable
{
    /// <summary>
    /// The index that the replaced layer lookup returns for "CastShadow"; every other name gives
    /// -1. In a culling mask it stands for bit 25.
    /// </summary>
    private const int CastShadowLayer = 25;
    /// <summary>
    /// The ShadowCaster bit is what makes a renderer cast by day. Default alone does not, as the
    /// "Not a caster" object shows further down.
    /// </summary>
    private const uint Caster = (uint)(RenderingLayerMask.Default | RenderingLayerMask.ShadowCaster);

    private readonly PipelineFrame frame = new();
    private readonly Material material = RenderKit.Material("Lit", "Forward", "ShadowCaster");
    private Camera camera = null!;
    private Light sun = null!;

    public MainShadowmapTests()
    {
        frame.Add(material);
        frame.Add(material.shader!);
        // The lookup is swapped for a fixed one so the tests do not depend on project layers.
        // Indices resolved through an earlier lookup may still be cached, so the cache has to be
        // dropped as well.
        GameLayers.NameToLayer = name => name == "CastShadow" ? CastShadowLayer : -1;
        GameLayers.ForgetCachedIndices();
        // A negative distance override leaves the asset's own distance in force: the fade test
        // gets 1/70 from the asset while -1 is set here. Zero is a real override, not "unset".
        QualitySettingOverride.ResetOverrideQualitySetting();
        QualitySettingOverride.SetOverrideStaticShadow(-1);
        QualitySettingOverride.SetOverrideShadowDistance(-1f);
        SimpleDayNightManager.Instance.SetIsNight(false);
        // All expected tile sizes rest on this 2048 resolution: one cascade takes the full 2048,
        // two or four cascades take tiles of 1024.
        var shadow = frame.asset.shadow;
        shadow.isSupportShadow = true;
        shadow.mainShadowmapResolution = ShadowmapResolution._2048;
    }

    /// <summary>
    /// The lookup and its cache are static and outlive the test, so both are reset; otherwise layer
    /// 25 could stay cached for the next test class in the collection.
    /// </summary>
    public void Dispose()
    {
        frame.Dispose();
        GameLayers.NameToLayer = LayerMask.NameToLayer;
        GameLayers.ForgetCachedIndices();
        QualitySettingOverride.ResetOverrideQualitySetting();
        QualitySettingOverride.SetOverrideStaticShadow(-1);
        SimpleDayNightManager.Instance.SetIsNight(false);
    }

    /// <summary>
    /// Looks the pass up through the current pipeline on each read. The cast and the null-forgiving
    /// operators need a live TevRenderPipeline, so tests read it after a Step and before they drop
    /// the pipeline.
    /// </summary>
    private MainShadowmap Item => ((TevRenderPipeline)RenderPipelineManager.currentPipeline!).forwardRender!.mainShadowmap;

    /// <summary>
    /// The offsets are x, y pairs in one flat array, one pair per cascade, so a length of 2, 4 or 8
    /// means one, two or four cascades. Two cascades sit side by side and need only half the
    /// height, hence 2048 x 1024.
    /// </summary>
    [Theory]
    [InlineData(ShadowCascadesOption.FourCascades, 2048, 2048, new[] { 0, 0, 1024, 0, 0, 1024, 1024, 1024 })]
    [InlineData(ShadowCascadesOption.TwoCascades, 2048, 1024, new[] { 0, 0, 1024, 0 })]
    [InlineData(ShadowCascadesOption.NoCascades, 2048, 2048, new[] { 0, 0 })]
    public void The_atlas_layout_follows_the_cascade_count(ShadowCascadesOption cascades, int width, int height, int[] offsets)
    {
        frame.asset.shadow.shadowCascades = cascades;
        Scene();
        frame.Step();

        var item = Item;
        Assert.Equal((width, height), (item.shadowmapRT!.width, item.shadowmapRT.height));
        Assert.Equal(ShadowUtils.ShadowmapFormat, item.shadowmapRT.format);
        // Only a single cascade fills the atlas width; with more, each tile is half of it.
        var tile = offsets.Length == 2 ? 2048 : 1024;
        for (var i = 0; i < offsets.Length / 2; i++)
        {
            var slice = item.csmData.slicesDatas[i];
            Assert.Equal((offsets[2 * i], offsets[2 * i + 1], tile), (slice.offsetX, slice.offsetY, slice.resolution));
            // Every cascade is drawn into its own tile, inside a 4-pixel border.
            Assert.Contains($"SetViewport {slice.offsetX} {slice.offsetY} {tile} {tile}", frame.Device.Calls);
            // For the tile at (1024, 0) this expects the scissor "1028 4 1016 1016": the offset
            // moves in by 4 and the size shrinks by 4 on both sides.
            Assert.Contains($"SetScissor {slice.offsetX + 4} {slice.offsetY + 4} {tile - 8} {tile - 8}", frame.Device.Calls);
        }
        var first = item.csmData.slicesDatas[0];
        // Rebuilds the transform without any tile placement. A lone cascade covers the whole
        // atlas, so its stored transform must equal this one. With more cascades even the tile at
        // (0, 0) differs, because it is scaled down to its share of the atlas.
        var whole = ShadowUtils.GetShadowTransform(first.projectionMatrix, first.viewMatrix);
        if (offsets.Length == 2)
            Assert.Equal(whole, first.shadowTransform);
        else
            Assert.NotEqual(whole, first.shadowTransform);
        Assert.True(Shader.IsKeywordEnabled(ShaderKeywordStrings.MainLightShadows));
        // The cascade keyword is on only when there is more than one tile to choose from, while
        // the main shadow keyword is on in all three rows.
        Assert.Equal(offsets.Length > 2, Shader.IsKeywordEnabled(ShaderKeywordStrings.MainLightShadowCascades));
        Assert.Same(item.shadowmapRT, Shader.GetGlobalTexture("_MainLightShadowmapTexture"));
        // The matrix array has length 5 whichever cascade count the row picks.
        Assert.Equal(5, Shader.GetGlobalMatrixArray("_MainLightWorldToShadow")!.Length);
    }

    [Fact]
    public void Switching_from_four_to_two_cascades_takes_an_atlas_of_the_new_size()
    {
        // The cascade option is not set before the first step, so this test relies on the asset
        // starting out with four cascades.
        Scene();
        frame.Step();
        var four = Item.shadowmapRT!;
        frame.asset.shadow.shadowCascades = ShadowCascadesOption.TwoCascades;
        frame.Step();

        var two = Item.shadowmapRT!;
        Assert.NotSame(four, two);
        Assert.Equal((2048, 1024), (two.width, two.height));
        // isTemporary is true while the pass holds an atlas and turns false once it is given back,
        // so this proves that the old atlas was released and not just replaced.
        Assert.False(four.isTemporary);
        var second = Item.csmData.slicesDatas[1];
        // The second tile's transform maps into the right half of the new atlas.
        var centre = Vector4.Transform(new Vector4(0f, 0f, 0f, 1f), second.viewMatrix * second.projectionMatrix);
        Assert.True(centre.W > 0f);
        Assert.Equal(1024, second.offsetX);
    }

    [Fact]
    public void A_main_camera_that_renders_second_draws_no_atlas_and_clears_the_shadow_state()
    {
        Scene();
        // The lower depth makes this untagged camera render ahead of the main camera, which puts
        // the main camera second in the frame.
        var first = frame.Camera("First", "Untagged");
        first.depth = -10f;
        first.transform.position = new Vector3(0f, 0f, -1f);
        // The keywords are switched on by hand first. Without that, finding them off after the
        // step would not show that the pass cleared them.
        Shader.EnableKeyword(ShaderKeywordStrings.MainLightShadows);
        Shader.EnableKeyword(ShaderKeywordStrings.MainLightShadowCascades);
        Shader.EnableKeyword(ShaderKeywordStrings.SoftShadows);
        Shader.EnableKeyword(ShaderKeywordStrings.EnablePixelShadow);
        frame.Step();

        Assert.DoesNotContain("Begin Render Main Shadowmap", frame.Device.Calls);
        Assert.Contains("Begin ClearShadowState", frame.Device.Calls);
        Assert.Null(Item.shadowmapRT);
        foreach (var keyword in new[] { ShaderKeywordStrings.MainLightShadows, ShaderKeywordStrings.MainLightShadowCascades, ShaderKeywordStrings.SoftShadows, ShaderKeywordStrings.EnablePixelShadow })
            Assert.False(Shader.IsKeywordEnabled(keyword), keyword);
    }

    [Fact]
    public void A_main_light_without_shadows_leaves_only_its_strength()
    {
        Scene();
        // A light with shadows set to None still hands its strength to the shaders in x; the
        // remaining components must be zero and the shadow keyword off.
        sun.shadows = LightShadows.None;
        sun.shadowStrength = 0.7f;
        frame.Step();

        Assert.Contains("Begin ClearShadowState", frame.Device.Calls);
        Assert.Equal(new Vector4(0.7f, 0f, 0f, 0f), Shader.GetGlobalVector("_MainLightShadowParams"));
        Assert.False(Shader.IsKeywordEnabled(ShaderKeywordStrings.MainLightShadows));
    }

    [Fact]
    public void Static_shadows_refresh_one_cascade_every_sixteen_frames_and_clear_the_atlas_with_the_first()
    {
        frame.asset.shadow.isStaticShadow = true;
        frame.asset.shadow.delayRefreshFrame = 16;
        Scene();
        var refreshes = new List<(int Frame, int X, int Y, bool Cleared)>();
        // The upper bound is inclusive so that frame 64 is reached: refreshes fall on 0, 16, 32
        // and 48, and the fifth shows the cascade index wrapping back to the first tile.
        for (var f = 0; f <= 64; f++)
        {
            frame.Device.ClearRecording();
            frame.Step();
            var calls = frame.Device.Calls;
            // The marker is absent on frames that leave the atlas untouched, and those frames are
            // skipped.
            var at = calls.IndexOf("Begin Render Main Shadowmap");
            if (at < 0)
                continue;
            // A refresh frame draws exactly one tile. The leading space in the suffix keeps the
            // match to a width and height of 1024.
            Assert.Equal(1, calls.Count(c => c.StartsWith("SetViewport", StringComparison.Ordinal) && c.EndsWith(" 1024 1024", StringComparison.Ordinal)));
            // The call splits into its name, x, y, width and height, so indices 1 and 2 are the
            // tile's offset. Searching from the marker onwards skips viewports set by earlier work
            // in the frame.
            var viewport = calls.Skip(at).First(c => c.StartsWith("SetViewport", StringComparison.Ordinal)).Split(' ');
            // The clear is recorded ahead of the marker, so only the calls before it are searched.
            var cleared = calls.Take(at).Any(c => c.StartsWith("ClearRenderTarget", StringComparison.Ordinal));
            refreshes.Add((f, int.Parse(viewport[1]), int.Parse(viewport[2]), cleared));
        }

        // Only the refresh of cascade 0 clears. A clear with any later cascade would wipe the
        // tiles that earlier refreshes drew and that must last until their next turn.
        Assert.Equal([(0, 0, 0, true), (16, 1024, 0, false), (32, 0, 1024, false), (48, 1024, 1024, false), (64, 0, 0, true)], refreshes);
    }

    [Fact]
    public void Without_static_shadows_every_cascade_is_drawn_every_frame()
    {
        Scene();
        for (var f = 0; f < 3; f++)
        {
            frame.Device.ClearRecording();
            frame.Step();
            // Four tile viewports in each frame mean that no cascade is carried over from the
            // frame before.
            Assert.Equal(4, frame.Device.Calls.Count(c => c.StartsWith("SetViewport", StringComparison.Ordinal) && c.EndsWith(" 1024 1024", StringComparison.Ordinal)));
            Assert.Equal(1, frame.Device.Calls.Count(c => c == "Begin Render Receive"));
        }
        // The index that static refreshes move forward stays at 0 when every cascade is drawn each
        // time.
        Assert.Equal(0, Item.curCascadeIndex);
    }

    /// <summary>
    /// x is 1 / distance and y is 1 / fade: 1 / 70 = 0.0142857 and 1 / 0.1 = 10. A fade of 0 is
    /// divided as 1e-4, which gives 10000.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 70f, 0.0142857f, 10f)]
    // The fade may be 0: the divisor stops at 1e-4 instead of giving the receivers an infinity.
    [InlineData(0f, 70f, 0.0142857f, 10000f)]
    public void The_shadow_distance_fade_is_the_two_reciprocals(float fade, float distance, float x, float y)
    {
        frame.asset.shadow.shadowFadeDistance = fade;
        frame.asset.shadow.shadowDistance = distance;
        Scene();
        frame.Step();

        var value = Shader.GetGlobalVector("_ShadowDistanceFade");
        Assert.Equal(x, value.X, 5);
        Assert.Equal(y, value.Y, 2);
        Assert.Equal((0f, 0f), (value.Z, value.W));
    }

    [Fact]
    public void A_shadow_distance_override_of_0_gives_a_finite_fade()
    {
        // No caster is in reach at distance 0, so no frame sets it; the value the receivers would get stays finite.
        QualitySettingOverride.SetOverrideShadowDistance(0f);
        Assert.Equal(0f, QualitySettingOverride.GetShadowDistance());
        // Calls the arithmetic directly. The distance of 0 is held at 1e-4 and gives x = 10000,
        // and the fade of 0.1 gives y = 10.
        Assert.Equal(new Vector4(10000f, 10f, 0f, 0f), MainShadowmap.GetShadowDistanceFade(QualitySettingOverride.GetShadowDistance(), 0.1f));
    }

    [Fact]
    public void Pixel_shadows_hand_the_back_threshold_and_the_cascade_biases_and_a_fighting_main_role_drops_them()
    {
        frame.asset.shadow.enablePixelShadow = true;
        Scene();
        sun.shadowStrength = 0.8f;
        frame.Step();

        Assert.True(Shader.IsKeywordEnabled(ShaderKeywordStrings.EnablePixelShadow));
        Assert.Equal(new Vector4(0.8f, 0.45f, 0.55f, 0f), Shader.GetGlobalVector("_MainLightShadowParams"));
        var biases = Shader.GetGlobalVectorArray("_MainLightCascadePixelData")!;
        var item = Item;
        for (var i = 0; i < 4; i++)
        {
            // The record's depth and normal biases (1 and 1) times the cascade's texel size, negative.
            var slice = item.csmData.slicesDatas[i];
            // M11 of an orthographic projection is 2 / width, so 2 / M11 is the cascade's width in
            // world units, and dividing by the tile's pixels gives the size of one texel. With M11
            // = 0.1 and 1024 pixels that is 20 / 1024, about 0.0195.
            var texel = 2f / slice.projectionMatrix.M11 / slice.resolution;
            Assert.Equal(new Vector4(-texel, -texel, 0f, 0f), biases[i]);
        }
        // Wider cascades, coarser texels, larger biases.
        Assert.True(biases[3].X < biases[0].X);

        // From the next frame on, the flag turns pixel shadows off and folds the cascades into a
        // single 2048 tile, although the asset's settings are unchanged.
        SRPQualityManager.Instance.SetSRPAdaptiveQualityFlag((byte)SRPAdaptiveQualityFlag.MainRoleFighting);
        frame.Device.ClearRecording();
        frame.Step();
        Assert.False(Shader.IsKeywordEnabled(ShaderKeywordStrings.EnablePixelShadow));
        Assert.False(Shader.IsKeywordEnabled(ShaderKeywordStrings.MainLightShadowCascades));
        Assert.Equal(new Vector4(0.8f, 0f, 0f, 0f), Shader.GetGlobalVector("_MainLightShadowParams"));
        Assert.Equal(1, frame.Device.Calls.Count(c => c.StartsWith("SetViewport", StringComparison.Ordinal) && c.EndsWith(" 2048 2048", StringComparison.Ordinal)));
        // The pass was fetched before the flag was set, so reading 2048 here also shows that the
        // same instance keeps its slice data up to date.
        Assert.Equal(2048, item.csmData.slicesDatas[0].resolution);
    }

    [Fact]
    public void Only_renderers_on_the_caster_layer_in_the_day_or_night_mask_cast()
    {
        frame.asset.shadow.shadowCascades = ShadowCascadesOption.NoCascades;
        frame.asset.shadow.nightRenderingLayerMask = RenderingLayerMask.SceneObjShadow;
        Scene(withCaster: false);
        // The sun's own mask holds only the ground's layer; the pipeline adds the caster layer.
        sun.cullingMask = 1 << 4;
        // Day meets both conditions, the caster layer and a bit of the day mask. Each of the next
        // two misses one of them, and Night carries only the bit that counts after dark.
        Renderer("Day", CastShadowLayer, Caster, new Vector3(-1f, 0f, 6f));
        Renderer("Default layer", 0, Caster, new Vector3(0f, 0f, 6f));
        Renderer("Not a caster", CastShadowLayer, (uint)RenderingLayerMask.Default, new Vector3(1f, 0f, 6f));
        Renderer("Night", CastShadowLayer, (uint)(RenderingLayerMask.Default | RenderingLayerMask.SceneObjShadow), new Vector3(2f, 0f, 6f));

        frame.Step();
        Assert.Equal(["Day"], Casters());
        // The pipeline writes its result back into the light component: bit 4 was there before,
        // bit 25 is added, and the rendering layer mask is replaced by the day mask.
        Assert.Equal((1 << 4) | (1 << CastShadowLayer), sun.cullingMask);
        Assert.Equal((uint)RenderingLayerMask.ShadowCaster, sun.renderingLayerMask);

        // The scene stays the same and only the flag flips. The recording is cleared so that
        // Casters does not also report the draws of the day frame.
        SimpleDayNightManager.Instance.SetIsNight(true);
        frame.Device.ClearRecording();
        frame.Step();
        Assert.Equal(["Night"], Casters());
        Assert.Equal((uint)RenderingLayerMask.SceneObjShadow, sun.renderingLayerMask);
    }

    [Fact]
    public void Without_a_caster_layer_the_light_mask_is_left_as_it_is()
    {
        // With every name unknown there is no caster layer. The cache must be dropped here too, or
        // the index 25 could still be in use.
        GameLayers.NameToLayer = _ => -1;
        GameLayers.ForgetCachedIndices();
        Scene();
        // The mask already contains the caster's layer, so the atlas is still drawn although the
        // pipeline has no layer to add.
        var mask = 1 | (1 << CastShadowLayer);
        sun.cullingMask = mask;
        frame.Step();

        Assert.Contains("Begin Render Main Shadowmap", frame.Device.Calls);
        // Not bit 31, which 1 << -1 would add.
        Assert.Equal(mask, sun.cullingMask);
    }

    [Fact]
    public void Disposing_the_pipeline_gives_the_atlas_back()
    {
        Scene();
        frame.Step();
        // The atlas is kept in a local because Item can no longer reach it once the pipeline is
        // gone.
        var atlas = Item.shadowmapRT!;
        Assert.True(atlas.isTemporary);
        // Only the next step acts on the removed pipeline, so the release is checked after it.
        GraphicsSettings.defaultRenderPipeline = null;
        frame.Step();
        Assert.False(atlas.isTemporary);
    }

    /// <summary>
    /// Reports mesh names, which match object names because Renderer gives both the same one.
    /// Distinct folds a mesh drawn into several cascades into one entry, in draw order.
    /// </summary>
    private List<string> Casters() => frame.Device.Draws.Where(d => d.PassName == "ShadowCaster").Select(d => d.Mesh!.name).Distinct().ToList();

    /// <summary>
    /// The layer goes on the game object and is tested against the light's culling mask, while
    /// renderingLayers goes on the renderer and is tested against the day or night mask. Casting
    /// needs both to match.
    /// </summary>
    private MeshRenderer Renderer(string name, int layer, uint renderingLayers, Vector3 position)
    {
        var go = frame.Object(name, position);
        go.layer = layer;
        go.AddComponent<MeshFilter>().sharedMesh = frame.Add(RenderKit.Cube(1f, name));
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        renderer.renderingLayerMask = renderingLayers;
        return renderer;
    }

    /// <summary>The main camera looking along +z at a ground on layer 4 (not a caster) and, unless told, a caster cube; the sun from above.</summary>
    private void Scene(bool withCaster = true)
    {
        camera = frame.Camera();
        camera.farClipPlane = 100f;
        sun = frame.Light("Sun", LightType.Directional, Vector3.Zero);
        sun.transform.eulerAngles = new Vector3(60f, 20f, 0f);
        sun.shadows = LightShadows.Hard;
        RenderSettings.sun = sun;
        var ground = Renderer("Ground", 4, (uint)RenderingLayerMask.Default, new Vector3(0f, -1.5f, 10f));
        // Flattens the unit cube to 30 x 0.1 x 30, a slab centred at y = -1.5 and so well below
        // the caster, whose underside is at y = -0.5.
        ground.transform.localScale = new Vector3(30f, 0.1f, 30f);
        if (withCaster)
            Renderer("Cube", CastShadowLayer, Caster, new Vector3(0f, 0f, 6f));
    }
}
