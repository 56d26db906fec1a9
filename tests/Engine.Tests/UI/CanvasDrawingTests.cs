/*
 * Checks that reusing canvas draw lists never hides a change. The constructor builds one scene
 * holding a target for every entry of ChangeCases, then steps until the lists are being reused.
 * The theory applies one named change, steps a frame and compares the lists, written out as text
 * by Describe, with a rebuild. Two further tests look at contentVersion, to see which lists were
 * refilled, and at a canvas built by hand. Each test gets a new instance, so changes do not carry
 * over, except for the screen resolution, which Dispose puts back.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Canvases keep last frame's draw lists while nothing that draws changed. Every kind of change must still show on the
/// next frame: after it, the lists a frame hands out must be exactly what a build from scratch gives.
/// </summary>
[Collection("Engine")]
public sealed class CanvasDrawingTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly Sprite sprite;
    private readonly Sprite otherSprite;
    private readonly RectTransform panel;
    private readonly Image first;
    private readonly Image second;
    private readonly Text label;
    private readonly Image outside;
    private readonly Image hidden;
    private readonly RectTransform stencil;
    private readonly RectTransform clip;
    private readonly Image clipped;
    private readonly Canvas nested;
    private readonly Canvas below;
    private readonly CanvasRenderer raw;

    public CanvasDrawingTests()
    {
        var atlas = new Texture2D(64, 64, TextureFormat.RGBA32, false) { name = "Atlas" };
        sprite = Sprite.Create(atlas, new Rect(0f, 0f, 16f, 16f), new Vector2(0.5f, 0.5f));
        // A second texture, so that swapping sprites changes the texture of a draw call and not
        // just its texture coordinates.
        var otherAtlas = new Texture2D(64, 64, TextureFormat.RGBA32, false) { name = "Other atlas" };
        otherSprite = Sprite.Create(otherAtlas, new Rect(0f, 0f, 16f, 16f), new Vector2(0.5f, 0.5f));

        panel = UiFixture.Rect("Panel", ui.Canvas.transform, new Vector2(300f, 300f), new Vector2(-200f, 0f));
        // Present from the start with its alpha untouched, so the alpha case tests a change of
        // value rather than the arrival of a component.
        panel.gameObject.AddComponent<CanvasGroup>();
        // Two overlapping images, so their sibling order decides the draw order.
        first = Img("First", Vector2.Zero, panel);
        second = Img("Second", new Vector2(10f, 5f), panel);
        label = ui.Add<Text>("Label", new Vector2(80f, 30f), new Vector2(0f, 60f), panel);
        label.text = "abc";
        outside = Img("Outside", new Vector2(200f, 0f), ui.Canvas.transform);
        hidden = Img("Hidden", new Vector2(300f, 100f), ui.Canvas.transform);
        // Inactive while the lists settle; the "activate" case turns it on and must make it
        // appear.
        hidden.gameObject.SetActive(false);

        // Holds an Image but no Mask yet. The "add stencil mask" case adds one, which must change
        // the stencil state of draws that already exist.
        stencil = UiFixture.Rect("Stencil", ui.Canvas.transform, new Vector2(100f, 100f), new Vector2(0f, -200f));
        stencil.gameObject.AddComponent<Image>();
        Img("Masked", Vector2.Zero, stencil);

        clip = UiFixture.Rect("Clip", ui.Canvas.transform, new Vector2(100f, 100f), new Vector2(300f, -200f));
        clip.gameObject.AddComponent<RectMask2D>();
        // Starts inside the 100 x 100 clip. One case moves the clip and another moves this child
        // 500 units sideways, out of it.
        clipped = Img("Clipped", Vector2.Zero, clip);

        var nestedRect = UiFixture.Rect("Nested", ui.Canvas.transform, new Vector2(100f, 100f), new Vector2(0f, 200f));
        nested = nestedRect.gameObject.AddComponent<Canvas>();
        // Overriding gives this canvas a list of its own at order 2. Cases then lower the order,
        // stop the override or disable the canvas.
        nested.overrideSorting = true;
        nested.sortingOrder = 2;
        Img("In nested", Vector2.Zero, nestedRect);

        // A second root canvas, since it has no parent. Its order -1 puts it under the fixture's
        // canvas, and the "root sort order" case lifts it to 1, above it. It also serves as source
        // and destination for reparenting between roots.
        var belowObject = new GameObject("Below");
        belowObject.AddComponent<RectTransform>();
        below = belowObject.AddComponent<Canvas>();
        below.sortingOrder = -1;
        Img("On below", new Vector2(-400f, -250f), belowObject.transform);

        // A renderer fed by hand, with no graphic whose callbacks would also mark the canvas.
        raw = UiFixture.Rect("Raw", ui.Canvas.transform, new Vector2(10f, 10f), new Vector2(-400f, 250f)).gameObject.AddComponent<CanvasRenderer>();
        raw.SetMaterial(Canvas.GetDefaultCanvasMaterial(), null);
        raw.SetMesh(Quad(20f));
        // Unchanged frames: from here on the lists are reused.
        ui.Step(3);
    }

    public void Dispose()
    {
        // The resolution is global state that the "screen resize" case sets to 800 x 600; left
        // like that, it would leak into later tests.
        Screen.SetResolution(Screen.DefaultWidth, Screen.DefaultHeight, false);
        ui.Dispose();
    }

    /// <summary>
    /// Hands the runner names instead of delegates, so each case shows up under a readable name;
    /// the test looks the action up again by that name.
    /// </summary>
    public static TheoryData<string> Changes => new(ChangeCases.Keys);

    /// <summary>
    /// Each action gets the test instance, because a static table cannot reach its fields. An entry
    /// added here becomes a test case by itself, but it must alter something Describe writes, or
    /// the final inequality fails.
    /// </summary>
    private static readonly Dictionary<string, Action<CanvasDrawingTests>> ChangeCases = new()
    {
        ["text content"] = t => t.label.text = "a longer label",
        ["image sprite"] = t => t.first.sprite = t.otherSprite,
        ["image colour"] = t => t.first.color = Color.red,
        ["renderer tint"] = t => t.outside.canvasRenderer.SetColor(new Color(1f, 1f, 1f, 0.5f)),
        ["move"] = t => ((RectTransform)t.outside.transform).anchoredPosition = new Vector2(220f, 10f),
        ["scale"] = t => t.outside.transform.localScale = new Vector3(2f, 2f, 1f),
        ["rotate"] = t => t.outside.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f),
        ["parent moved"] = t => t.panel.anchoredPosition = new Vector2(-150f, 30f),
        ["reparent"] = t => t.outside.transform.SetParent(t.panel, false),
        ["reparent to another canvas"] = t => t.outside.transform.SetParent(t.below.transform, false),
        ["reparent from another canvas"] = t => t.below.transform.GetChild(0).SetParent(t.panel, false),
        ["move on the other canvas"] = t => t.below.transform.GetChild(0).localPosition = new Vector3(10f, 20f, 0f),
        ["sibling order"] = t => t.second.transform.SetAsFirstSibling(),
        ["deactivate"] = t => t.panel.gameObject.SetActive(false),
        ["activate"] = t => t.hidden.gameObject.SetActive(true),
        ["disable graphic"] = t => t.second.enabled = false,
        ["destroy"] = t => Object.Destroy(t.outside.gameObject),
        ["add element"] = t => t.Img("Added", new Vector2(100f, -100f), t.ui.Canvas.transform),
        ["canvas group alpha"] = t => t.panel.GetComponent<CanvasGroup>()!.alpha = 0.25f,
        ["nested sort order"] = t => t.nested.sortingOrder = -1,
        ["nested stops overriding"] = t => t.nested.overrideSorting = false,
        ["disable nested canvas"] = t => t.nested.enabled = false,
        ["root sort order"] = t => t.below.sortingOrder = 1,
        ["add stencil mask"] = t => t.stencil.gameObject.AddComponent<Mask>(),
        ["clip moves"] = t => t.clip.anchoredPosition = new Vector2(330f, -180f),
        ["clipped child leaves the clip"] = t => ((RectTransform)t.clipped.transform).anchoredPosition = new Vector2(500f, 0f),
        ["material"] = t => t.first.material = new Material(Canvas.GetDefaultCanvasMaterial()) { name = "Custom" },
        ["screen resize"] = t => Screen.SetResolution(800, 600, false),
        ["scale factor"] = t => t.ui.Canvas.scaleFactor = 2f,
        ["render mode"] = t => t.ui.Canvas.renderMode = RenderMode.WorldSpace,
        ["raw renderer deactivated"] = t => t.raw.gameObject.SetActive(false),
        ["raw renderer mesh"] = t => t.raw.SetMesh(Quad(30f)),
        ["raw renderer culled"] = t => t.raw.cull = true,
        ["raw renderer texture"] = t => t.raw.SetTexture(t.otherSprite.texture),
        ["raw renderer clip rect"] = t => t.raw.EnableRectClipping(new Rect(0f, 0f, 5f, 5f)),
        ["raw renderer removed"] = t => Object.Destroy(t.raw),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_unchanged_frames_shows_on_the_next_frame(string change)
    {
        // Taken as text at once, because a list may be refilled in place by a later frame, which
        // would change the earlier snapshot too.
        var before = Describe(Overlay());
        ChangeCases[change](this);
        ui.Step();
        var shown = Describe(Overlay());

        // Reports a change with no step in between, so the lists read next are built afresh from
        // the same scene state that the frame has just shown.
        UISystem.DrawChanged();
        var rebuilt = Describe(Overlay());
        Assert.Equal(rebuilt, shown);
        // Guards against an empty test: a change with no visible effect would make the shown and
        // rebuilt lists equal without proving anything.
        Assert.NotEqual(before, shown);
    }

    [Fact]
    public void Unchanged_frames_keep_the_lists_and_a_change_refills_only_the_lists_of_its_root_canvas()
    {
        var lists = Overlay();
        // ToArray reads the versions now. A lazy query would read them after the steps and compare
        // the new values with themselves.
        var versions = lists.Select(l => l.contentVersion).ToArray();
        ui.Step(3);
        Assert.Equal(versions, Overlay().Select(l => l.contentVersion));

        // The label sits in the panel under the fixture's canvas, so that root is the one to be
        // rebuilt.
        label.text = "changed";
        ui.Step();
        // Zip pairs lists by position. That works because a text change alters no sorting order
        // and adds no canvas, so the lists come back in the same order.
        foreach (var (list, version) in Overlay().Zip(versions))
        {
            // The root canvas's own list and its nested canvas's are built again; the other root canvas's is kept.
            if (list.rootCanvas == ui.Canvas)
                Assert.NotEqual(version, list.contentVersion);
            else
                Assert.Equal(version, list.contentVersion);
        }
    }

    [Fact]
    public void A_canvas_that_was_built_by_hand_hands_out_what_it_holds_now()
    {
        var byHand = new List<CanvasDrawList>();
        // Builds outside the frame loop into a separate list. The overlay lists read afterwards,
        // narrowed to this root, must still describe the same content.
        ui.Canvas.BuildDrawLists(byHand);
        Assert.Equal(Describe(byHand), Describe(Overlay().Where(l => l.rootCanvas == ui.Canvas).ToList()));
    }

    /// <summary>
    /// Every image made here is 40 x 40 and shares one sprite, so a case that swaps sprite or
    /// material stands out. At offsets (0, 0) and (10, 5), First and Second therefore overlap.
    /// </summary>
    private Image Img(string name, Vector2 position, Transform parent)
    {
        var image = ui.Add<Image>(name, new Vector2(40f, 40f), position, parent);
        image.sprite = sprite;
        return image;
    }

    /// <summary>
    /// Four corners and two triangles that share the diagonal from corner 0 to corner 2. Going from
    /// size 20 to 30 moves three of the corners, which is enough for the mesh case to show.
    /// </summary>
    private static Mesh Quad(float size) => new()
    {
        vertices = [Vector3.Zero, new(0f, size, 0f), new(size, size, 0f), new(size, 0f, 0f)],
        triangles = [0, 1, 2, 2, 3, 0],
    };

    private static List<CanvasDrawList> Overlay()
    {
        var lists = new List<CanvasDrawList>();
        Canvas.GetOverlayDrawLists(lists);
        return lists;
    }

    /// <summary>Everything a list draws, as text: canvas, order, matrix, vertices, indices and draws.</summary>
    private static string Describe(List<CanvasDrawList> lists)
    {
        var text = new StringBuilder();
        foreach (var list in lists)
        {
            text.Append(CultureInfo.InvariantCulture, $"[{list.canvas.name} order {list.sortingOrder} elements {list.elementCount} matrix {list.localToWorld}]\n");
            foreach (var v in list.vertices)
                text.Append(CultureInfo.InvariantCulture, $"{v.position} {v.color} {v.uv0};");
            text.Append('\n').AppendJoin(',', list.indices).Append('\n');
            foreach (var d in list.drawCalls)
            {
                // The hash tells apart materials with the same name, and _StencilOp exposes
                // changes to masking that leave vertices and indices alone.
                text.Append(CultureInfo.InvariantCulture,
                    $"{d.material.name}#{d.material.GetHashCode()} {d.texture?.name} {d.indexStart}+{d.indexCount} clip {d.useClipRect} {d.clipRect} stencil {d.material.GetFloat("_StencilOp")}\n");
            }
        }
        return text.ToString();
    }
}
