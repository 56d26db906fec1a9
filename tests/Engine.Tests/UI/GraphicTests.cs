/*
 * Checks what UI graphics hand to their CanvasRenderer: vertices and indices for plain, sliced,
 * filled and outlined images, the materials chosen under a mask, and clipping by a rect mask. A
 * test sets up components, calls Step so the meshes and materials are rebuilt, and reads the
 * renderer. Changing a property has no checked effect until the next Step, so tests with several
 * stages step after each change. The last test covers the canvas scaler and compares world corners
 * instead of meshes.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class GraphicTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// An 8-pixel border on each side of a 32-pixel sprite leaves a 16-pixel middle to stretch.
    /// </summary>
    private static Sprite SlicedSprite()
    {
        var texture = new Texture2D(32, 32, TextureFormat.RGBA32, false);
        return Sprite.Create(texture, new Rect(0f, 0f, 32f, 32f), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, new Vector4(8f, 8f, 8f, 8f));
    }

    [Fact]
    public void A_quad_has_the_corner_order_and_triangles_later_code_relies_on()
    {
        var image = ui.Add<Image>("Image", new Vector2(40f, 20f), new Vector2(10f, 5f));
        ui.Step();
        var v = image.canvasRenderer.Vertices.Select(x => new Vector2(x.position.X, x.position.Y)).ToArray();
        // Lower left, upper left, upper right, lower right. Vertices are relative to the image's
        // own rect, so its position (10, 5) does not appear in them.
        Assert.Equal([new(-20f, -10f), new(-20f, 10f), new(20f, 10f), new(20f, -10f)], v);
        Assert.Equal([0, 1, 2, 2, 3, 0], image.canvasRenderer.Indices);
    }

    [Fact]
    public void A_sliced_image_keeps_its_border_and_stretches_the_middle()
    {
        var image = ui.Add<Image>("Image", new Vector2(100f, 60f));
        image.sprite = SlicedSprite();
        image.type = Image.Type.Sliced;
        ui.Step();
        var verts = image.canvasRenderer.Vertices;
        // Nine patches of four vertices that are not shared make 36; dropping the centre patch
        // below leaves 32.
        Assert.Equal(36, verts.Count);
        var xs = verts.Select(x => x.position.X).Distinct().Order().ToArray();
        // The sprite's 100 pixels per unit over the canvas's 100: an 8-pixel border is 8 units.
        Assert.Equal([-50f, -42f, 42f, 50f], xs);
        image.fillCenter = false;
        ui.Step();
        Assert.Equal(32, image.canvasRenderer.Vertices.Count);
    }

    /// <summary>
    /// A quarter of the 100-unit width is 25 units, measured from the left edge at -50 for origin 0
    /// and from the right edge at 50 for origin 1.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, -50f, -25f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 25f, 50f)]
    public void A_horizontal_fill_shows_the_share_from_its_origin(Image.FillMethod method, int origin, float amount, float xMin, float xMax)
    {
        var image = ui.Add<Image>("Image", new Vector2(100f, 40f));
        image.sprite = SlicedSprite();
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        ui.Step();
        var xs = image.canvasRenderer.Vertices.Select(x => x.position.X).ToArray();
        Assert.Equal(xMin, xs.Min(), 3);
        Assert.Equal(xMax, xs.Max(), 3);
    }

    /// <summary>
    /// A partly covered quarter still needs its own quad: 0.9 of a circle is 3.6 quarters, so four
    /// quads.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1)]
    [InlineData(0.5f, 2)]
    [InlineData(0.9f, 4)]
    public void A_radial_fill_draws_one_quad_per_quarter_it_reaches(float amount, int quads)
    {
        var image = ui.Add<Image>("Image", new Vector2(100f, 100f));
        image.sprite = SlicedSprite();
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Radial360;
        image.fillAmount = amount;
        ui.Step();
        Assert.Equal(quads * 4, image.canvasRenderer.Vertices.Count);
    }

    [Fact]
    public void Outline_puts_four_offset_copies_before_the_original()
    {
        var image = ui.Add<Image>("Image", new Vector2(10f, 10f));
        var outline = image.gameObject.AddComponent<Outline>();
        outline.effectDistance = new Vector2(2f, 3f);
        ui.Step();
        var verts = image.canvasRenderer.Vertices;
        // Five copies of six vertices: here the quad is stored as two separate triangles, not as
        // four shared corners. The original therefore starts at 4 * 6 = 24, and coming last it
        // draws over its outline.
        Assert.Equal(30, verts.Count);
        Assert.Equal(new Vector3(-5f + 2f, -5f + 3f, 0f), verts[0].position);
        Assert.Equal(new Vector3(-5f, -5f, 0f), verts[24].position);
        Assert.Equal(128, verts[0].color.a);
        Assert.Equal(255, verts[24].color.a);
    }

    /// <summary>
    /// Swaps in another material when one is set and passes the incoming one on otherwise.
    /// </summary>
    private sealed class Tint : MonoBehaviour, IMaterialModifier
    {
        public Material? replacement;

        public Material GetModifiedMaterial(Material baseMaterial) => replacement ?? baseMaterial;
    }

    [Fact]
    public void Material_modifiers_run_in_component_order_and_the_stencil_step_comes_last()
    {
        var mask = UiFixture.Rect("Mask", ui.Canvas.transform, new Vector2(100f, 100f));
        mask.gameObject.AddComponent<Image>();
        mask.gameObject.AddComponent<Mask>();
        var image = ui.Add<Image>("Masked", new Vector2(50f, 50f), Vector2.Zero, mask);
        var custom = new Material(Canvas.GetDefaultCanvasMaterial()) { name = "custom" };
        image.gameObject.AddComponent<Tint>().replacement = custom;
        ui.Step();
        var drawn = image.canvasRenderer.GetMaterial(0)!;
        // Tint ignores its input, so had it run after the stencil step the custom material itself
        // would come out. A different material with custom in its name shows that the stencil
        // variant was built from Tint's result.
        Assert.NotSame(custom, drawn);
        Assert.Contains("(custom)", drawn.name);
        Assert.Equal((float)CompareFunction.Equal, drawn.GetFloat("_StencilComp"));
        Assert.Equal(1f, drawn.GetFloat("_Stencil"));
        var maskRenderer = mask.gameObject.GetComponent<CanvasRenderer>()!;
        // The mask draws twice: before its children to write the stencil, and after them, with the
        // pop material, to zero it.
        Assert.True(maskRenderer.hasPopInstruction);
        Assert.Equal((float)StencilOp.Replace, maskRenderer.GetMaterial(0)!.GetFloat("_StencilOp"));
        Assert.Equal((float)StencilOp.Zero, maskRenderer.GetPopMaterial(0)!.GetFloat("_StencilOp"));
    }

    [Fact]
    public void Stencil_variants_are_shared_and_freed_with_their_last_user()
    {
        var mask = UiFixture.Rect("Mask", ui.Canvas.transform, new Vector2(100f, 100f));
        mask.gameObject.AddComponent<Image>();
        mask.gameObject.AddComponent<Mask>();
        var a = ui.Add<Image>("A", new Vector2(10f, 10f), Vector2.Zero, mask);
        var b = ui.Add<Image>("B", new Vector2(10f, 10f), Vector2.Zero, mask);
        ui.Step();
        // Both images have the same base material and the same mask, so they must get one shared
        // variant, which also lets them batch.
        Assert.Same(a.canvasRenderer.GetMaterial(0), b.canvasRenderer.GetMaterial(0));
        var shared = a.canvasRenderer.GetMaterial(0)!;
        var before = StencilMaterial.Count;
        // Removes the first user at once; the variant has to survive because B still draws with
        // it.
        Object.DestroyImmediate(a.gameObject);
        ui.Step();
        Assert.True(Object.IsAlive(shared));
        // Disabling is enough to give the variant up, without destroying B.
        b.enabled = false;
        ui.Step();
        Assert.False(Object.IsAlive(shared));
        Assert.True(StencilMaterial.Count < before);
    }

    [Fact]
    public void Rect_mask_clips_and_culls_the_graphics_below_it()
    {
        var mask = UiFixture.Rect("Clip", ui.Canvas.transform, new Vector2(100f, 100f));
        mask.gameObject.AddComponent<RectMask2D>();
        var inside = ui.Add<Image>("Inside", new Vector2(50f, 50f), Vector2.Zero, mask);
        // Spans x 290 to 310, wholly outside the mask that ends at 50, so it is culled rather than
        // just clipped.
        var outside = ui.Add<Image>("Outside", new Vector2(20f, 20f), new Vector2(300f, 0f), mask);
        ui.Step();
        Assert.True(inside.canvasRenderer.hasRectClipping);
        Assert.Equal(new Rect(-50f, -50f, 100f, 100f), inside.canvasRenderer.clipRect);
        Assert.False(inside.canvasRenderer.cull);
        Assert.True(outside.canvasRenderer.cull);
        // Now spans 30 to 50, inside the mask. Its mesh has to be there again once culling ends.
        outside.rectTransform.anchoredPosition = new Vector2(40f, 0f);
        ui.Step();
        Assert.False(outside.canvasRenderer.cull);
        Assert.NotEmpty(outside.canvasRenderer.Vertices);
    }

    [Fact]
    public void A_canvas_scale_factor_resizes_the_root_to_the_screen_in_canvas_units()
    {
        var scaler = ui.Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(640f, 360f);
        ui.Step();
        // The screen is 1280 by 720, twice the reference on both axes.
        Assert.Equal(2f, ui.Canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(640f, 360f), ui.CanvasRect.rect.size);
        var image = ui.Add<Image>("Image", new Vector2(10f, 10f), new Vector2(100f, 0f));
        ui.Step();
        var corners = new Vector3[4];
        image.rectTransform.GetWorldCorners(corners);
        // The left edge is at 100 - 5 = 95 canvas units, which is 190 pixels at scale 2, counted
        // from the screen centre at 640.
        Assert.Equal(640f + 190f, corners[0].X, 3);
    }
}
