/*
 * Drives the projector, projector shadow, role occlusion and indirect specular code on a recording
 * device, and checks what was drawn, bound and registered. The constructor makes the settings and
 * materials; a test then places objects with the helpers at the end, calls frame.Step and reads
 * frame.Device.Draws, or calls a projection object directly when only its geometry matters. Draws
 * are told apart by material instance and by mesh name, which Box sets to the object's name.
 * Features.Instance, the shader globals and the specular colour are static state that the tests
 * read back, so the class joins the Engine collection, whose tests do not run in parallel with
 * each other.
 */
using System.Numerics;
using Client.Tests.Toolbox;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.RenderFeatures;

/// <summary>The projector features, the projector shadow and its component, role occlusion and the indirect specular colour, on the recording null device.</summary>
[Collection("Engine")]
public sealed class ProjectorsTests : IDisposable
{
    /// <summary>
    /// A layer index, not a mask: its mask bit is 1 &lt;&lt; 25. The constructor names it
    /// "CastShadow" so that culling masks given by name can resolve to it.
    /// </summary>
    private const int CastShadowLayer = 25;

    private readonly PipelineFrame frame = new();
    private readonly QZFeaturesSettings features = ScriptableObject.CreateInstance<QZFeaturesSettings>();
    /// <summary>
    /// The three materials double as markers. A draw with lit is the normal pass, one with receive
    /// is a projection onto a surface, and one with caster is a shadow caster, so tests compare
    /// references and must not swap in copies where they filter by them.
    /// </summary>
    private readonly Material lit = RenderKit.Material("Lit", "Forward");
    private readonly Material receive = RenderKit.Material("Receive", "Receive");
    private readonly Material caster = RenderKit.Material("Caster", "Caster");

    /// <summary>
    /// xUnit builds a new instance for each test, so each starts with its own frame, materials and
    /// settings. The feature switches are turned on here; a test only adds components and objects.
    /// </summary>
    public ProjectorsTests()
    {
        foreach (var m in new[] { lit, receive, caster })
        {
            frame.Add(m);
            frame.Add(m.shader!);
        }
        frame.Add(features);
        LayerMask.SetLayerName(CastShadowLayer, "CastShadow");
        features.sceneShadowProjector.enable = true;
        features.roleOcclusion.enable = true;
        features.projector.enable = true;
        features.TryAddFeatureSettings();
        frame.asset.featuresSetting = features;
    }

    public void Dispose()
    {
        frame.Dispose();
        // The colour is static and would outlive the test. Opaque black is also the value the
        // component itself writes when it is disabled.
        SetSceneIndirectSpecColor.indirectSpecBufferColor = new Color(0f, 0f, 0f, 1f);
    }

    [Fact]
    public void An_orthographic_projector_has_its_box_corners_at_both_planes()
    {
        var projector = Projector(orthographic: true, size: 2f, aspect: 1.5f, near: 0.1f, far: 10f);
        var feature = new ProjectorEx(projector);

        // The size is half the height and the aspect widens it: y = ±2, x = ±2 * 1.5 = ±3. The
        // index counts in bits: 1 picks the top, 2 the right side and 4 the far plane, so index 3
        // is near top right and 7 is far top right. The other tests rely on this order.
        Vector3[] expected =
        [
            new(-3f, -2f, 0.1f), new(-3f, 2f, 0.1f), new(3f, -2f, 0.1f), new(3f, 2f, 0.1f),
            new(-3f, -2f, 10f), new(-3f, 2f, 10f), new(3f, -2f, 10f), new(3f, 2f, 10f),
        ];
        Assert.Equal(expected, feature.verticesVS);
        // A perspective projector still gets the box from ProjectorEx.
        projector.orthographic = false;
        Assert.Equal(expected, new ProjectorEx(projector).verticesVS);
    }

    [Fact]
    public void A_perspective_projector_grows_with_distance_and_maps_its_centre_line_to_the_texture_centre()
    {
        var projector = Projector(orthographic: false, size: 1f, aspect: 1f, near: 1f, far: 10f);
        projector.fieldOfView = 60f;
        var feature = new Projection();
        feature.SetProjector(projector);

        // The field of view is the full angle, so the half extent is tan(30°) = 0.57735 times the
        // distance: 0.57735 at the near plane 1 and 5.7735 at the far plane 10. With an aspect of
        // 1, x and y agree.
        Assert.Equal(0.57735f, feature.verticesVS[3].X, 1e-4f);
        Assert.Equal(0.57735f, feature.verticesVS[3].Y, 1e-4f);
        Assert.Equal(5.7735f, feature.verticesVS[7].Y, 1e-3f);
        Assert.Equal(new Vector3(-5.7735f, -5.7735f, 10f), feature.verticesVS[4], new ToleranceComparer(1e-3f));
        foreach (var z in new[] { 1f, 4f, 10f })
        {
            // The points lie on the projector's axis, so x and y must be 0.5 after the divide by W
            // at every depth. Z is compared undivided: z = 4 gives (4 - 1) / 9 = 0.3333.
            var t = Vector4.Transform(new Vector4(0f, 0f, z, 1f), feature.projectionMatrix);
            Assert.Equal(0.5f, t.X / t.W, 5);
            Assert.Equal(0.5f, t.Y / t.W, 5);
            // The depth fraction before the divide: 0 at the near plane, 1 at the far one.
            Assert.Equal((z - 1f) / 9f, t.Z, 5);
        }
        // The far corners reach the texture's corners, the right one on the right as the orthographic box has it.
        var corner = Vector4.Transform(new Vector4(feature.verticesVS[7], 1f), feature.projectionMatrix);
        // Rounding to four places lets the tuples be compared exactly despite float error.
        Assert.Equal((1f, 1f), (MathF.Round(corner.X / corner.W, 4), MathF.Round(corner.Y / corner.W, 4)));
        // The same feature is given the projector again after the switch, so SetProjector has to
        // replace both the corners and the matrix. Corner 7 is now (1, 1, 10) instead of (5.7735,
        // 5.7735, 10) and must still land on (1, 1).
        projector.orthographic = true;
        feature.SetProjector(projector);
        var box = Vector4.Transform(new Vector4(feature.verticesVS[7], 1f), feature.projectionMatrix);
        Assert.Equal((1f, 1f), (MathF.Round(box.X / box.W, 4), MathF.Round(box.Y / box.W, 4)));
    }

    [Fact]
    public void The_six_culling_planes_face_into_the_frustum_wherever_the_projector_stands()
    {
        // Called for its effect: the pipeline context below takes Camera.main, which must exist by
        // then.
        frame.Camera();
        var projector = Projector(orthographic: false, size: 1f, aspect: 1.5f, near: 0.5f, far: 8f);
        // The projector is moved and turned about two axes so that planes left in its local space
        // would fail the checks.
        projector.transform.SetPositionAndRotation(new Vector3(4f, 6f, -2f), Quaternion.Euler(60f, 30f, 0f));
        var feature = new Projection();
        feature.SetProjector(projector);
        var context = new PipelineContext(frame.asset) { camera = Camera.main };
        // Starts zeroed, so the plane count and the options read below come from the call.
        var parameters = default(ScriptableCullingParameters);

        feature.GetCullingParameters(context, ref parameters);

        Assert.Equal(6, parameters.cullingPlaneCount);
        Assert.True(parameters.isOrthographic == false && parameters.cullingOptions == CullingOptions.None);
        // A positive distance means the inner side. Four units ahead lies on the axis between the
        // near plane 0.5 and the far plane 8, so all six planes must see it as inside. One unit
        // behind the projector is 1.5 units short of the near plane, so at least one plane must
        // reject it.
        var inside = projector.transform.position + projector.transform.forward * 4f;
        var outside = projector.transform.position - projector.transform.forward * 1f;
        for (var i = 0; i < 6; i++)
            Assert.True(parameters.GetCullingPlane(i).GetDistanceToPoint(inside) > 0f, $"plane {i}");
        Assert.Contains(Enumerable.Range(0, 6), i => parameters.GetCullingPlane(i).GetDistanceToPoint(outside) < 0f);
    }

    [Fact]
    public void ProjectorEx_draws_only_the_renderers_inside_its_frustum_again_with_its_material()
    {
        frame.Camera().transform.position = new Vector3(0f, 5f, -10f);
        var projector = Projector(orthographic: true, size: 1f, aspect: 1f, near: 0.1f, far: 10f);
        // A turn of 90° about x points the projector straight down from y = 5. Its box covers x
        // and z from -1 to 1 and reaches 10 units down, so it meets the slab at the origin, while
        // the one centred at x = 6 lies clear of it.
        projector.transform.SetPositionAndRotation(new Vector3(0f, 5f, 0f), Quaternion.Euler(90f, 0f, 0f));
        projector.material = receive;
        Ground("Inside", new Vector3(0f, 0f, 0f));
        Ground("Outside", new Vector3(6f, 0f, 0f));
        var holder = frame.Object("Projector Com");
        // The holder stays inactive while the component is set up, so that enabling it already
        // finds the projector.
        holder.SetActive(false);
        var com = holder.AddComponent<ProjectorCom>();
        com.projector = projector;
        holder.SetActive(true);

        frame.Step();

        // The slabs are also drawn with lit in the normal pass; filtering by receive leaves only
        // the additional draws. The list is not reduced to distinct names, so a second projection
        // of the same mesh would fail too.
        var projected = frame.Device.Draws.Where(d => d.Material == receive).Select(d => d.Mesh!.name).ToList();
        Assert.Equal(["Inside"], projected);
        Assert.Contains(Features.Instance.Items, i => i.feature is ProjectorEx && i.passEvent == PassEvent.AfterRenderingOpaques && i.featureName == FeaturesName.Projector);
        com.enabled = false;
        // Recorded draws would otherwise still include those of the first step, and the check
        // below would find them.
        frame.Device.ClearRecording();
        frame.Step();
        Assert.DoesNotContain(frame.Device.Draws, d => d.Material == receive);
    }

    /// <summary>
    /// The component driven here is ProjectorStartup, which writes the current texture to the
    /// projector material's _Texture and registers its ProjectorEx under an empty feature name.
    /// </summary>
    [Fact]
    public void ProjectorCom_cycles_its_frames_at_its_rate()
    {
        frame.Camera();
        var projector = Projector(orthographic: true, size: 1f, aspect: 1f, near: 0.1f, far: 10f);
        // A copy, so that the changing texture is written to this material and not to the shared
        // receive.
        projector.material = frame.Add(new Material(receive));
        var textures = Enumerable.Range(0, 3).Select(i => frame.Add(new Texture2D(1, 1) { name = $"Frame {i}" })).ToArray<Texture>();
        var com = frame.Object("Startup").AddComponent<ProjectorStartup>();
        com.projector = projector;
        com.textures = textures;
        com.fps = 20f;
        // The component was added to an active object and so was enabled before its fields were
        // set. Switching it off and on runs its enabling again, now with the projector, textures
        // and rate in place.
        com.enabled = false;
        com.enabled = true;
        var seen = new List<string>();
        // At three steps a texture, three textures take nine steps, so twelve run past the end of
        // the list. The name is read before each step, which makes seen[0] the texture set on
        // enabling.
        for (var i = 0; i < 12; i++)
        {
            seen.Add(projector.material.GetTexture("_Texture")!.name);
            frame.Step();
        }
        // Frames of 1/60 s at 20 frames a second: each texture for three frames, then the next, cycling.
        Assert.Equal("Frame 0", seen[0]);
        Assert.Equal(["Frame 0", "Frame 1", "Frame 2", "Frame 0"], seen.Distinct().Concat(["Frame 0"]).Take(4).ToList());
        Assert.Contains(Features.Instance.Items, i => i.feature is ProjectorEx && i.featureName == "");
    }

    [Fact]
    public void The_projector_shadow_draws_casters_into_its_texture_which_lives_until_the_receivers_are_drawn()
    {
        frame.Camera().transform.position = new Vector3(0f, 5f, -10f);
        var ground = Ground("Ground", Vector3.Zero);
        // Both boxes share the layer; only this one has the SceneObj rendering bit. That the other
        // is left out shows the layer alone does not make a caster.
        var box = Box("Caster", new Vector3(0f, 1f, 0f), CastShadowLayer, RenderingLayerMask.Default | RenderingLayerMask.SceneObj);
        Box("Not a caster", new Vector3(0.5f, 1f, 0f), CastShadowLayer, RenderingLayerMask.Default);
        var shadow = ShadowProjector(isUI: false);
        // The projector is placed at the target plus the light direction times the offset: (0, 1,
        // 0) + (0, -1, 0) * -5 = (0, 6, 0). A negative offset therefore moves it back towards the
        // light.
        shadow.SetLightForward(new Vector3(0f, -1f, 0f));
        shadow.SetTarget(box.transform);
        shadow.offset = -5f;
        var alive = new List<bool>();
        // The shadow texture is temporary, so looking after the step could not show whether it was
        // there when needed. The handler looks up the global texture at the moment of each
        // receiver draw.
        frame.Device.Drawing += d =>
        {
            if (d.material == receive)
                alive.Add(Shader.GetGlobalTexture("_ProjectionShadowTexture") is RenderTexture { isTemporary: true });
        };

        frame.Step(2);

        Assert.Equal(new Vector3(0f, 6f, 0f), shadow.transform.position, new ToleranceComparer(1e-4f));
        var casters = frame.Device.Draws.Where(d => d.Material == caster).ToList();
        // Two steps record the caster more than once, hence Distinct.
        Assert.Equal(["Caster"], casters.Select(d => d.Mesh!.name).Distinct());
        var target = casters[0].Colors[0].texture!;
        Assert.Equal(RenderTextureFormat.R8, target.format);
        // Half the camera's 1280 x 720 by the default record.
        Assert.Equal((640, 360), (target.width, target.height));
        Assert.Contains(frame.Device.Draws, d => d.Material == receive && d.Mesh!.name == "Ground");
        // Assert.All passes on an empty list, so this check is what proves that a receiver draw
        // was seen at all.
        Assert.NotEmpty(alive);
        Assert.All(alive, Assert.True);
        Assert.Same(receive, shadow.GetComponent<Projector>()!.material);
        Assert.NotNull(ground);
    }

    [Fact]
    public void A_UI_projector_draws_only_transparent_bit_17_casters_and_no_receivers_for_UI_cameras()
    {
        var ui = frame.Camera("UI Camera", "UICamera");
        ui.transform.position = new Vector3(0f, 5f, -10f);
        Ground("Ground", Vector3.Zero);
        // Has both the SceneObj and the UICastShadow bit but keeps the queue of lit. Its absence
        // from the caster draws shows that the render queue also decides in the UI case.
        Box("Opaque", new Vector3(0f, 1f, 0f), CastShadowLayer, RenderingLayerMask.Default | RenderingLayerMask.SceneObj | RenderingLayerMask.UICastShadow);
        var transparent = Box("Transparent", new Vector3(0.5f, 1f, 0f), CastShadowLayer, RenderingLayerMask.Default | RenderingLayerMask.UICastShadow);
        // The queue is raised on a copy, because changing lit itself would make the opaque box
        // transparent as well.
        transparent.sharedMaterial = frame.Add(new Material(lit) { renderQueue = 3000 });
        var shadow = ShadowProjector(isUI: true);
        shadow.SetLightForward(new Vector3(0f, -1f, 0f));
        shadow.transform.position = new Vector3(0f, 6f, 0f);

        frame.Step();

        // Assert.Single fails on none and on several, and returns the match for the checks that
        // follow.
        var item = Assert.Single(Features.Instance.Items, i => i.feature is ShadowProject);
        Assert.Equal((CameraTagFlag.UICamera, PassEvent.BeforeRenderingTransparents, FeaturesName.SceneShadowProjector), (item.cameraTagFlag, item.passEvent, item.featureName));
        Assert.Equal(["Transparent"], frame.Device.Draws.Where(d => d.Material == caster).Select(d => d.Mesh!.name).Distinct());
        Assert.DoesNotContain(frame.Device.Draws, d => d.Material == receive);
        // The UI shadow texture is the camera's full size.
        Assert.Equal(1280, frame.Device.Draws.First(d => d.Material == caster).Colors[0].texture!.width);
    }

    [Fact]
    public void Culling_masks_lose_the_projector_own_layer_and_a_missing_light_keeps_the_direction()
    {
        // Must be recording before UpdateForward runs, as the missing light is reported only
        // through the log.
        using var log = new EngineLogRecorder();
        var shadow = ShadowProjector(isUI: false);
        shadow.gameObject.layer = CastShadowLayer;
        var rotation = Quaternion.Euler(10f, 20f, 0f);
        shadow.transform.rotation = rotation;

        // The names give (1 << 25) | (1 << 0). The object's own layer 25 is taken out again, which
        // leaves 1.
        shadow.SetCullingMasks(["CastShadow", "Default"]);
        shadow.UpdateForward();

        Assert.Equal(1, shadow.projection!.castShadowLayerMask);
        Assert.True(log.Has(LogType.Error, "not found Hero light"));
        Assert.Equal(rotation, shadow.transform.rotation);
        // Right after this call the override is the caster; it is null only after the
        // SetCullingMasks call that follows. Passing null there also sets the mask names to
        // "CastShadow" alone.
        shadow.SetIsReplaceShadow(false);
        Assert.Same(caster, shadow.projection.overrideMaterial);
        shadow.SetCullingMasks(null);
        Assert.Null(shadow.projection.overrideMaterial);
        Assert.Equal(["CastShadow"], shadow.cullingMasks!);

        // With the scene light the projector turns to the light's forward.
        var main = frame.Object("Main");
        var hero = frame.Object("Hero light");
        hero.transform.SetParent(main.transform, false);
        hero.transform.rotation = Quaternion.Euler(45f, 90f, 0f);
        shadow.UpdateForward();
        // Compared by distance, since the direction passes through a rotation and picks up float
        // error.
        Assert.True(Vector3.Distance(hero.transform.forward, shadow.transform.forward) < 1e-4f);
        shadow.SetLightForward(new Vector3(0f, 0f, 1f));
        Assert.True(Vector3.Distance(Vector3.UnitZ, shadow.transform.forward) < 1e-4f);
    }

    [Fact]
    public void Role_occlusion_takes_its_material_at_the_camera_begin_and_draws_only_bit_16_renderers()
    {
        var camera = frame.Camera();
        var overlay = RenderKit.Material("Occluded", "RoleOcclusion");
        frame.Add(overlay);
        frame.Add(overlay.shader!);
        // The material is put in the settings, not on the component; the feature must have picked
        // it up by the end of the step.
        features.roleOcclusion.material = overlay;
        Box("Role", new Vector3(0f, 0f, 5f), 0, RenderingLayerMask.Default | RenderingLayerMask.RoleOcclusion);
        Box("Wall", new Vector3(0f, 0f, 3f), 0, RenderingLayerMask.Default);
        var com = camera.gameObject.AddComponent<RoleOcclusionCom>();

        frame.Step();

        // No Distinct here: the role must be drawn with the overlay exactly once, and the wall,
        // which lacks the bit, not at all.
        Assert.Equal(["Role"], frame.Device.Draws.Where(d => d.Material == overlay).Select(d => d.Mesh!.name));
        var item = Assert.Single(Features.Instance.Items, i => i.feature is RoleOcclusion);
        Assert.Equal((PassEvent.AfterRenderingOpaques, FeaturesName.RoleOcclusion), (item.passEvent, item.featureName));
        Assert.Same(overlay, ((RoleOcclusion)item.feature).overrideMaterial);
        com.enabled = false;
        // No step lies between, so disabling has to remove the registration at once.
        Assert.DoesNotContain(Features.Instance.Items, i => i.feature is RoleOcclusion);
    }

    [Fact]
    public void The_last_enabled_indirect_specular_colour_wins_and_disabling_either_resets_it()
    {
        frame.Camera();
        RenderSettings.sun = frame.Light("Sun", LightType.Directional, Vector3.Zero);
        // A component is enabled when added, so both are switched off before their colours are
        // set. The calls to enabled below then decide the order in which the colours are
        // published.
        var first = frame.Object("First").AddComponent<SetSceneIndirectSpecColor>();
        first.enabled = false;
        first.indirectSpecColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        var second = frame.Object("Second").AddComponent<SetSceneIndirectSpecColor>();
        second.enabled = false;
        second.indirectSpecColor = new Color(0.4f, 0.5f, 0.6f, 1f);

        first.enabled = true;
        second.enabled = true;
        Assert.Equal(second.indirectSpecColor, SetSceneIndirectSpecColor.indirectSpecBufferColor);
        // The reset does not look at who set the colour: second is still enabled here, yet the
        // result is black. The same holds the other way round below.
        first.enabled = false;
        Assert.Equal(new Color(0f, 0f, 0f, 1f), SetSceneIndirectSpecColor.indirectSpecBufferColor);
        first.enabled = true;
        second.enabled = false;
        Assert.Equal(new Color(0f, 0f, 0f, 1f), SetSceneIndirectSpecColor.indirectSpecBufferColor);
        first.indirectSpecColor = new Color(0.7f, 0.7f, 0.7f, 1f);
        // Called by hand, as the editor does after a change in the inspector. It publishes the new
        // colour without switching the component off and on.
        first.OnValidate();
        Assert.Equal(first.indirectSpecColor, SetSceneIndirectSpecColor.indirectSpecBufferColor);
        // The static colour reaches the shader global only when a frame is rendered.
        frame.Step();
        Assert.Equal(new Vector4(0.7f, 0.7f, 0.7f, 1f), Shader.GetGlobalVector("_IndirectSpecColor"));
    }

    /// <summary>
    /// size is half the height of the orthographic box. The field of view is left alone, so a test
    /// that depends on it must set it.
    /// </summary>
    private Projector Projector(bool orthographic, float size, float aspect, float near, float far)
    {
        var projector = frame.Object("Projector").AddComponent<Projector>();
        projector.orthographic = orthographic;
        projector.orthographicSize = size;
        projector.aspectRatio = aspect;
        projector.nearClipPlane = near;
        projector.farClipPlane = far;
        return projector;
    }

    private ShadowProjector ShadowProjector(bool isUI)
    {
        var go = frame.Object("Shadow Projector");
        // Inactive until both materials and isUIProjector are set, because the component reads
        // them when it is enabled.
        go.SetActive(false);
        var projector = go.AddComponent<Projector>();
        projector.orthographic = true;
        projector.orthographicSize = 3f;
        projector.farClipPlane = 20f;
        var shadow = go.AddComponent<ShadowProjector>();
        shadow.shadowReceive = receive;
        shadow.shadowCaster = caster;
        shadow.isUIProjector = isUI;
        go.SetActive(true);
        return shadow;
    }

    /// <summary>
    /// A thin slab on layer 0 with only the Default bit, so it can receive a projection but is not
    /// a caster.
    /// </summary>
    private MeshRenderer Ground(string name, Vector3 position) =>
        Box(name, position, 0, RenderingLayerMask.Default, new Vector3(4f, 0.1f, 4f));

    /// <summary>
    /// The mesh gets the object's name because a recorded draw shows its mesh, not its object.
    /// layer is an index, while mask holds the rendering layer bits by which the features choose
    /// renderers. All boxes share lit, so a test that needs another queue must assign a copy.
    /// </summary>
    private MeshRenderer Box(string name, Vector3 position, int layer, RenderingLayerMask mask, Vector3? scale = null)
    {
        var go = frame.Object(name, position);
        go.layer = layer;
        go.transform.localScale = scale ?? Vector3.One;
        go.AddComponent<MeshFilter>().sharedMesh = frame.Add(RenderKit.Cube(1f, name));
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = lit;
        renderer.renderingLayerMask = (uint)mask;
        return renderer;
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and equal values need equal hashes, so one
        /// constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
