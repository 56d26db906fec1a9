/*
 * Renders small lit scenes through the client pipeline and checks each feature by comparing a
 * pixel it should change with one it should leave alone. Run wraps every test: inside
 * fixture.Invoke it makes a kit, installs settings with the five features enabled and then calls
 * the test body. A body builds its scene, renders with kit.Frame, saves the picture and samples it
 * at world positions through kit.At. Objects passed to kit.Add belong to the kit, but features
 * registered with Features.Instance and global shader state outlive a frame, so tests that
 * register a feature by hand remove it in a finally block.
 */
using System.Numerics;
using Engine;
using Tev.Rendering.SRP;

namespace Integration.Tests.Pipeline;

/// <summary>
/// The feature shadows, projectors, the projector shadow and role occlusion drawn by the client pipeline with the shipped
/// shaders into the 320 × 180 window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FeatureShadowsPixelTests
{
    /// <summary>
    /// Tests tie these numbers to the names "UI3D" and "CastShadow" with SetLayerName before they
    /// render; number and name have to stay paired.
    /// </summary>
    private const int UI3DLayer = 16;
    private const int CastShadowLayer = 25;

    private readonly WindowFixture fixture;

    public FeatureShadowsPixelTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void The_high_quality_shadow_of_a_UI_actor_darkens_the_ground_under_it()
    {
        Run(kit =>
        {
            LayerMask.SetLayerName(UI3DLayer, "UI3D");
            // The UI camera gathers no lights and draws the transparent queue only: lit by a bright ambient, both objects
            // in that queue (drawn without blending).
            kit.Camera.gameObject.tag = "UICamera";
            RenderSettings.ambientLight = new Color(0.8f, 0.8f, 0.8f, 1f);
            // The box is 0.1 high and centred at -0.05, so its top lies at y = 0, the height at
            // which the ground is sampled. The other grounds and tiles are placed the same way.
            var ground = kit.Object3D("Ground", PipelineKit.Box(new Vector3(12f, 0.1f, 12f)), new Vector3(0f, -0.05f, 0f), Transparent(kit, kit.Lit(new Color(0.9f, 0.9f, 0.9f, 1f))));
            ground.gameObject.layer = UI3DLayer;
            var actorObject = kit.Add(new GameObject("Actor"));
            actorObject.layer = UI3DLayer;
            actorObject.transform.position = new Vector3(0f, 1f, 0f);
            var skinned = actorObject.AddComponent<SkinnedMeshRenderer>();
            // Two units high around y = 1, so the actor stands on the ground from y = 0 to y = 2.
            skinned.sharedMesh = kit.Add(PipelineKit.Box(new Vector3(0.6f, 2f, 0.6f)));
            skinned.sharedMaterial = Transparent(kit, kit.Lit(Color.white));
            // The HighQualityShadows bit is added to Default, not put in its place, so the actor
            // keeps its ordinary rendering layer.
            skinned.renderingLayerMask = (uint)(RenderingLayerMask.Default | RenderingLayerMask.HighQualityShadows);
            var actor = actorObject.AddComponent<ActorRender>();
            actor.renderList.Add(new ActorRender.RenderItem { renderer = skinned });
            var shadows = kit.Add(new GameObject("High Quality Shadows")).AddComponent<HighQualityShadows>();
            // Light from the left and above: the shadow falls on the ground right of the actor.
            shadows.lightDirection = new Vector3(45f, 90f, 0f);
            actor.AddHighQualityShadow();
            try
            {
                var pixels = kit.Frame();
                PipelineKit.SaveArtefact(pixels, "feature-high-quality-shadow");
                // Light falling at 45 degrees to the right carries the shadow of a two-unit actor
                // to about x = 2, so x = 1 lies inside it and the mirrored point at x = -1 does
                // not.
                var dark = kit.At(pixels, new Vector3(1f, 0f, -0.1f));
                var lit = kit.At(pixels, new Vector3(-1f, 0f, -0.1f));
                // Checked while the shadow is still registered; the same keyword has to be off
                // again after the removal below.
                Assert.True(Shader.IsKeywordEnabled(ShaderKeywordStrings.HighQualityShadowsOn));
                Assert.True(lit.G > 60, $"the ground beside the actor {lit}");
                // 20 %: the shadow takes the whole shading at strength 1, so it is far darker than that.
                Assert.True(dark.G <= lit.G * 0.8, $"in the shadow {dark}, beside it {lit}");
            }
            finally
            {
                actor.RemoveHighQualityShadow();
                // The keyword is global and is expected to go off in a frame drawn without the
                // shadow, so one more frame is rendered before the last assertion. In the finally
                // block this also happens when an assertion fails.
                kit.Frame();
            }
            Assert.False(Shader.IsKeywordEnabled(ShaderKeywordStrings.HighQualityShadowsOn));
        });
    }

    [Fact]
    public void A_planar_shadow_falls_on_the_ground_along_its_direction()
    {
        Run(kit =>
        {
            Sun(kit);
            kit.Object3D("Ground", PipelineKit.Box(new Vector3(12f, 0.1f, 12f)), new Vector3(0f, -0.05f, 0f), kit.Lit(new Color(0.8f, 0.8f, 0.8f, 1f)));
            var cube = kit.Object3D("Cube", PipelineKit.Box(Vector3.One), new Vector3(0f, 1.5f, 0f), kit.Lit(Color.white));
            cube.renderingLayerMask = (uint)(RenderingLayerMask.Default | RenderingLayerMask.PlanarShadow);
            // x and y make the shadow move one unit right for each unit of height, and w is its
            // strength. The cube spans y = 1 to 2 and x = -0.5 to 0.5, so its shadow covers x =
            // 0.5 to 2.5 and its centre lands at x = 1.5, the dark sample.
            Shader.SetGlobalVector(ShaderProperty.PlanarShadowDirection, new Vector4(1f, -1f, 0f, 0.6f));
            var feature = new ScenePlanarShadow();
            Features.Instance.AddFeature(feature, kit.Camera, PassEvent.AfterRenderingTransparents, FeaturesName.ScenePlanarShadow);
            try
            {
                var pixels = kit.Frame();
                PipelineKit.SaveArtefact(pixels, "feature-planar-shadow");
                var dark = kit.At(pixels, new Vector3(1.5f, 0f, 0f));
                var lit = kit.At(pixels, new Vector3(-1.5f, 0f, 0f));
                // 60 % black over the ground: well past 20 %.
                Assert.True(dark.G <= lit.G * 0.8, $"in the shadow {dark}, beside it {lit}");
                // The direction has no z part, so the shadow keeps the cube's depth of -0.5 to
                // 0.5. This point at z = -0.7 must match the lit ground, which catches a shadow
                // that is too large or misplaced.
                var under = kit.At(pixels, new Vector3(0f, 0f, -0.7f));
                Assert.True(Math.Abs(under.G - lit.G) <= 3, $"in front of the cube {under}, beside it {lit}");
            }
            finally
            {
                // Features.Instance is shared, so a feature left registered would still be there
                // for the tests that follow.
                Features.Instance.RemoveFeature(feature);
            }
        });
    }

    [Fact]
    public void Projectors_tint_only_what_lies_in_their_frustum()
    {
        Run(kit =>
        {
            Sun(kit);
            // Equal channels under a white sun keep red and green equal whatever the shading, so
            // their difference measures the projector's tint alone.
            var grey = kit.Lit(new Color(0.6f, 0.6f, 0.6f, 1f));
            kit.Object3D("Inside", PipelineKit.Box(new Vector3(2f, 0.1f, 4f)), new Vector3(-1.1f, -0.05f, 0f), grey);
            kit.Object3D("Outside", PipelineKit.Box(new Vector3(2f, 0.1f, 4f)), new Vector3(1.1f, -0.05f, 0f), grey);
            var shader = kit.Add(PipelineShaders.Load("projector.shader"));
            var projectorObject = kit.Add(new GameObject("Projector"));
            // The object stays inactive until the projector has its size, range and material, so
            // ProjectorCom does not become active with a half-configured projector.
            projectorObject.SetActive(false);
            projectorObject.transform.SetPositionAndRotation(new Vector3(-1.5f, 4f, 0f), Quaternion.Euler(90f, 0f, 0f));
            var projector = projectorObject.AddComponent<Projector>();
            projector.orthographic = true;
            // Half the height of the view: looking straight down at x = -1.5 it covers x from -2
            // to -1 and z from -0.5 to 0.5. The sample at (-0.5, -1.2) is therefore on the same
            // tile but outside the square.
            projector.orthographicSize = 0.5f;
            projector.farClipPlane = 10f;
            projector.material = kit.Add(new Material(shader) { color = new Color(1f, 0f, 0f, 0.8f) });
            projectorObject.AddComponent<ProjectorCom>();
            projectorObject.SetActive(true);

            var pixels = kit.Frame();
            PipelineKit.SaveArtefact(pixels, "feature-projector");
            var inside = kit.At(pixels, new Vector3(-1.5f, 0f, 0f));
            var beside = kit.At(pixels, new Vector3(-0.5f, 0f, -1.2f));
            var outside = kit.At(pixels, new Vector3(1.1f, 0f, 0f));
            // The tile the cull kept is drawn again in red at 80 % inside the frustum's square; beside it and on the tile
            // the cull dropped the grey stays (within 3 for rounding).
            Assert.True(inside.R > inside.G + 60, $"inside {inside}");
            Assert.True(Math.Abs(beside.R - beside.G) <= 3, $"beside {beside}");
            Assert.True(Math.Abs(outside.R - outside.G) <= 3, $"outside {outside}");

            // A perspective projection of the same square from above, registered by hand.
            projectorObject.SetActive(false);
            projector.orthographic = false;
            // The angle whose half-width is 0.5 at the ground four units below: 2 * atan(0.125) is
            // about 14.25 degrees. The footprint matches the orthographic one, so the same two
            // sample points still apply.
            projector.fieldOfView = 2f * MathF.Atan(0.5f / 4f) * 180f / MathF.PI;
            var projection = new Projection();
            projection.SetProjector(projector);
            Features.Instance.AddFeature(projection, kit.Camera, PassEvent.AfterRenderingOpaques);
            try
            {
                pixels = kit.Frame();
                PipelineKit.SaveArtefact(pixels, "feature-projection");
                var centre = kit.At(pixels, new Vector3(-1.5f, 0f, 0f));
                var away = kit.At(pixels, new Vector3(-0.5f, 0f, -1.2f));
                Assert.True(centre.R > centre.G + 60, $"in the frustum {centre}");
                Assert.True(Math.Abs(away.R - away.G) <= 3, $"beside it on the same tile {away}");
            }
            finally
            {
                Features.Instance.RemoveFeature(projection);
            }
        });
    }

    [Fact]
    public void A_shadow_projector_darkens_the_ground_where_its_casters_stand_between_it_and_the_ground()
    {
        Run(kit =>
        {
            LayerMask.SetLayerName(CastShadowLayer, "CastShadow");
            Sun(kit);
            kit.Object3D("Ground", PipelineKit.Box(new Vector3(12f, 0.1f, 12f)), new Vector3(0f, -0.05f, 0f), kit.Lit(new Color(0.8f, 0.8f, 0.8f, 1f)));
            var box = kit.Object3D("Caster", PipelineKit.Box(new Vector3(0.6f, 0.6f, 0.6f)), new Vector3(0f, 1f, 0f), kit.Lit(Color.white));
            box.gameObject.layer = CastShadowLayer;
            // The caster is marked twice, by its layer and by the SceneObj rendering layer bit.
            box.renderingLayerMask = (uint)(RenderingLayerMask.Default | RenderingLayerMask.SceneObj);
            // The cast holds because Run installs a QZFeaturesSettings before it calls the body.
            var features = (QZFeaturesSettings)kit.Asset.featuresSetting!;
            var go = kit.Add(new GameObject("Shadow Projector"));
            go.SetActive(false);
            var projector = go.AddComponent<Projector>();
            projector.orthographic = true;
            projector.orthographicSize = 2f;
            projector.farClipPlane = 12f;
            var shadow = go.AddComponent<ShadowProjector>();
            shadow.shadowReceive = kit.Add(new Material(kit.Add(PipelineShaders.Load("projector_shadow_receive.shader"))));
            shadow.shadowCaster = kit.Add(new Material(kit.Add(PipelineShaders.Load("projector_shadow_caster.shader"))));
            go.SetActive(true);
            // The light travels right and down: the shadow lies on the ground right of the box, as far as the box is high.
            shadow.SetLightForward(Vector3.Normalize(new Vector3(1f, -1f, 0f)));
            shadow.SetTarget(box.transform);
            // Negative, so the projector sits back against the light from its target. With the
            // target at (0, 1, 0) and the light along (0.707, -0.707, 0), -5.66 gives about (-4,
            // 5, 0), the position asserted at the end. From there the ground lies about 7.07 units
            // along the light, within the far plane of 12.
            shadow.offset = -5.66f;
            Assert.True(features.sceneShadowProjector.enable);

            var pixels = kit.Frame();
            PipelineKit.SaveArtefact(pixels, "feature-shadow-projector");
            var dark = kit.At(pixels, new Vector3(1f, 0f, -0.1f));
            var lit = kit.At(pixels, new Vector3(-1f, 0f, -0.1f));
            // The receive material lays 60 % black over the shadow; 20 % is the least a visible shadow takes.
            Assert.True(dark.G <= lit.G * 0.8, $"in the shadow {dark}, beside it {lit}");
            // Read after the frame, once the projector has followed its target; 0.01 leaves room
            // for -5.66 being a rounded -4√2.
            Assert.True(Vector3.Distance(new Vector3(-4f, 5f, 0f), go.transform.position) < 0.01f, $"{go.transform.position}");
        });
    }

    [Fact]
    public void Role_occlusion_shows_the_role_in_its_colour_where_a_wall_hides_it()
    {
        Run(kit =>
        {
            Sun(kit);
            var features = (QZFeaturesSettings)kit.Asset.featuresSetting!;
            features.roleOcclusion.material = kit.Add(new Material(kit.Add(PipelineShaders.Load("role_occlusion.shader"))) { color = new Color(0f, 0f, 1f, 1f) });
            kit.Object3D("Wall", PipelineKit.Box(new Vector3(1.5f, 3f, 0.2f)), new Vector3(0f, 0f, -1f), kit.Lit(new Color(0.8f, 0.8f, 0.8f, 1f)));
            // The role is 0.6 wide and stands behind a wall 1.5 wide. On the wall's front face x =
            // 0 therefore has the role behind it, and x = 0.6 has only the wall.
            var role = kit.Object3D("Role", PipelineKit.Box(new Vector3(0.6f, 1.5f, 0.6f)), new Vector3(0f, 0f, 1f), kit.Lit(new Color(0.9f, 0.5f, 0.2f, 1f)));
            role.renderingLayerMask = (uint)(RenderingLayerMask.Default | RenderingLayerMask.RoleOcclusion);
            kit.Camera.gameObject.AddComponent<RoleOcclusionCom>();

            var pixels = kit.Frame();
            PipelineKit.SaveArtefact(pixels, "feature-role-occlusion");
            var hidden = kit.At(pixels, new Vector3(0f, 0f, -1.1f));
            var wall = kit.At(pixels, new Vector3(0.6f, 0f, -1.1f));
            // Flat blue over the wall where the role stands behind it; the wall's grey beside.
            Assert.Equal((0, 0, 255), hidden);
            // Blue well below full and close to red rules out both the flat occlusion colour and a
            // partial blue tint on the bare wall.
            Assert.True(wall.B < 240 && Math.Abs(wall.R - wall.B) <= 10, $"the wall beside the role {wall}");
        });
    }

    /// <summary>
    /// Changes only the queue, on the material passed in, and returns that same instance so that
    /// calls can be nested; the blend state is left as it was.
    /// </summary>
    private static Material Transparent(ClientPipelineKit kit, Material material)
    {
        material.renderQueue = 3000;
        return material;
    }

    /// <summary>
    /// Assigns the light to RenderSettings.sun as well as creating it. The UI actor test leaves
    /// this out and relies on ambient light.
    /// </summary>
    private static void Sun(ClientPipelineKit kit)
    {
        var sun = kit.Light("Sun", LightType.Directional, Color.white, 1f);
        sun.transform.eulerAngles = new Vector3(50f, 30f, 0f);
        RenderSettings.sun = sun;
    }

    /// <summary>
    /// All five features are on in every test, so each scene also shows that the others do not
    /// disturb its samples. The enable flags are set before TryAddFeatureSettings, and the settings
    /// reach the asset before the body runs, so they are in place for its first frame. The kit is
    /// disposed even when the body throws.
    /// </summary>
    private void Run(Action<ClientPipelineKit> test) => fixture.Invoke(() =>
    {
        using var kit = new ClientPipelineKit(fixture);
        var features = kit.Add(ScriptableObject.CreateInstance<QZFeaturesSettings>());
        features.highQualityShadowsSettings.enable = true;
        features.scenePlanarShadow.enable = true;
        features.projector.enable = true;
        features.sceneShadowProjector.enable = true;
        features.roleOcclusion.enable = true;
        features.TryAddFeatureSettings();
        kit.Asset.featuresSetting = features;
        test(kit);
    });
}
