/*
 * Tests three camera helpers that change engine state for a while or build objects of their own:
 * the culling pass over custom bounds, the material a BatchRenderer makes, and lighting that
 * applies to one camera only. The constructor takes one set of frustum planes, which the culling
 * test passes to the shared CullingManager. Culled and Batch build the objects under test, and
 * AmbientProbe records the global render settings at the moment its camera draws. Culling state
 * and render settings are static, so they have to be put back before another test runs.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Vorlune;
using Plane = Engine.Plane;

namespace Client.Tests.Render.Components;

/// <summary>Custom-bounds culling, the batch material and a camera's own environment lighting, on the null device.</summary>
[Collection("Engine")]
public sealed class CameraHelpersTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Plane[] planes = new Plane[6];

    public CameraHelpersTests()
    {
        // A camera at the origin looking along +z.
        var camera = new GameObject("Frustum").AddComponent<Camera>();
        GeometryUtilityHelper.ExtractPlanes(planes, camera);
        // Only the planes are needed; switched off, this camera does not render in the frames that
        // other tests step.
        camera.enabled = false;
    }

    public void Dispose()
    {
        // The manager outlives the test, so renderers still hidden after a failed check are
        // restored here, while the host exists.
        CullingManager.Instance.RestoreRenderers();
        host.Dispose();
    }

    /// <summary>
    /// Called without boxes it sets an empty array, which is the case of a renderer that has no
    /// bounds to test.
    /// </summary>
    private static VorluneRenderer Culled(params Bounds[] boxes)
    {
        var go = new GameObject("Culled");
        go.AddComponent<MeshRenderer>();
        var wrapper = go.AddComponent<VorluneRenderer>();
        wrapper.SetCustomBounds(boxes);
        return wrapper;
    }

    /// <summary>
    /// The camera looks along +z, so a negative z lies behind it, (0, 10) straight ahead, and (500,
    /// 10) almost 89 degrees to the side.
    /// </summary>
    private static Bounds Box(float x, float z) => new(new Vector3(x, 0f, z), Vector3.One);

    /// <summary>
    /// One visible box is enough to keep a renderer on, and one without boxes is left alone. Two
    /// are hidden here, the one with both boxes out of view and the one destroyed later; the
    /// renderer that was already off is not counted.
    /// </summary>
    [Fact]
    public void A_pass_hides_only_enabled_renderers_none_of_whose_boxes_is_in_view_and_restores_only_those()
    {
        var manager = CullingManager.Instance;
        var seen = Culled(Box(0f, -20f), Box(0f, 10f));
        var unseen = Culled(Box(0f, -20f), Box(500f, 10f));
        var empty = Culled();
        var switchedOff = Culled(Box(0f, -20f));
        switchedOff.EngineRenderer!.enabled = false;
        var destroyedMeanwhile = Culled(Box(0f, -30f));

        manager.CullingRenderers(planes);

        Assert.True(seen.EngineRenderer!.enabled);
        Assert.False(unseen.EngineRenderer!.enabled);
        Assert.True(empty.EngineRenderer!.enabled);
        Assert.False(destroyedMeanwhile.EngineRenderer!.enabled);
        Assert.Equal(2, manager.HiddenCount);

        // Destroys a renderer while the manager still lists it as hidden; the restore has to pass
        // over it and still empty the list.
        Engine.Object.DestroyImmediate(destroyedMeanwhile.gameObject);
        manager.RestoreRenderers();

        Assert.True(unseen.EngineRenderer.enabled);
        // The game switched this one off: the pass neither hid it nor shows it.
        Assert.False(switchedOff.EngineRenderer.enabled);
        Assert.Equal(0, manager.HiddenCount);
    }

    /// <summary>
    /// The component works on its own copy of the template, so the template keeps no texture. The
    /// copy goes to the wrapper if there is one and otherwise to the plain renderer, and two
    /// components with equal inputs still get separate materials.
    /// </summary>
    [Fact]
    public void The_batch_material_is_named_after_the_template_and_the_texture_and_goes_to_the_wrapper_first()
    {
        var template = new Material(RenderKit.Material("x", "Forward")) { name = "template" };
        var texture = new Texture2D(2, 2) { name = "tex" };

        var wrapped = Batch(template, texture, withWrapper: true);
        var wrapper = wrapped.GetComponent<VorluneRenderer>()!;
        var material = Assert.Single(wrapper.Materials!);
        Assert.Equal("template:tex (Texture2D)", material.name);
        Assert.Same(texture, material.mainTexture);
        Assert.Null(template.mainTexture);
        Assert.Equal(HideFlags.HideAndDontSave, material.hideFlags);
        Assert.Same(material, wrapped.BatchMaterial);

        var plain = Batch(template, texture, withWrapper: false);
        Assert.Equal("template:tex (Texture2D)", plain.GetComponent<Renderer>()!.sharedMaterial!.name);
        Assert.NotSame(material, plain.BatchMaterial);

        // A second refresh replaces (and destroys) the component's earlier material.
        wrapped.Refresh();
        // Runs a frame before the check, so a destroy that only takes effect at the end of a frame
        // has been carried out.
        host.Step();
        Assert.False(Engine.Object.IsAlive(material));
        Assert.True(Engine.Object.IsAlive(wrapped.BatchMaterial));

        // Without a template, a texture or, in the last case, a renderer to put it on, no material
        // is made.
        Assert.Null(Batch(null, texture, withWrapper: false).BatchMaterial);
        Assert.Null(Batch(template, null, withWrapper: true).BatchMaterial);
        var bare = new GameObject("Bare");
        bare.SetActive(false);
        var alone = bare.AddComponent<BatchRenderer>();
        alone.TemplateMaterial = template;
        alone.MainTexture = texture;
        bare.SetActive(true);
        Assert.Null(alone.BatchMaterial);
    }

    private static BatchRenderer Batch(Material? template, Texture? texture, bool withWrapper)
    {
        var go = new GameObject("Batch");
        // The object stays inactive until its fields are set, because the material is built on
        // activation and would otherwise find neither template nor texture.
        go.SetActive(false);
        go.AddComponent<MeshRenderer>();
        if (withWrapper)
            go.AddComponent<VorluneRenderer>();
        var batch = go.AddComponent<BatchRenderer>();
        batch.TemplateMaterial = template;
        batch.MainTexture = texture;
        go.SetActive(true);
        return batch;
    }

    /// <summary>Notes the ambient colour its camera renders with.</summary>
    private sealed class AmbientProbe : MonoBehaviour
    {
        public readonly List<(Color sky, bool fog, float reflection)> seen = [];

        /// <summary>
        /// The engine calls this just before the camera on the same object renders, so each entry
        /// holds the settings that camera draws with, one per frame.
        /// </summary>
        private void OnPreRender() => seen.Add((RenderSettings.ambientSkyColor, RenderSettings.fog, RenderSettings.reflectionIntensity));
    }

    [Fact]
    public void Only_the_lit_camera_renders_with_its_values_and_the_scene_gets_its_own_back()
    {
        RenderSettings.ResetForTests();
        var sceneSky = RenderSettings.ambientSkyColor;
        var a = new GameObject("A").AddComponent<Camera>();
        var b = new GameObject("B").AddComponent<Camera>();
        // The higher depth makes B render after A, so values that A failed to put back would show
        // up in B's probe.
        b.depth = 1f;
        var lighting = a.gameObject.AddComponent<CameraEnvLighting>();
        // Checks the defaults before changing them: intensity 0, reflection 1 and fog off.
        Assert.Equal((AmbientMode.Trilight, 0f, new Color(0f, 0f, 0f, 0f), 1f, false),
            (lighting.AmbientMode, lighting.AmbientIntensity, lighting.AmbientLight, lighting.ReflectionIntensity, lighting.Fog));
        lighting.AmbientMode = AmbientMode.Flat;
        lighting.AmbientSkyColor = lighting.AmbientLight = Color.red;
        lighting.AmbientIntensity = 1f;
        lighting.Fog = true;
        lighting.ReflectionIntensity = 0.5f;
        var probeA = a.gameObject.AddComponent<AmbientProbe>();
        var probeB = b.gameObject.AddComponent<AmbientProbe>();

        host.Step();

        Assert.Equal((Color.red, true, 0.5f), Assert.Single(probeA.seen));
        Assert.Equal((sceneSky, false, 1f), Assert.Single(probeB.seen));
        Assert.Equal((AmbientMode.Skybox, sceneSky, false), (RenderSettings.ambientMode, RenderSettings.ambientSkyColor, RenderSettings.fog));
        Assert.Equal(DefaultReflectionMode.Skybox, RenderSettings.defaultReflectionMode);

        // Once disabled, the component no longer applies its values, so the second entry of A's
        // probe, at index 1, shows the scene's sky colour.
        lighting.enabled = false;
        host.Step();
        Assert.Equal(sceneSky, probeA.seen[1].sky);
        RenderSettings.ResetForTests();
    }
}
