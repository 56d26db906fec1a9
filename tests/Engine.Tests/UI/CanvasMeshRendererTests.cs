/*
 * Checks how canvases that are not overlays reach the render pipeline: CanvasMeshUpdater gives
 * each canvas that has its own draw list a hidden CanvasMeshRenderer. The constructor sets up a
 * small world-space canvas; tests add images and nested canvases, step a frame, and compare the
 * renderers with the lists from ListOf. Later tests cover removal, copying and the draws the null
 * device records. Renderers follow the canvases when a frame is stepped, so a change has to be
 * followed by Step before its result is read.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Camera-space and world-space canvases handed to the render pipeline as hidden renderers, on the null device.</summary>
[Collection("Engine")]
public sealed class CanvasMeshRendererTests : IDisposable
{
    private const float Scale = 0.01f;
    private static readonly Vector3 CanvasPosition = new(0f, 0f, 5f);

    private readonly UiFixture ui = new();
    private readonly Sprite sprite;

    public CanvasMeshRendererTests()
    {
        var atlas = new Texture2D(64, 64, TextureFormat.RGBA32, false) { name = "Atlas" };
        sprite = Sprite.Create(atlas, new Rect(0f, 0f, 16f, 16f), new Vector2(0.5f, 0.5f));
        // A 400 x 300 canvas, 4 x 3 world units, 5 units in front of the origin.
        ui.Canvas.renderMode = RenderMode.WorldSpace;
        ui.CanvasRect.sizeDelta = new Vector2(400f, 300f);
        ui.CanvasRect.localScale = new Vector3(Scale);
        ui.CanvasRect.position = CanvasPosition;
    }

    public void Dispose() => ui.Dispose();

    [Fact]
    public void A_world_canvas_gets_one_hidden_renderer_with_a_sub_mesh_material_and_texture_per_draw_call()
    {
        ui.Canvas.sortingOrder = 7;
        // Overlapping images with alternating textures cannot batch: three draw calls in this order.
        Img("back", Vector2.Zero);
        // Without a sprite this image draws with the white texture, which breaks the batch between
        // its two textured neighbours.
        Img("middle", new Vector2(10f, 0f), textured: false);
        Img("front", new Vector2(20f, 10f));
        ui.Step();

        var renderer = Assert.Single(CanvasMeshUpdater.Renderers);
        var list = ListOf(ui.Canvas);
        Assert.Equal(3, list.drawCalls.Count);
        Assert.Same(ui.Canvas.gameObject, renderer.gameObject);
        Assert.Same(renderer, ui.Canvas.GetComponent<CanvasMeshRenderer>());
        Assert.Equal(HideFlags.HideAndDontSave, renderer.hideFlags);
        Assert.Equal(7, renderer.sortingOrder);
        Assert.Equal(ShadowCastingMode.Off, renderer.shadowCastingMode);
        Assert.Equal(list.localToWorld, renderer.DrawMatrix);

        var mesh = renderer.DrawMesh;
        Assert.NotNull(mesh);
        Assert.Equal(list.drawCalls.Count, mesh.subMeshCount);
        Assert.Equal(list.drawCalls.Count, renderer.MaterialCount);
        var block = new MaterialPropertyBlock();
        // What each draw call must bind, in sibling order: atlas, white, atlas.
        Texture[] textures = [sprite.texture!, Texture2D.whiteTexture, sprite.texture!];
        for (var d = 0; d < list.drawCalls.Count; d++)
        {
            var call = list.drawCalls[d];
            var sub = mesh.GetSubMesh(d);
            Assert.Equal((call.indexStart, call.indexCount), (sub.indexStart, sub.indexCount));
            Assert.Same(call.material, renderer.GetSharedMaterialAt(d));
            // Textures differ per draw while the material is shared, so they are read from the
            // property block of each material slot.
            renderer.GetPropertyBlock(block, d);
            Assert.Same(textures[d], block.GetTexture("_MainTex"));
            Assert.Equal(0f, block.GetFloat("_UseClipRect"));
        }
        Assert.Equal(list.vertices[0].position, mesh.vertices[0]);
        Assert.Equal(list.vertices[0].color, mesh.colors32[0]);

        // Canvas units x -20..40, y -20..30 at scale 0.01, 5 units out.
        var bounds = renderer.bounds;
        // The centre is the middle of those ranges, (10, 5), and the extents are half their
        // lengths, (30, 25), each times 0.01. The z extent is 0 because the canvas is flat.
        AssertNear(new Vector3(0.1f, 0.05f, 5f), bounds.center);
        AssertNear(new Vector3(0.3f, 0.25f, 0f), bounds.extents);
    }

    [Fact]
    public void Sort_overriding_nested_canvases_get_renderers_of_their_own_at_their_orders_in_root_canvas_space()
    {
        ui.Canvas.sortingOrder = 2;
        Img("root-image", new Vector2(-150f, 0f));
        var high = NestedCanvas("PanelHigh", new Vector2(100f, 0f), overrideSorting: true, order: 5);
        Img("high-image", Vector2.Zero, parent: high.transform);
        var low = NestedCanvas("PanelLow", new Vector2(0f, 100f), overrideSorting: true, order: -3);
        Img("low-image", Vector2.Zero, parent: low.transform);
        // Without override sorting a nested canvas draws inside its parent's list.
        var plain = NestedCanvas("Plain", new Vector2(-100f, -100f), overrideSorting: false, order: 40);
        Img("plain-image", Vector2.Zero, parent: plain.transform);
        ui.Step();

        // Reads renderers together with the vertex count of their lists. An image here has 4
        // vertices, so the count tells which images ended up in which list.
        var found = CanvasMeshUpdater.Renderers
            .Select(r => (r.gameObject.name, r.sortingOrder, vertices: r.DrawMesh is null ? 0 : ListOf(r.owner!).vertices.Count))
            .OrderBy(r => r.sortingOrder)
            .ToArray();
        // The root has 8 vertices, its own image plus the one in Plain, whose order 40 has no
        // effect without overriding. The negative order sorts PanelLow under the root.
        Assert.Equal([("PanelLow", -3, 4), ("Canvas", 2, 8), ("PanelHigh", 5, 4)], found);
        Assert.Null(plain.GetComponent<CanvasMeshRenderer>());

        // The nested list's vertices are in the root's space and its box follows the root's matrix, not the panel's.
        var panel = high.GetComponent<CanvasMeshRenderer>()!;
        Assert.Equal(ui.CanvasRect.localToWorldMatrix, panel.DrawMatrix);
        // PanelHigh sits 100 canvas units to the right, which at scale 0.01 is 1 world unit from
        // the canvas position.
        AssertNear(CanvasPosition + new Vector3(1f, 0f, 0f), panel.bounds.center);

        // Later changes of order reach the renderers at the next frame.
        high.sortingOrder = 9;
        ui.Step();
        Assert.Equal(9, panel.sortingOrder);
    }

    /// <summary>
    /// Pairs each change with the names of the objects that must still have a renderer. Changes to
    /// the root leave none, because the nested canvas goes with it; changes to the nested canvas
    /// leave the root's.
    /// </summary>
    public static TheoryData<string, string[]> Removals => new()
    {
        { "disable root canvas", [] },
        { "destroy root object", [] },
        { "deactivate root object", [] },
        { "root turns overlay", [] },
        { "root without camera turns camera canvas", [] },
        { "nested stops overriding", ["Canvas"] },
        { "disable nested canvas", ["Canvas"] },
        { "destroy nested canvas", ["Canvas"] },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Renderers_go_when_their_canvas_no_longer_draws_through_the_pipeline(string change, string[] remaining)
    {
        Img("root-image", Vector2.Zero);
        var nested = NestedCanvas("Nested", new Vector2(100f, 0f), overrideSorting: true, order: 3);
        Img("nested-image", Vector2.Zero, parent: nested.transform);
        ui.Step();
        Assert.Equal(2, CanvasMeshUpdater.Renderers.Count);
        // Fetched before the change, since afterwards the canvas may be destroyed and there would
        // be no way left to reach its renderer.
        var nestedRenderer = nested.GetComponent<CanvasMeshRenderer>()!;
        var registered = RendererRegistry.Count;

        switch (change)
        {
            case "disable root canvas":
                ui.Canvas.enabled = false;
                // Stops drawing at once, before the next frame removes it.
                Assert.False(ui.Canvas.GetComponent<CanvasMeshRenderer>()!.enabled);
                // Checked with no step in between: disabling the canvas takes its renderer out of
                // the registry immediately, although the component itself goes later.
                Assert.Equal(registered - 1, RendererRegistry.Count);
                break;
            case "destroy root object":
                Object.Destroy(ui.Canvas.gameObject);
                break;
            case "deactivate root object":
                ui.Canvas.gameObject.SetActive(false);
                break;
            case "root turns overlay":
                ui.Canvas.renderMode = RenderMode.ScreenSpaceOverlay;
                break;
            case "root without camera turns camera canvas":
                // No worldCamera is set in this test, so the canvas has no camera to draw through
                // and must lose its renderer.
                ui.Canvas.renderMode = RenderMode.ScreenSpaceCamera;
                break;
            case "nested stops overriding":
                nested.overrideSorting = false;
                break;
            case "disable nested canvas":
                nested.enabled = false;
                break;
            case "destroy nested canvas":
                Object.Destroy(nested);
                break;
        }
        ui.Step(2);

        Assert.Equal(remaining, CanvasMeshUpdater.Renderers.Select(r => r.gameObject.name).ToArray());
        Assert.True(nestedRenderer.IsDestroyed);
        // Some changes destroy the canvas itself. Those that leave it alive must not leave a
        // renderer component on it.
        if (Object.IsAlive(nested))
            Assert.Null(nested.GetComponent<CanvasMeshRenderer>());
        if (remaining.Length == 0 && Object.IsAlive(ui.Canvas))
            Assert.Null(ui.Canvas.GetComponent<CanvasMeshRenderer>());
    }

    [Fact]
    public void A_copied_canvas_takes_up_the_copied_renderer_instead_of_adding_a_second()
    {
        Img("image", Vector2.Zero);
        ui.Step();
        // Cloning the object brings the hidden renderer along as well. The next step has to adopt
        // that component, or the copy would end up with two.
        var copy = Object.Instantiate(ui.Canvas.gameObject);
        ui.Step();
        Assert.Single(copy.GetComponents<CanvasMeshRenderer>());
        // One for the source canvas and one for its copy.
        Assert.Equal(2, CanvasMeshUpdater.Renderers.Count);
        Assert.NotNull(copy.GetComponent<CanvasMeshRenderer>()!.DrawMesh);
    }

    /// <summary>
    /// The flag says whether the second camera draws the canvas too: yes in world space, no when
    /// the canvas belongs to the first camera.
    /// </summary>
    public static TheoryData<RenderMode, bool> CameraCases => new()
    {
        { RenderMode.WorldSpace, true },
        { RenderMode.ScreenSpaceCamera, false },
    };

    [Theory]
    [MemberData(nameof(CameraCases))]
    public void The_built_in_pipeline_draws_the_canvas_in_its_transparent_pass_and_a_camera_canvas_only_for_its_camera(RenderMode mode, bool otherCameraDraws)
    {
        // Two cameras in the same place, each into its own target: both see the canvas plane.
        var first = CameraAt("First", depth: 0);
        var second = CameraAt("Second", depth: 1);
        ui.Canvas.renderMode = mode;
        ui.Canvas.worldCamera = first;
        // Matches the canvas position of z 5 from the constructor. With both cameras at the
        // origin, the canvas is 5 units away in either mode.
        ui.Canvas.planeDistance = 5f;
        Img("back", Vector2.Zero);
        Img("middle", new Vector2(10f, 0f), textured: false);
        Img("front", new Vector2(20f, 10f));
        // With no pipeline asset set, the built-in pipeline renders.
        GraphicsSettings.defaultRenderPipeline = null;
        // This first step creates the renderer and its mesh. Recording is then cleared and one
        // more frame run, so the recorded draws come from a single settled frame.
        ui.Step();
        ui.Host.Device.Recording = true;
        ui.Host.Device.ClearRecording();
        ui.Step();

        var renderer = Assert.Single(CanvasMeshUpdater.Renderers);
        var mesh = renderer.DrawMesh;
        // Keeps the draws of the canvas mesh and drops whatever else the frame rendered. The
        // target texture then tells which camera issued a draw.
        var draws = ui.Host.Device.Draws.Where(d => ReferenceEquals(d.Mesh, mesh)).ToList();
        var forFirst = draws.Where(d => ReferenceEquals(d.Colors[0].texture, first.targetTexture)).Select(d => d.SubMesh).ToArray();
        var forSecond = draws.Where(d => ReferenceEquals(d.Colors[0].texture, second.targetTexture)).Select(d => d.SubMesh).ToArray();
        // Sub-meshes must come in list order, back to front, since the images overlap and are
        // blended.
        Assert.Equal([0, 1, 2], forFirst);
        Assert.Equal(otherCameraDraws ? [0, 1, 2] : [], forSecond);
        Assert.All(draws, d => Assert.Equal("Default", d.PassName));
        // The images differ in texture but not in material, so one shared material is expected for
        // all three draws.
        Assert.All(draws, d => Assert.Same(Canvas.GetDefaultCanvasMaterial(), d.Material));
    }

    // Draw renderers' state sorting (shader, then material) still reorders the slots of one renderer, which puts a mask's
    // restoring draw before the masked child; it runs once slots of one renderer keep their order in the sorter.
    [Fact]
    public void Stencil_mask_draws_keep_the_list_order_through_the_pipeline()
    {
        var camera = CameraAt("Camera", depth: 0);
        var mask = UiFixture.Rect("Mask", ui.Canvas.transform, new Vector2(100f, 100f));
        mask.gameObject.AddComponent<Image>();
        mask.gameObject.AddComponent<Mask>();
        Img("inside", new Vector2(10f, 0f), parent: mask);
        Img("after", new Vector2(20f, 0f));
        GraphicsSettings.defaultRenderPipeline = null;
        ui.Step();
        ui.Host.Device.Recording = true;
        ui.Host.Device.ClearRecording();
        ui.Step();

        var renderer = Assert.Single(CanvasMeshUpdater.Renderers);
        var list = ListOf(ui.Canvas);
        var mesh = renderer.DrawMesh;
        var drawn = ui.Host.Device.Draws.Where(d => ReferenceEquals(d.Mesh, mesh)).Select(d => d.SubMesh).ToArray();
        // Four draws are expected at the least: the mask, the child inside it, the draw that
        // restores the stencil, and the image after it. Fewer would mean the mask did nothing and
        // the order check below proved little.
        Assert.True(list.drawCalls.Count >= 4, $"{list.drawCalls.Count} draw calls");
        // Every sub-mesh appears exactly once and in ascending order. A swap would test the child
        // against a stencil not yet written or already restored.
        Assert.Equal(Enumerable.Range(0, list.drawCalls.Count).ToArray(), drawn);
    }

    /// <summary>
    /// Keeps the default rotation at the origin, so it faces the canvas along +Z. Its own target
    /// lets recorded draws be matched to this camera.
    /// </summary>
    private Camera CameraAt(string name, float depth)
    {
        var go = new GameObject(name);
        go.transform.position = Vector3.Zero;
        var camera = go.AddComponent<Camera>();
        camera.depth = depth;
        camera.targetTexture = new RenderTexture(64, 64, 24) { name = name + " target" };
        return camera;
    }

    /// <summary>
    /// Parents the canvas directly to the root, so the position is in root canvas units. The order
    /// is set even without overriding, which lets a test show that it is then ignored.
    /// </summary>
    private Canvas NestedCanvas(string name, Vector2 position, bool overrideSorting, int order)
    {
        var rect = UiFixture.Rect(name, ui.Canvas.transform, new Vector2(100f, 100f), position);
        var canvas = rect.gameObject.AddComponent<Canvas>();
        canvas.overrideSorting = overrideSorting;
        canvas.sortingOrder = order;
        return canvas;
    }

    /// <summary>
    /// Pass textured: false to leave the sprite unset; placed between overlapping textured images,
    /// that forces separate draw calls.
    /// </summary>
    private Image Img(string name, Vector2 position, Transform? parent = null, bool textured = true)
    {
        var image = ui.Add<Image>(name, new Vector2(40f, 40f), position, parent);
        if (textured)
            image.sprite = sprite;
        return image;
    }

    /// <summary>The draw list of <paramref name="canvas"/> as the pipeline's lists have it this frame.</summary>
    private static CanvasDrawList ListOf(Canvas canvas)
    {
        var lists = new List<CanvasDrawList>();
        Canvas.GetRendererDrawLists(lists);
        // Single throws when the canvas has no list of its own, as with a nested canvas that does
        // not override sorting, so ask just for canvases that do.
        return lists.Single(l => ReferenceEquals(l.canvas, canvas));
    }

    /// <summary>
    /// Allows for rounding, because scaling by 0.01 is not exact in floating point.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
