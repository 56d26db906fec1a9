/*
 * Drives the HUD rebuild by hand: a test adds graphics through HudScene, changes or marks them,
 * calls HudScene.Rebuild as one frame, and reads the build counters, the renderer's material or
 * the mesh. A property change shows in the mesh or material only after such a rebuild. Where an
 * object should be destroyed, scene.Step has to run before the test asks whether it is still
 * alive. The recorder holds what the engine logs, which is how the tests see exceptions that the
 * rebuild catches.
 */
using System.Numerics;
using Client.Tests.Toolbox;
using Engine;
using Engine.UI;

namespace Client.Tests.UiRender.Hud;

/// <summary>The HUD context's once-a-frame rebuild, the graphic's dirty rules, materials and meshes, and font tracking.</summary>
[Collection("Engine")]
public sealed class HUDGraphicTests : IDisposable
{
    private readonly EngineLogRecorder log = new();
    private readonly HudScene scene = new();

    /// <summary>
    /// The recorder is disposed last, so it is still in place while the scene is torn down.
    /// </summary>
    public void Dispose()
    {
        scene.Dispose();
        log.Dispose();
    }

    [Fact]
    public void A_graphic_marked_twice_in_a_frame_is_rebuilt_once_and_a_clean_frame_rebuilds_nothing()
    {
        var graphic = HudScene.Add<CountingGraphic>("Quad", new Vector2(20f, 10f));
        HudScene.Rebuild();
        Assert.Equal((1, 1), (graphic.meshBuilds, graphic.materialBuilds));

        // Two marks before one rebuild may add only one build, and the second rebuild, with
        // nothing marked, adds none: both counters go from 1 to 2.
        graphic.SetAllDirty();
        graphic.SetAllDirty();
        HudScene.Rebuild();
        HudScene.Rebuild();

        Assert.Equal((2, 2), (graphic.meshBuilds, graphic.materialBuilds));
        var mesh = HudScene.MeshOf(graphic);
        // The 20 × 10 rect is centred on its pivot, so the corners lie at ±10 and ±5, listed from
        // the lower left by way of the upper left. The two triangles share the diagonal from
        // corner 0 to corner 2.
        Assert.Equal([new Vector3(-10f, -5f, 0f), new Vector3(-10f, 5f, 0f), new Vector3(10f, 5f, 0f), new Vector3(10f, -5f, 0f)], mesh.vertices);
        Assert.Equal([0, 1, 2, 2, 3, 0], mesh.triangles);
    }

    [Fact]
    public void A_graphic_marked_while_inactive_is_rebuilt_in_the_first_frame_after_it_is_active_again()
    {
        var graphic = HudScene.Add<CountingGraphic>("Quad", new Vector2(20f, 10f));
        HudScene.Rebuild();
        graphic.gameObject.SetActive(false);
        // The colour changes while the object is inactive. Both rebuilds must leave the count at
        // 1, yet the change must not be lost: the red has to be in the mesh after the first
        // rebuild that follows activation.
        graphic.color = Color.red;
        HudScene.Rebuild();
        HudScene.Rebuild();
        Assert.Equal(1, graphic.meshBuilds);
        Assert.False(graphic.HUDRenderer.enabled);

        graphic.gameObject.SetActive(true);
        HudScene.Rebuild();

        Assert.Equal(2, graphic.meshBuilds);
        Assert.True(graphic.HUDRenderer.enabled);
        Assert.All(HudScene.MeshOf(graphic).colors32, c => Assert.Equal(new Color32(255, 0, 0, 255), c));
    }

    [Fact]
    public void A_colour_within_the_tolerance_marks_nothing()
    {
        var graphic = HudScene.Add<CountingGraphic>("Quad", new Vector2(20f, 10f));
        HudScene.Rebuild();
        // A float still tells 1 - 5e-6 from 1, so it is the tolerance in the comparison, not
        // rounding, that keeps the count at 1.
        graphic.color = new Color(1f, 1f, 1f, 1f - 5e-6f);
        HudScene.Rebuild();
        Assert.Equal(1, graphic.meshBuilds);
        graphic.color = new Color(1f, 1f, 1f, 0.5f);
        HudScene.Rebuild();
        Assert.Equal(2, graphic.meshBuilds);
        // Half-way bytes round to even: 0.5 × 255 = 127.5 goes to 128.
        Assert.Equal(128, HudScene.MeshOf(graphic).colors32[0].a);
    }

    [Fact]
    public void A_negative_rect_gives_an_empty_mesh_that_the_modifiers_still_see()
    {
        var graphic = HudScene.Add<CountingGraphic>("Quad", new Vector2(-4f, 10f));
        var modifier = graphic.gameObject.AddComponent<CountingModifier>();
        HudScene.Rebuild();
        // A width of -4 skips OnPopulateMesh, but the modifiers still run on an empty helper. The
        // modifier therefore records one 0, and the only vertex in the mesh is the one it added
        // itself.
        Assert.Equal(0, graphic.meshBuilds);
        Assert.Equal([0], modifier.seen);
        Assert.Single(HudScene.MeshOf(graphic).vertices);
    }

    [Fact]
    public void Each_graphic_owns_its_material_and_a_new_texture_replaces_it()
    {
        var texture = new Texture2D(4, 4);
        var other = new Texture2D(4, 4);
        var a = HudScene.Add<HUDImage>("A", new Vector2(4f, 4f));
        var b = HudScene.Add<HUDImage>("B", new Vector2(4f, 4f));
        // Both images use the same texture, so differing materials show that each graphic has its
        // own and not just one for each texture.
        a.sprite = Sprite.Create(texture, new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f));
        b.sprite = Sprite.Create(texture, new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f));
        HudScene.Rebuild();
        var first = a.HUDRenderer.sharedMaterial!;
        Assert.NotSame(first, b.HUDRenderer.sharedMaterial);
        Assert.Same(texture, first.mainTexture);
        Assert.Equal(HideFlags.HideInHierarchy | HideFlags.HideInInspector, first.hideFlags);
        Assert.Equal((HideFlags)63, a.HUDRenderer.hideFlags);

        // A smaller rect on the same texture is a new sprite but no new texture, so the material
        // instance must survive. Only the switch to the other texture below replaces it.
        a.sprite = Sprite.Create(texture, new Rect(0f, 0f, 2f, 2f), new Vector2(0.5f, 0.5f));
        HudScene.Rebuild();
        Assert.Same(first, a.HUDRenderer.sharedMaterial);

        a.sprite = Sprite.Create(other, new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f));
        HudScene.Rebuild();
        Assert.NotSame(first, a.HUDRenderer.sharedMaterial);
        Assert.Same(other, a.HUDRenderer.sharedMaterial!.mainTexture);
        // Destruction takes effect with the step, so the replaced material is checked only after
        // it.
        scene.Step();
        Assert.False(Engine.Object.IsAlive(first));
    }

    [Fact]
    public void Without_a_hud_material_each_graphic_logs_and_waits_for_its_next_material_mark()
    {
        // Removed before the graphics are added, so their first rebuild already finds no material.
        // The meshes are built all the same, one for each graphic.
        scene.Asset.builtinResources!.defaultMaterials.uiHUDDefault = null;
        var a = HudScene.Add<CountingGraphic>("A", new Vector2(4f, 4f));
        var b = HudScene.Add<CountingGraphic>("B", new Vector2(4f, 4f));
        HudScene.Rebuild();
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Exception && l.Message.Contains("has no default HUD material")));
        Assert.Equal((1, 1), (a.meshBuilds, b.meshBuilds));
        Assert.Null(a.HUDRenderer.sharedMaterial);

        // Supplying the material later marks no graphic, so the next rebuild changes nothing. Only
        // the one marked by hand picks it up; the other stays without a material.
        scene.Asset.builtinResources.defaultMaterials.uiHUDDefault = new Material(Shader.FromSource(Client.Tests.Render.TestShaders.White("Test/HUD2")));
        HudScene.Rebuild();
        Assert.Null(a.HUDRenderer.sharedMaterial);
        a.SetMaterialDirty();
        HudScene.Rebuild();
        Assert.NotNull(a.HUDRenderer.sharedMaterial);
        Assert.Null(b.HUDRenderer.sharedMaterial);
    }

    [Fact]
    public void A_destroyed_graphic_leaves_no_renderer_filter_material_or_mesh_behind()
    {
        var graphic = HudScene.Add<CountingGraphic>("Quad", new Vector2(20f, 10f));
        HudScene.Rebuild();
        // These references are taken while the graphic lives, because the test has to follow the
        // parts after the graphic itself is gone.
        var renderer = graphic.HUDRenderer;
        var filter = graphic.HUDMeshFilter;
        var mesh = filter.sharedMesh;
        var material = renderer.sharedMaterial;

        Engine.Object.Destroy(graphic);
        scene.Step();
        // Cleanup runs in two stages. After the destroy and one step the material has let go of
        // its texture, but the renderer is still alive; the next rebuild releases the parts, and
        // the step after it completes their destruction.
        Assert.Null(material!.mainTexture);
        Assert.True(Engine.Object.IsAlive(renderer));
        HudScene.Rebuild();
        scene.Step();

        Assert.False(Engine.Object.IsAlive(material));
        Assert.False(Engine.Object.IsAlive(renderer));
        Assert.False(Engine.Object.IsAlive(filter));
        Assert.False(Engine.Object.IsAlive(mesh));
    }

    [Fact]
    public void An_exception_in_one_graphic_does_not_stop_the_others()
    {
        var broken = HudScene.Add<HUDText>("Broken", new Vector2(20f, 10f));
        broken.AssignDefaultFont();
        // Added after the broken text, so a rebuild that went through the graphics in order and
        // stopped at the exception would leave this count at 0.
        var fine = HudScene.Add<CountingGraphic>("Fine", new Vector2(20f, 10f));
        broken.gameObject.AddComponent<ThrowingModifier>();
        HudScene.Rebuild();
        Assert.Contains(log.Lines, l => l.Type == LogType.Exception && l.Message.Contains("modifier failed"));
        Assert.Equal(1, fine.meshBuilds);
    }

    private sealed class ThrowingModifier : MonoBehaviour, IMeshModifier
    {
        public void ModifyMesh(VertexHelper verts) => throw new InvalidOperationException("modifier failed");
    }
}
