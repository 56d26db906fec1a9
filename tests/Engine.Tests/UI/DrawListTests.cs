/*
 * Checks how UI elements end up in canvas draw lists: batching by texture, draw order, vertex
 * space, sorting between canvases and stencil masking. Each test builds a small scene under the
 * fixture's canvas, calls Step so that a frame is processed, and then fetches the lists and
 * inspects their draw calls, vertices or order. The lists come from static Canvas methods, so a
 * test sees what is alive in the engine, not just what it holds itself.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because the canvases
/// are found through static state.
/// </summary>
[Collection("Engine")]
public sealed class DrawListTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own scene.
    /// The field initialiser runs before the constructor body creates the texture.
    /// </summary>
    private readonly UiFixture ui = new();
    private readonly Sprite sprite;

    public DrawListTests()
    {
        var atlas = new Texture2D(64, 64, TextureFormat.RGBA32, false) { name = "Atlas" };
        // The images made by Img share this one sprite and so one texture, which is what lets them
        // merge into a single draw call.
        sprite = Sprite.Create(atlas, new Rect(0f, 0f, 16f, 16f), new Vector2(0.5f, 0.5f));
    }

    public void Dispose() => ui.Dispose();

    private List<CanvasDrawList> Overlay()
    {
        var lists = new List<CanvasDrawList>();
        Canvas.GetOverlayDrawLists(lists);
        return lists;
    }

    private Image Img(string name, Vector2 position, Vector2? size = null, Transform? parent = null)
    {
        var image = ui.Add<Image>(name, size ?? new Vector2(40f, 40f), position, parent);
        image.sprite = sprite;
        return image;
    }

    private Text Txt(string name, Vector2 position, Transform? parent = null)
    {
        var text = ui.Add<Text>(name, new Vector2(60f, 30f), position, parent);
        text.text = "abc";
        return text;
    }

    [Fact]
    public void Interleaved_images_and_texts_that_do_not_overlap_batch_into_one_draw_per_texture()
    {
        for (var i = 0; i < 3; i++)
        {
            // Icons sit at x -300, -100 and 100, labels at -200, 0 and 200. Half widths of 20 and
            // 30 leave gaps between neighbours, so regrouping by texture changes nothing on
            // screen.
            Img($"icon{i}", new Vector2(i * 200f - 300f, 0f));
            Txt($"label{i}", new Vector2(i * 200f - 200f, 0f));
        }
        ui.Step();
        var list = Assert.Single(Overlay());
        Assert.Equal(6, list.elementCount);
        Assert.Equal(2, list.drawCalls.Count);
        Assert.Same(sprite.texture, list.drawCalls[0].texture);
        // A plain image is one quad of six indices, so the first draw holds all three icons.
        Assert.Equal(3 * 6, list.drawCalls[0].indexCount);
    }

    [Fact]
    public void Overlapping_elements_keep_their_order_even_when_that_costs_draws()
    {
        Img("back", Vector2.Zero);
        Txt("label", Vector2.Zero);
        // The front image spans x -10 to 30 and covers part of the label, so merging it with the
        // back image would put it under the text.
        Img("front", new Vector2(10f, 0f));
        ui.Step();
        var list = Assert.Single(Overlay());
        Assert.Equal(3, list.drawCalls.Count);
        Assert.Same(sprite.texture, list.drawCalls[2].texture);
    }

    [Fact]
    public void Vertices_are_in_root_canvas_space_with_the_canvas_group_alpha()
    {
        var panel = UiFixture.Rect("Panel", ui.Canvas.transform, new Vector2(200f, 200f), new Vector2(100f, 50f));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        Img("icon", new Vector2(10f, 0f), new Vector2(20f, 20f), panel);
        ui.Step();
        var list = Assert.Single(Overlay());
        // Panel centre (100, 50) plus icon offset (10, 0) gives (110, 50); half of the 20-unit
        // size off each axis gives the lower-left corner (100, 40).
        Assert.Equal(new Vector3(100f, 40f, 0f), list.vertices[0].position);
        // Half of 255 is 127.5, rounded up to 128.
        Assert.Equal(128, list.vertices[0].color.a);
        // Canvas space to screen: the overlay canvas sits at the screen centre at scale 1.
        Assert.Equal(new Vector3(740f, 400f, 0f), Vector3.Transform(list.vertices[0].position, list.localToWorld));
    }

    [Fact]
    public void Overlay_lists_sort_by_sorting_order_and_a_sort_overriding_nested_canvas_gets_its_own()
    {
        Img("root-image", Vector2.Zero);
        var nestedRect = UiFixture.Rect("Nested", ui.Canvas.transform, new Vector2(100f, 100f));
        var nested = nestedRect.gameObject.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 5;
        Img("nested-image", Vector2.Zero, parent: nestedRect);
        var otherObject = new GameObject("Below");
        otherObject.AddComponent<RectTransform>();
        var below = otherObject.AddComponent<Canvas>();
        // Created last but sorted first: the expected order follows sortingOrder, not creation.
        below.sortingOrder = -3;
        ui.Add<Image>("below-image", new Vector2(10f, 10f), Vector2.Zero, otherObject.transform);
        ui.Step();
        var lists = Overlay();
        Assert.Equal([below, ui.Canvas, nested], lists.Select(l => l.canvas));
        Assert.Equal([-3, 0, 5], lists.Select(l => l.sortingOrder));
        Assert.All(lists, l => Assert.Equal(1, l.elementCount));
    }

    [Fact]
    public void A_mask_restores_the_stencil_after_its_children()
    {
        var mask = UiFixture.Rect("Mask", ui.Canvas.transform, new Vector2(100f, 100f));
        mask.gameObject.AddComponent<Image>();
        mask.gameObject.AddComponent<Mask>();
        Img("child", Vector2.Zero, parent: mask);
        // Shares the child's sprite but sits outside the mask's hierarchy, so it draws with a
        // plain material and cannot join the child's draw.
        Img("after", new Vector2(300f, 0f));
        ui.Step();
        var list = Assert.Single(Overlay());
        var materials = list.drawCalls.Select(d => d.material.GetFloat("_StencilOp")).ToArray();
        // Write the stencil, draw the masked child, zero the stencil, then what follows.
        Assert.Equal([2f, 0f, 1f, 0f], materials);
    }

    [Fact]
    public void Camera_and_world_canvases_are_listed_for_the_pipeline_not_the_overlay()
    {
        ui.Canvas.renderMode = RenderMode.WorldSpace;
        Img("world", Vector2.Zero);
        ui.Step();
        Assert.Empty(Overlay());
        var lists = new List<CanvasDrawList>();
        Canvas.GetRendererDrawLists(lists);
        var list = Assert.Single(lists);
        Assert.Equal(RenderMode.WorldSpace, list.renderMode);
    }
}
