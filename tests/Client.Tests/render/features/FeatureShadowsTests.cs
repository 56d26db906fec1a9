/*
 * Checks the actor shadow map, the planar shadows, the after-image slot and the actor's renderer
 * bookkeeping, partly by calling their methods directly and partly by stepping whole frames and
 * reading the recorded calls, draws and shader globals. The helpers at the end build the scene:
 * Actor makes a caster, Shadows the component that draws the map, and UICamera the camera kind
 * that component serves by default. An actor casts only once it has been registered with
 * AddHighQualityShadow, and the bounds must be updated before the matrices are calculated.
 * Registered actors, features, layer lookups, keywords and graphics caps are shared statically, so
 * Dispose resets what the tests change there.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.RenderFeatures;

/// <summary>
/// The high-quality actor shadows, the planar shadows and the after-image slot through the client pipeline on the
/// recording null device, and the steady frames of every feature of this kind together.
/// </summary>
[Collection("Engine")]
public sealed class FeatureShadowsTests : IDisposable
{
    private const int UI3DLayer = 16;
    private const int CastShadowLayer = 25;
    /// <summary>
    /// Has the rendering-layer bit that marks a renderer as a caster; the object's layer must match
    /// the camera kind as well before it casts.
    /// </summary>
    private const uint Caster = (uint)(RenderingLayerMask.Default | RenderingLayerMask.HighQualityShadows);

    private readonly PipelineFrame frame = new();
    private readonly QZFeaturesSettings features = ScriptableObject.CreateInstance<QZFeaturesSettings>();
    private readonly Material material = RenderKit.Material("Lit", "Forward", "HighQualityShadows", "PlanarShadow");

    public FeatureShadowsTests()
    {
        frame.Add(material);
        frame.Add(material.shader!);
        frame.Add(features);
        // Maps only the two layer names used here and gives -1 for others. Cached indices are
        // forgotten next so that this mapping is the one consulted.
        GameLayers.NameToLayer = name => name switch { "UI3D" => UI3DLayer, "CastShadow" => CastShadowLayer, _ => -1 };
        GameLayers.ForgetCachedIndices();
        // The registry is static, and a leftover actor would enlarge the bounds and break the
        // single-entry checks.
        HighQualityShadows.actorRenders.Clear();
        features.highQualityShadowsSettings.enable = true;
        features.planarShadow.enable = true;
        features.scenePlanarShadow.enable = true;
        features.TryAddFeatureSettings();
        frame.asset.featuresSetting = features;
    }

    /// <summary>
    /// Runs after each test, even a failed one. The keyword and the graphics caps are global, so
    /// leaving them changed would alter later tests; the layer lookup is restored before its cached
    /// indices are dropped for the same reason.
    /// </summary>
    public void Dispose()
    {
        HighQualityShadows.actorRenders.Clear();
        Shader.DisableKeyword(ShaderKeywordStrings.HighQualityShadowsOn);
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null);
        frame.Dispose();
        GameLayers.NameToLayer = LayerMask.NameToLayer;
        GameLayers.ForgetCachedIndices();
    }

    [Fact]
    public void An_actor_whose_skinned_renderers_are_on_the_wrong_layer_casts_nothing_and_the_keyword_goes_off_once()
    {
        UICamera();
        // Layer 0 is not the UI3D layer that the default UI camera kind asks for, so the actor is
        // registered but none of its renderers qualifies.
        var actor = Actor("Actor", Vector3.Zero, Vector3.One, layer: 0);
        var shadows = Shadows();
        actor.AddHighQualityShadow();
        // Switched on by hand so that the feature has something to turn off. Three frames must
        // then contain a single reset pass, not one per frame.
        Shader.EnableKeyword(ShaderKeywordStrings.HighQualityShadowsOn);

        frame.Step(3);

        Assert.False(Shader.IsKeywordEnabled(ShaderKeywordStrings.HighQualityShadowsOn));
        Assert.Equal(1, frame.Device.Calls.Count(c => c == "Begin ResetHighQualityShadow"));
        Assert.DoesNotContain("Begin HighQualityShadows", frame.Device.Calls);
        Assert.Null(shadows.shadowmapRT);
        Assert.DoesNotContain(frame.Device.Draws, d => d.PassName == "HighQualityShadows");
    }

    [Fact]
    public void The_shadow_camera_sits_half_the_box_depth_behind_its_centre_and_the_atlas_matrix_holds_every_corner()
    {
        var centre = new Vector3(3f, 1f, -2f);
        // A unit cube scaled to (2, 4, 1) has extents (1, 2, 0.5), the numbers used in the checks
        // below.
        var actor = Actor("Actor", centre, new Vector3(2f, 4f, 1f), UI3DLayer);
        var shadows = Shadows();
        actor.AddHighQualityShadow();

        Assert.True(shadows.UpdateBounds());
        // The box starts at its first caster, not from the origin where the previous one was.
        Assert.Equal(centre, shadows.bounds.center);
        Assert.Equal(new Vector3(1f, 2f, 0.5f), shadows.bounds.extents);
        // Corner 0 is the centre plus the extents on the three axes, corner 3 flips y and z, and
        // corner 7 flips x, y and z.
        Assert.Equal(centre + new Vector3(1f, 2f, 0.5f), shadows.boundsVertices[0]);
        Assert.Equal(centre + new Vector3(1f, -2f, -0.5f), shadows.boundsVertices[3]);
        Assert.Equal(centre - new Vector3(1f, 2f, 0.5f), shadows.boundsVertices[7]);

        var side = shadows.CalculateViewProjectionMatrix(new PipelineContext(frame.asset));

        // The component's light angles are left at their default, which this check expects to be
        // 30 degrees of pitch and 90 of yaw.
        var d = Vector3.Transform(Vector3.UnitZ, Quaternion.Euler(30f, 90f, 0f));
        var along = shadows.boundsVertices.Select(v => Vector3.Dot(v, d)).ToArray();
        var depth = along.Max() - along.Min();
        // A box's length along a unit direction is twice the sum of each extent times the absolute
        // direction component. For d along x this would be 2 * 1 = 2, the box's width.
        Assert.Equal(2f * (MathF.Abs(d.X) + 2f * MathF.Abs(d.Y) + 0.5f * MathF.Abs(d.Z)), depth, 1e-4f);
        // Half the depth behind the centre puts the nearest corner exactly on the near side of the
        // volume and the farthest one on the far side.
        Assert.True(Vector3.Distance(centre - d * (depth / 2f), shadows.cameraPosition) < 1e-4f, $"{shadows.cameraPosition}");
        // An orthographic volume maps its whole depth onto a clip range of length 2, hence 2
        // divided by the depth; the sign is negative because the view looks along negative z.
        Assert.Equal(-2f / depth, shadows.projMatrix.M33, 1e-4f);
        Assert.True(side > 0f);
        // Vectors are rows here, so the view matrix comes first in the product and the projection
        // second.
        var atlas = HighQualityShadows.ConvertToAtlasMatrix(shadows.viewMatrix * shadows.projMatrix);
        var mapped = shadows.boundsVertices.Select(v => Vector4.Transform(new Vector4(v, 1f), atlas)).ToArray();
        foreach (var p in mapped)
        {
            // The projection is orthographic, so W stays 1 and the coordinates can be compared
            // without a perspective divide.
            Assert.Equal(1f, p.W, 5);
            foreach (var c in new[] { p.X, p.Y, p.Z })
                Assert.InRange(c, -1e-4f, 1f + 1e-4f);
        }
        // The box fills the map: the light-space extremes land on its edges, near at 0 and far at 1.
        Assert.Equal(0f, mapped.Min(p => p.Z), 4);
        Assert.Equal(1f, mapped.Max(p => p.Z), 4);
        // The map is square, so only the longer of the two sides across the light has to reach the
        // edge; the shorter one may stop before it.
        Assert.Equal(1f, Math.Max(mapped.Max(p => p.X), mapped.Max(p => p.Y)), 4);
    }

    [Fact]
    public void The_shadow_depth_is_the_box_depth_along_the_light_and_at_least_a_tenth()
    {
        var actor = Actor("Flat", Vector3.Zero, new Vector3(4f, 2f, 1f), UI3DLayer);
        var shadows = Shadows();
        // Zero angles make the light look along +z, so only the z size of the box decides the
        // depth.
        shadows.lightDirection = new Vector3(0f, 0f, 0f);
        actor.AddHighQualityShadow();
        Assert.True(shadows.UpdateBounds());
        // Looking along +z at a box 1 deep: D is 1.
        shadows.CalculateViewProjectionMatrix(new PipelineContext(frame.asset));
        Assert.Equal(-2f, shadows.projMatrix.M33, 4);

        // The bounds are read again from the renderer's current transform, so the actor need not
        // be registered anew. A depth of 0.01 is raised to 0.1, which turns the expected term into
        // -20 instead of -200.
        actor.transform.localScale = new Vector3(4f, 2f, 0.01f);
        Assert.True(shadows.UpdateBounds());
        shadows.CalculateViewProjectionMatrix(new PipelineContext(frame.asset));
        Assert.Equal(-2f / 0.1f, shadows.projMatrix.M33, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reversed_depth_buffer_negates_the_depth_row_before_the_remap(bool reversed)
    {
        // Replaces the global caps for this case only; Dispose puts the null device's caps back.
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null with { usesReversedZBuffer = reversed });
        var m = new Matrix4x4(
            1f, 2f, 3f, 0f,
            4f, 5f, 6f, 0f,
            7f, 8f, 9f, 0f,
            10f, 11f, 12f, 1f);
        // The remap takes clip coordinates from -1..1 to 0..1, that is 0.5 * (value + 1), so only
        // the translation gains the extra half.
        var atlas = HighQualityShadows.ConvertToAtlasMatrix(m);
        var sign = reversed ? -1f : 1f;
        // Column-vector rows are the stored columns: depth row (3, 6, 9, 12), fourth row (0, 0, 0, 1).
        Assert.Equal(new Vector4(0.5f * sign * 3f, 0.5f * sign * 6f, 0.5f * sign * 9f, 0.5f * (sign * 12f + 1f)), new Vector4(atlas.M13, atlas.M23, atlas.M33, atlas.M43));
        // The x row is independent of the depth direction: 1, 4 and 7 are halved, and the
        // translation becomes 0.5 * (10 + 1) = 5.5 in both cases.
        Assert.Equal(new Vector4(0.5f, 2f, 3.5f, 5.5f), new Vector4(atlas.M11, atlas.M21, atlas.M31, atlas.M41));
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), new Vector4(atlas.M14, atlas.M24, atlas.M34, atlas.M44));
    }

    [Fact]
    public void A_frame_with_casters_draws_the_map_inside_its_border_and_publishes_it()
    {
        UICamera();
        // Looking straight down at a box 4 wide and 2 deep: the shadow square is 4 units.
        var actor = Actor("Actor", new Vector3(0f, 0f, 5f), new Vector3(4f, 1f, 2f), UI3DLayer);
        var shadows = Shadows();
        shadows.lightDirection = new Vector3(90f, 0f, 0f);
        // Three different values, so that a swapped component in the published parameters would
        // show.
        shadows.normalBias = 0.5f;
        shadows.depthBias = 0.25f;
        shadows.shadowsStrength = 0.75f;
        actor.AddHighQualityShadow();

        frame.Step();

        Assert.NotNull(shadows.shadowmapRT);
        Assert.Equal((2048, 2048), (shadows.shadowmapRT!.width, shadows.shadowmapRT.height));
        Assert.Equal("HighQualityShadowmap", shadows.shadowmapRT.name);
        // One texel stays free on each side of the 2048 map, which leaves 2048 - 2 = 2046 for the
        // casters.
        Assert.Contains("SetViewport 1 1 2046 2046", frame.Device.Calls);
        var caster = Assert.Single(frame.Device.Draws, d => d.PassName == "HighQualityShadows");
        // The map may be bound as a colour or as a depth attachment; either way the caster has to
        // be drawn into it.
        Assert.Same(shadows.shadowmapRT, caster.Colors.Length > 0 ? caster.Colors[0].texture : caster.Depth.texture);
        Assert.True(Shader.IsKeywordEnabled(ShaderKeywordStrings.HighQualityShadowsOn));
        Assert.Same(shadows.shadowmapRT, Shader.GetGlobalTexture("_HighQualityShadowmap"));
        var p = Shader.GetGlobalVector("_HighQualityShadowsParams");
        Assert.Equal((0.5f, 0.75f, 0.25f), (p.X, p.Y, p.Z));
        // W is the world size of one texel times the square root of two, its diagonal: 4 / 2048 =
        // 0.001953, times 1.41421 gives 0.002762.
        Assert.Equal(4f / 2048f * 1.4142137f, p.W, 6);
        Assert.Equal(0.00276f, p.W, 5);
        var dir = Shader.GetGlobalVector("_HighQualityShadowsDirection");
        // The published direction points back towards the light: the light shines down, so the
        // vector is straight up.
        Assert.True(Vector4.Distance(new Vector4(0f, 1f, 0f, 0f), dir) < 1e-5f, $"{dir}");
        Assert.Equal(HighQualityShadows.ConvertToAtlasMatrix(shadows.viewMatrix * shadows.projMatrix), Shader.GetGlobalMatrix("_HighQualityShadowsMatrixVP"));

        // The caster leaves: the map goes back and the receivers are switched off once.
        actor.RemoveHighQualityShadow();
        // Drops the first frame's calls, so the count below covers just the two frames without a
        // caster; the reset belongs to the first of them.
        frame.Device.ClearRecording();
        frame.Step(2);
        Assert.Null(shadows.shadowmapRT);
        Assert.False(Shader.IsKeywordEnabled(ShaderKeywordStrings.HighQualityShadowsOn));
        Assert.Equal(1, frame.Device.Calls.Count(c => c == "Begin ResetHighQualityShadow"));
    }

    [Fact]
    public void A_second_component_keeps_the_registered_actors_and_registration_follows_enabling()
    {
        var actor = Actor("Actor", Vector3.Zero, Vector3.One, UI3DLayer);
        var first = Shadows();
        actor.AddHighQualityShadow();
        // Registering twice is harmless, because the registry is keyed by the game object's
        // instance id and keeps one entry.
        actor.AddHighQualityShadow();
        // Adding another component must not empty the static registry, which still has to hold the
        // actor that was registered before it.
        var second = Shadows();

        Assert.Same(actor, Assert.Single(HighQualityShadows.actorRenders).Value);
        Assert.Equal(actor.gameObject.GetInstanceID(), HighQualityShadows.actorRenders.Keys.Single());
        Assert.Contains(Features.Instance.Items, i => ReferenceEquals(i.feature, first) && i.passEvent == PassEvent.BeforeEarlyDrawPass
            && i.cameraTagFlag == CameraTagFlag.UICamera && i.featureName == FeaturesName.HighQualityShadows);
        second.enabled = false;
        Assert.DoesNotContain(Features.Instance.Items, i => ReferenceEquals(i.feature, second));
        actor.RemoveHighQualityShadow();
        // Removing an actor that is no longer registered must pass quietly and leave the registry
        // empty.
        actor.RemoveHighQualityShadow();
        Assert.Empty(HighQualityShadows.actorRenders);
    }

    /// <summary>
    /// An untagged kind takes casters from layer 0, the UI camera from UI3D and the main camera
    /// from CastShadow. A layer belonging to another kind is refused, and the scene camera refuses
    /// layer 0 as well.
    /// </summary>
    [Theory]
    [InlineData(CameraTagFlag.Untagged, 0, true)]
    [InlineData(CameraTagFlag.UICamera, UI3DLayer, true)]
    [InlineData(CameraTagFlag.MainCamera, CastShadowLayer, true)]
    [InlineData(CameraTagFlag.MainCamera, UI3DLayer, false)]
    [InlineData(CameraTagFlag.SceneCamera, 0, false)]
    public void Casters_are_chosen_by_the_layer_of_the_camera_kind_and_bit_22(CameraTagFlag kind, int layer, bool casts)
    {
        var actor = Actor("Actor", Vector3.Zero, Vector3.One, layer);
        var shadows = Shadows();
        shadows.cameraType = kind;
        var renderer = actor.GetSkinnedMeshRenderers()[0];
        Assert.Equal(casts, shadows.IsRendererCastShadows(renderer));
        // Takes away the caster bit and leaves the layer alone, so the answer must be false even
        // in the rows whose layer matches.
        renderer.renderingLayerMask = (uint)RenderingLayerMask.Default;
        Assert.False(shadows.IsRendererCastShadows(renderer));
        Assert.False(shadows.IsRendererCastShadows(null));
    }

    [Fact]
    public void Planar_shadows_draw_opaque_renderers_only_for_scene_objects()
    {
        var camera = frame.Camera();
        // Both renderers carry the planar shadow bit and differ in their queue, 2000 against 3000,
        // so the queue alone explains which one is drawn.
        var opaque = Renderer("Opaque", new Vector3(0f, 0f, 5f), 2000);
        var transparent = Renderer("Transparent", new Vector3(1f, 0f, 5f), 3000);
        var actors = new PlanarShadow();
        Features.Instance.AddFeature(actors, camera, PassEvent.AfterRenderingTransparents, FeaturesName.PlanarShadow);

        frame.Step();
        var planar = frame.Device.Draws.Where(d => d.PassName == "PlanarShadow").Select(d => d.Mesh!.name).ToList();
        Assert.Equal(["Transparent"], planar);

        // The actor variant has to go first, or its draw of the transparent renderer would be
        // added to the two expected from the scene variant.
        Features.Instance.RemoveFeature(actors);
        Features.Instance.AddFeature(new ScenePlanarShadow(), camera, PassEvent.AfterRenderingTransparents, FeaturesName.ScenePlanarShadow);
        // Limits the recorded draws to the next frame; otherwise the earlier planar draw would be
        // counted again.
        frame.Device.ClearRecording();
        frame.Step();
        planar = frame.Device.Draws.Where(d => d.PassName == "PlanarShadow").Select(d => d.Mesh!.name).ToList();
        Assert.Equal(2, planar.Count);
        Assert.Contains("Opaque", planar);

        // Without bit 15 nothing is flattened.
        opaque.renderingLayerMask = transparent.renderingLayerMask = (uint)RenderingLayerMask.Default;
        frame.Device.ClearRecording();
        frame.Step();
        Assert.DoesNotContain(frame.Device.Draws, d => d.PassName == "PlanarShadow");
    }

    [Fact]
    public void The_planar_shadow_components_register_for_their_camera_and_the_scene_one_takes_the_hero_light()
    {
        var camera = frame.Camera();
        var main = frame.Object("Main");
        var hero = frame.Object("Hero light");
        // The light must be parented and turned before the scene component is added, because the
        // shader global is checked without stepping a frame.
        hero.transform.SetParent(main.transform, false);
        hero.transform.eulerAngles = new Vector3(60f, 45f, 0f);
        var scene = camera.gameObject.AddComponent<ScenePlanarShadowCom>();
        var actors = camera.gameObject.AddComponent<PlanarShadowCom>();

        var forward = Vector3.Transform(Vector3.UnitZ, Quaternion.Euler(60f, 45f, 0f));
        // The first three components are the reversed light direction, and 0.5 is expected in the
        // fourth.
        Assert.True(Vector4.Distance(new Vector4(-forward, 0.5f), Shader.GetGlobalVector(ShaderProperty.PlanarShadowDirection)) < 1e-5f);
        Assert.Contains(Features.Instance.Items, i => i.feature is ScenePlanarShadow && i.camera == camera
            && i.passEvent == PassEvent.AfterRenderingTransparents && i.featureName == FeaturesName.ScenePlanarShadow);
        // ScenePlanarShadow is itself a PlanarShadow, so it must be excluded here, or the scene
        // feature could satisfy the check for the actor one.
        Assert.Contains(Features.Instance.Items, i => i.feature is PlanarShadow and not ScenePlanarShadow && i.camera == camera
            && i.passEvent == PassEvent.AfterRenderingTransparents && i.featureName == FeaturesName.PlanarShadow);
        scene.enabled = false;
        actors.enabled = false;
        // Matching the base type covers both variants at once, so this fails if either component
        // stays registered after being disabled.
        Assert.DoesNotContain(Features.Instance.Items, i => i.feature is PlanarShadow);
        // Without a camera on the object nothing registers.
        frame.Object("No camera").AddComponent<PlanarShadowCom>();
        Assert.DoesNotContain(Features.Instance.Items, i => i.feature is PlanarShadow);
    }

    [Fact]
    public void The_after_image_effect_draws_once_per_frame_for_the_main_camera_after_the_opaque_objects()
    {
        frame.Camera();
        UICamera();
        var effect = frame.Object("Ghost").AddComponent<ActorRenderGhostShadowEffect>();
        var calls = new List<(bool Main, int Draws)>();
        effect.Drawing = context => calls.Add((context.isMainCamera, frame.Device.Draws.Count));
        // Enabling the component already registers the drawer; this explicit call must not add a
        // second entry, which Assert.Single checks below.
        effect.AddFeature();
        Renderer("Opaque", new Vector3(0f, 0f, 5f), 2000);
        Renderer("Transparent", new Vector3(1f, 0f, 5f), 3000);

        frame.Device.ClearRecording();
        frame.Step(3);

        // Three frames with two cameras would give six calls if the UI camera ran the slot too.
        Assert.Equal(3, calls.Count);
        Assert.All(calls, c => Assert.True(c.Main));
        var item = Assert.Single(Features.Instance.Items, i => i.feature is GhostShadowDrawer);
        Assert.Equal((PassEvent.AfterRenderingOpaques, CameraTagFlag.MainCamera, ""), (item.passEvent, item.cameraTagFlag, item.featureName));
        // Once the effect is disabled, one more frame must leave the count at 3.
        effect.enabled = false;
        frame.Step();
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void The_actor_hands_its_plane_to_the_clones_that_take_it_and_stops_at_a_renderer_without_clones()
    {
        var planar = frame.Add(new Material(Shader.FromSource("""
            #shader Test/Planar
            #properties
            _PlanarShadowPosition Vector 0 0 0 1
            _PlanarShadowPlane Vector 0 1 0 0
            #pass Forward
            #vertex
            void main() { gl_Position = vec4(0.0); }
            #fragment
            out vec4 color;
            void main() { color = vec4(1.0); }
            """)));
        var actor = Actor("Actor", Vector3.Zero, Vector3.One, 0);
        // One renderer with two materials, of which only the first declares the plane properties,
        // so the update has to decide for each clone separately.
        actor.GetComponentInChildren<SkinnedMeshRenderer>()!.sharedMaterials = [planar, material];
        var late = frame.Object("Late").AddComponent<MeshRenderer>();
        late.sharedMaterial = planar;
        // This entry has no renderer and stands deliberately before the one for the late renderer.
        actor.renderList.Add(new ActorRender.RenderItem());
        actor.renderList.Add(new ActorRender.RenderItem { renderer = late });
        actor.scenePlanarShadowPosition = new Vector4(1f, 2f, 3f, 1f);
        actor.scenePlanarShadowPlane = new Vector3(0f, 0f, 1f);

        actor.UpdateScenePlanarShadow();

        var clones = MaterialMgr.Instance.GetClonedMaterials(actor.renderList[0].renderer);
        Assert.Equal(new Vector4(1f, 2f, 3f, 1f), clones[0].GetVector(ShaderProperty.PlanarShadowPosition));
        // The plane is given as a three-component vector and arrives in the material with 0 as its
        // fourth component.
        Assert.Equal(new Vector4(0f, 0f, 1f, 0f), clones[0].GetVector(ShaderProperty.PlanarShadowPlane));
        Assert.False(clones[1].HasProperty(ShaderProperty.PlanarShadowPosition));
        // The empty entry ends the walk: the renderer after it keeps its shared material untouched.
        Assert.Same(planar, late.sharedMaterial);
        // The material manager is a shared instance, so the clones made for this renderer are
        // handed back before the test ends.
        MaterialMgr.Instance.ResumeSharedMaterials(actor.renderList[0].renderer);
    }

    [Fact]
    public void The_skinned_renderers_are_collected_once()
    {
        var actor = Actor("Actor", Vector3.Zero, Vector3.One, 0);
        var plain = frame.Object("Plain").AddComponent<MeshRenderer>();
        // A plain mesh renderer in the list must not be collected, so the result holds only the
        // actor's own skinned one.
        actor.renderList.Add(new ActorRender.RenderItem { renderer = plain });
        var first = actor.GetSkinnedMeshRenderers();
        Assert.Single(first);
        // Added after the first call, so it is not picked up: the collected result is kept and
        // returned again as the same object.
        actor.renderList.Add(new ActorRender.RenderItem { renderer = frame.Object("Later").AddComponent<SkinnedMeshRenderer>() });
        Assert.Same(first, actor.GetSkinnedMeshRenderers());
        // An actor without renderers gives an empty result, not null, so callers can loop over it
        // directly.
        Assert.Empty(frame.Object("Empty").AddComponent<ActorRender>().GetSkinnedMeshRenderers());
    }

    [Fact]
    public void Three_hundred_frames_with_every_feature_allocate_no_more_than_without()
    {
        LayerMask.SetLayerName(CastShadowLayer, "CastShadow");
        features.projector.enable = true;
        features.sceneShadowProjector.enable = true;
        features.roleOcclusion.enable = true;
        features.roleOcclusion.material = material;
        // Recording allocates for each call and draw, which would hide what the features
        // themselves allocate.
        frame.Device.Recording = false;
        var main = frame.Camera();
        main.transform.position = new Vector3(0f, 3f, -8f);
        var ui = frame.Camera("UI Camera", "UICamera");
        ui.depth = 10f;
        ui.clearFlags = CameraClearFlags.Depth;
        ui.transform.position = new Vector3(0f, 3f, -8f);
        RenderSettings.sun = frame.Light("Sun", LightType.Directional, Vector3.Zero);
        Scenery("Ground", Vector3.Zero, 0, RenderingLayerMask.Default | RenderingLayerMask.PlanarShadow, new Vector3(10f, 0.1f, 10f));
        Scenery("Caster", new Vector3(0f, 1f, 0f), CastShadowLayer, RenderingLayerMask.Default | RenderingLayerMask.SceneObj | RenderingLayerMask.RoleOcclusion, Vector3.One);

        // The settings are already enabled here, but the components that follow do not exist yet;
        // moving this line below them would compare the features with themselves.
        var baseline = Allocated();

        var actorObject = frame.Object("Actor", new Vector3(0f, 1f, 2f));
        actorObject.layer = UI3DLayer;
        var skinned = actorObject.AddComponent<SkinnedMeshRenderer>();
        skinned.sharedMesh = frame.Add(RenderKit.Cube(1f, "Actor"));
        skinned.sharedMaterial = material;
        skinned.renderingLayerMask = (uint)(RenderingLayerMask.Default | RenderingLayerMask.HighQualityShadows);
        var actor = actorObject.AddComponent<ActorRender>();
        actor.renderList.Add(new ActorRender.RenderItem { renderer = skinned });
        actor.AddHighQualityShadow();
        frame.Object("High Quality Shadows").AddComponent<HighQualityShadows>();
        main.gameObject.AddComponent<PlanarShadowCom>();
        main.gameObject.AddComponent<ScenePlanarShadowCom>();
        main.gameObject.AddComponent<RoleOcclusionCom>();
        var drawn = 0;
        frame.Object("Ghost").AddComponent<ActorRenderGhostShadowEffect>().Drawing = _ => drawn++;
        frame.Object("Indirect").AddComponent<SetSceneIndirectSpecColor>();
        var projectorObject = frame.Object("Projector", new Vector3(0f, 5f, 0f));
        projectorObject.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        var projector = projectorObject.AddComponent<Projector>();
        projector.orthographic = true;
        projector.material = material;
        projectorObject.AddComponent<ProjectorCom>();
        var shadowObject = frame.Object("Shadow Projector");
        // Inactive during assembly, so that the shadow projector is first activated when its
        // receiver and caster materials are both assigned.
        shadowObject.SetActive(false);
        shadowObject.AddComponent<Projector>().orthographic = true;
        var shadow = shadowObject.AddComponent<ShadowProjector>();
        shadow.shadowReceive = material;
        shadow.shadowCaster = material;
        shadowObject.SetActive(true);
        shadow.SetLightForward(new Vector3(0f, -1f, 0f));

        var with = Allocated();

        // Shows that the measured frames did real work. The slot runs once in each of the 330
        // frames, warm-up included, so 300 is a lower bound rather than the exact count.
        Assert.True(drawn >= 300, $"the after-image slot ran {drawn} times");
        Assert.True(Shader.IsKeywordEnabled(ShaderKeywordStrings.HighQualityShadowsOn));
        Assert.True(with <= baseline, $"300 frames allocated {with} bytes with the features, {baseline} without");
    }

    /// <summary>
    /// Measures 300 frames after 30 warm-up frames, which absorb one-off allocations such as
    /// growing buffers. The counter belongs to the current thread, so both readings have to be
    /// taken on the thread that steps the frames.
    /// </summary>
    private long Allocated()
    {
        frame.Step(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        frame.Step(300);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Adds a static cube whose layer and rendering-layer mask are chosen by the caller, since
    /// these two decide which features pick it up.
    /// </summary>
    private void Scenery(string name, Vector3 position, int layer, RenderingLayerMask mask, Vector3 scale)
    {
        var go = frame.Object(name, position);
        go.layer = layer;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = frame.Add(RenderKit.Cube(1f, name));
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        renderer.renderingLayerMask = (uint)mask;
    }

    /// <summary>
    /// Depth 10 makes it render after a main camera left at its default depth, and clearing depth
    /// alone keeps the colours already drawn.
    /// </summary>
    private Camera UICamera()
    {
        var camera = frame.Camera("UI Camera", "UICamera");
        camera.depth = 10f;
        camera.clearFlags = CameraClearFlags.Depth;
        return camera;
    }

    private HighQualityShadows Shadows() => frame.Object("Shadows").AddComponent<HighQualityShadows>();

    /// <summary>An actor whose one skinned renderer is a unit cube scaled to <paramref name="size"/>, at <paramref name="position"/>.</summary>
    private ActorRender Actor(string name, Vector3 position, Vector3 size, int layer)
    {
        // The mesh has an edge of 1, so the scale equals the world size as long as the object is
        // not rotated.
        var go = frame.Object(name, position);
        go.transform.localScale = size;
        go.layer = layer;
        var skinned = go.AddComponent<SkinnedMeshRenderer>();
        skinned.sharedMesh = frame.Add(RenderKit.Cube(1f, name));
        skinned.sharedMaterial = material;
        skinned.renderingLayerMask = Caster;
        var actor = go.AddComponent<ActorRender>();
        // The actor finds its renderers through this list, not by searching its object, so without
        // the entry it would have nothing to cast.
        actor.renderList.Add(new ActorRender.RenderItem { renderer = skinned });
        return actor;
    }

    private MeshRenderer Renderer(string name, Vector3 position, int queue)
    {
        var go = frame.Object(name, position);
        go.AddComponent<MeshFilter>().sharedMesh = frame.Add(RenderKit.Cube(1f, name));
        var renderer = go.AddComponent<MeshRenderer>();
        // Copies the shared material, because setting the queue on the original would change the
        // other renderers that use it.
        var m = frame.Add(new Material(material) { renderQueue = queue });
        renderer.sharedMaterial = m;
        renderer.renderingLayerMask = (uint)(RenderingLayerMask.Default | RenderingLayerMask.PlanarShadow);
        return renderer;
    }
}
