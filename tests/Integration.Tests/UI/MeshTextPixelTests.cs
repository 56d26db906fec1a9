/*
 * Renders signed-distance-field text and judges it by the colours of single pixels in the frame
 * read back. Each test builds a canvas inside the fixture's runtime, runs two frames, saves a PNG
 * for inspection and then asserts. The two tests of a plain "H" share Draw, which also picks the
 * row to examine, and split that row with Runs; the mask and sprite tests build their own scenes
 * and find their sample points from the text's layout. Pixel and Near do the reading and
 * comparing, with y counted from the bottom.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Integration.Tests.UI;

/// <summary>Distance-field text drawn by the real device on an overlay canvas and read back.</summary>
[Collection(WindowCollection.Name)]
public sealed class MeshTextPixelTests
{
    // A pixel counts as face (or background) when every channel is this close to it; the 8-bit back buffer rounds.
    private const int Tolerance = 2;

    /// <summary>
    /// Read once when the type is initialised, so a machine without this font file fails every test
    /// of the class. The tests share the bytes and build their own SdfFont from them.
    /// </summary>
    private static readonly byte[] latinBytes = File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
    /// <summary>
    /// The assertions compare with 0, 0, 0 literally, so changing this colour means changing them
    /// too.
    /// </summary>
    private static readonly Color Background = Color.black;

    private readonly WindowFixture fixture;

    public MeshTextPixelTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        // Sample points are fixed pixels, so each new test instance starts by restoring the shared
        // window's size.
        fixture.Invoke(fixture.RestoreSize);
    }

    /// <summary>Writes an outline into every glyph: width 0.2 of the distance range, green.</summary>
    private sealed class OutlinedText : MeshText
    {
        /// <summary>
        /// Runs after the base has filled the mesh, since the outline data replaces values the base
        /// wrote for each vertex.
        /// </summary>
        protected override void BuildTextMesh()
        {
            base.BuildTextMesh();
            var v = mesh!.vertices;
            for (var i = 0; i < v.Count; i++)
            {
                var x = v[i];
                x.uv0.Z = 0.2f;
                // Only the sign of the old uv1.Y survives: -0.7 becomes -1 and 0.3 becomes 1. The
                // changed vertex is then stored back into the list.
                x.uv1 = new Vector4(0f, Math.Sign(x.uv1.Y) * 1f, 0f, 1f);
                v[i] = x;
            }
        }
    }

    /// <summary>
    /// Scale 4 magnifies the same 96-pixel text through its transform. Stem width must grow with
    /// the scale, while the soft edge must not.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    public void An_H_has_face_strokes_a_background_counter_and_sharp_edges_at_any_scale(float scale)
    {
        var (w, h, pixels, row) = Draw<MeshText>(scale, $"mesh-text-h-x{scale}");
        var runs = Runs(pixels, w, h, row, p => Near(p, 255, 255, 255));
        // Two stems are needed at scale 1 to find the counter between them; at scale 4 only the
        // first run is measured, so one is enough.
        Assert.True(runs.Count >= (scale == 1f ? 2 : 1), $"face runs on row {row}: {runs.Count}");
        var (start, end) = runs[0];
        // The stem of an H at 96 pixels is about 9 pixels wide.
        Assert.InRange(end - start, 6 * scale, 13 * scale);
        if (scale == 1f)
        {
            // Between the two stems: the counter, untouched background.
            var counter = (runs[0].End + runs[1].Start) / 2;
            Assert.True(Near(Pixel(pixels, w, h, counter, row), 0, 0, 0), "the counter is background");
        }
        // Sharp: from background to face within two pixels, however far the text is magnified.
        var blended = 0;
        // start is the first fully white pixel, so the blended ones lie just left of it. The limit
        // of two is the same at both scales: an edge that widened with magnification would exceed
        // it at 4.
        for (var x = start - 6; x < start; x++)
        {
            var p = Pixel(pixels, w, h, x, row);
            if (!Near(p, 0, 0, 0))
                blended++;
        }
        Assert.InRange(blended, 0, 2);
    }

    [Fact]
    public void Outline_data_of_a_subclass_draws_a_ring_of_the_outline_colour()
    {
        var (w, h, pixels, row) = Draw<OutlinedText>(1f, "mesh-text-outline");
        var face = Runs(pixels, w, h, row, p => Near(p, 255, 255, 255));
        Assert.NotEmpty(face);
        var (start, end) = face[0];
        // Just outside the stem on both sides: green ring; well outside: background.
        Assert.True(Near(Pixel(pixels, w, h, start - 3, row), 0, 255, 0), $"left of the stem: {Pixel(pixels, w, h, start - 3, row)}");
        // end is one past the stem, so end + 2 is the third pixel outside it, mirroring start - 3
        // on the left.
        Assert.True(Near(Pixel(pixels, w, h, end + 2, row), 0, 255, 0), $"right of the stem: {Pixel(pixels, w, h, end + 2, row)}");
        Assert.True(Near(Pixel(pixels, w, h, start - 12, row), 0, 0, 0), "far left is background");
    }

    [Fact]
    public void A_mask_clips_the_fallback_sub_mesh_as_it_clips_the_text()
    {
        var cjk = SdfFont.TryCreate(File.ReadAllBytes("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"), "WenQuanYi SDF")!;
        fixture.WithRuntime(Background, runtime =>
        {
            var canvasObject = new GameObject("Canvas");
            canvasObject.AddComponent<RectTransform>();
            canvasObject.AddComponent<Canvas>();
            // The mask's right edge is at x = 110: the middle of the ideograph, whose cell runs from about 80 to 144.
            var mask = Place(new GameObject("Mask"), canvasObject.transform, new Vector2(10f, 10f), new Vector2(100f, 150f));
            mask.gameObject.AddComponent<Image>();
            // The mask's own image has to stay hidden, because Face counts every pixel that is not
            // background and would count it as text.
            mask.gameObject.AddComponent<Mask>().showMaskGraphic = false;
            var go = new GameObject("Text");
            Place(go, mask, Vector2.Zero, new Vector2(280f, 150f));
            var text = go.AddComponent<MeshText>();
            var font = SdfFont.TryCreate(latinBytes, "Latin SDF")!;
            // The Latin font has no glyph for the ideograph, so it comes from this fallback.
            // Adding it changes the font, which is therefore made here and not shared.
            font.fallbacks.Add(cjk);
            text.font = font;
            text.fontSize = 64f;
            text.alignment = MeshTextAlignment.BottomLeft;
            text.margin = new Vector4(10f, 0f, 0f, 0f);
            text.text = "A汉";
            runtime.RunFrame(1f / 60f);
            runtime.RunFrame(1f / 60f);
            var (w, h) = (fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight);
            var pixels = fixture.Device.ReadPixels(0, 0, w, h);
            Screenshot.WritePng(pixels, w, h, Path.Combine(AppContext.BaseDirectory, "artefacts", "mesh-text-mask.png"));
            // One material for the Latin glyph and one for the fallback font's sub-mesh; with a
            // single one the test would not exercise the sub-mesh.
            Assert.Equal(2, text.materialCount);
            var cell = text.layout.characters[1];
            // Layout x becomes screen x by adding 20: the mask's 10 plus the text's left margin of
            // 10.
            var (left, right) = ((int)(cell.cellMin.X + 20f), (int)(cell.cellMax.X + 20f));
            // Guards the test's own premise: the mask edge, 10 + 100 = 110, must cut the ideograph
            // at least 8 pixels from either side, or the two counts below would prove little.
            Assert.InRange(110, left + 8, right - 8);
            // Counts pixels that are not background in columns [from, to), over rows 10 to 159,
            // the height of the mask.
            int Face(int from, int to)
            {
                var count = 0;
                for (var y = 10; y < 160; y++)
                    for (var x = from; x < to; x++)
                        count += Near(Pixel(pixels, w, h, x, y), 0, 0, 0) ? 0 : 1;
                return count;
            }
            Assert.True(Face(left, 110) > 30, "the ideograph's left half, inside the mask, draws");
            // Column 110 belongs to neither count, so a partly covered pixel on the mask's edge
            // does not decide the result.
            Assert.Equal(0, Face(111, w));
        });
    }

    [Fact]
    public void An_inline_sprite_draws_its_rectangle_of_the_sheet_between_white_glyphs()
    {
        fixture.WithRuntime(Background, runtime =>
        {
            // A sheet of two 16 x 16 halves: red on the left, blue on the right; the sprite is the blue half.
            var texture = new Texture2D(32, 16, TextureFormat.RGBA32, false) { name = "Sheet", filterMode = FilterMode.Point };
            var colours = new Color[32 * 16];
            // i % 32 is the column within a 32-pixel row: 47 gives 15, red, and 48 gives 16, blue.
            for (var i = 0; i < colours.Length; i++)
                colours[i] = i % 32 < 16 ? Color.red : Color.blue;
            texture.SetPixels(colours);
            texture.Apply();
            var sheet = ScriptableObject.CreateInstance<SdfSpriteSheet>();
            sheet.texture = texture;
            // The rectangle starts at x = 16, so wrong texture coordinates would bring in red,
            // which the scan below looks for.
            sheet.sprites.Add(new SdfSpriteSheetSprite { name = "blue", rect = new Rect(16f, 0f, 16f, 16f) });
            var canvasObject = new GameObject("Canvas");
            canvasObject.AddComponent<RectTransform>();
            canvasObject.AddComponent<Canvas>();
            var go = new GameObject("Text");
            Place(go, canvasObject.transform, new Vector2(20f, 20f), new Vector2(280f, 150f));
            var text = go.AddComponent<MeshText>();
            text.font = SdfFont.TryCreate(latinBytes, "Latin SDF")!;
            text.fontSize = 64f;
            text.alignment = MeshTextAlignment.BottomLeft;
            text.spriteSheet = sheet;
            text.text = "H<sprite=blue>H";
            runtime.RunFrame(1f / 60f);
            runtime.RunFrame(1f / 60f);
            var (w, h) = (fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight);
            var pixels = fixture.Device.ReadPixels(0, 0, w, h);
            Screenshot.WritePng(pixels, w, h, Path.Combine(AppContext.BaseDirectory, "artefacts", "mesh-text-sprite.png"));
            // The sprite tag takes up one character of the layout, so index 1 lies between the two
            // H glyphs.
            var sprite = text.layout.characters[1];
            // The midpoint of the two opposite corners is in the text's local space;
            // TransformPoint adds the offset of 20, 20 and gives the pixel to read.
            var centre = go.transform.TransformPoint(new Vector3((sprite.bottomLeft + sprite.topRight) * 0.5f, 0f));
            Assert.True(Near(Pixel(pixels, w, h, (int)centre.X, (int)centre.Y), 0, 0, 255), $"the sprite's centre is {Pixel(pixels, w, h, (int)centre.X, (int)centre.Y)}");
            // Nothing of the red half shows anywhere.
            var red = 0;
            // White glyphs and their grey edges over black have equal channels, so strong red with
            // little blue can come only from the sheet's red half.
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    red += Pixel(pixels, w, h, x, y) is { R: > 128, B: < 64 } ? 1 : 0;
            Assert.Equal(0, red);
            // One material for the font's glyphs and one for the sprite sheet.
            Assert.Equal(2, text.materialCount);
        });
    }

    /// <summary>
    /// Zero anchors and pivot make position the bottom-left corner relative to the parent's, so
    /// nested offsets simply add up.
    /// </summary>
    private static RectTransform Place(GameObject go, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>Draws a white "H" at 96 pixels, its rectangle's corner at (20, 20), scaled; returns the frame and a row through the stems below the bar.</summary>
    private (int W, int H, byte[] Pixels, int Row) Draw<T>(float scale, string artefact) where T : MeshText
    {
        // Filled inside the callback, because the layout and transform that give the row are read
        // while the runtime's scene is up.
        var result = default((int, int, byte[], int));
        fixture.WithRuntime(Background, runtime =>
        {
            var canvasObject = new GameObject("Canvas");
            canvasObject.AddComponent<RectTransform>();
            canvasObject.AddComponent<Canvas>();
            var go = new GameObject("H");
            var rt = Place(go, canvasObject.transform, new Vector2(20f, 20f), new Vector2(200f, 150f));
            // The transform is scaled and fontSize left alone, so the layout stays the same and
            // the glyph grows from its bottom-left pivot at (20, 20).
            rt.localScale = new Vector3(scale, scale, 1f);
            var text = go.AddComponent<T>();
            text.font = SdfFont.TryCreate(latinBytes, "Latin SDF")!;
            text.fontSize = 96f;
            text.alignment = MeshTextAlignment.BottomLeft;
            text.color = Color.white;
            text.text = "H";
            runtime.RunFrame(1f / 60f);
            runtime.RunFrame(1f / 60f);
            var (w, h) = (fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight);
            var pixels = fixture.Device.ReadPixels(0, 0, w, h);
            Screenshot.WritePng(pixels, w, h, Path.Combine(AppContext.BaseDirectory, "artefacts", artefact + ".png"));
            // A quarter up the glyph (scaled: a row that stays on screen), under the bar of the H.
            var glyph = text.layout.characters[0];
            var local = new Vector3(glyph.bottomLeft.X, glyph.bottomLeft.Y + (glyph.topLeft.Y - glyph.bottomLeft.Y) * 0.25f, 0f);
            var screen = go.transform.TransformPoint(local);
            // Rows count from the bottom, so the cap keeps the row at least ten below the top
            // edge: with h = 180, a y of 200 becomes 170.
            result = (w, h, pixels, Math.Min((int)screen.Y, h - 10));
        });
        return result;
    }

    /// <summary>Runs [start, end) of pixels on a row that pass the test, left to right.</summary>
    private static List<(int Start, int End)> Runs(byte[] rgba, int w, int h, int row, Func<(int R, int G, int B), bool> inside)
    {
        var runs = new List<(int, int)>();
        var start = -1;
        // The loop goes one step past the last column, where hit is forced to false without
        // reading a pixel, so a run touching the right edge is still closed. In a row of 5 with
        // columns 1, 2 and 4 passing, the result is (1, 3) and (4, 5).
        for (var x = 0; x <= w; x++)
        {
            var hit = x < w && inside(Pixel(rgba, w, h, x, row));
            if (hit && start < 0)
                start = x;
            else if (!hit && start >= 0)
            {
                runs.Add((start, x));
                start = -1;
            }
        }
        return runs;
    }

    /// <summary>
    /// Each channel is compared separately: 253 still counts as 255, but 252 in any one channel
    /// does not.
    /// </summary>
    private static bool Near((int R, int G, int B) p, int r, int g, int b) =>
        Math.Abs(p.R - r) <= Tolerance && Math.Abs(p.G - g) <= Tolerance && Math.Abs(p.B - b) <= Tolerance;

    private static (int R, int G, int B) Pixel(byte[] rgba, int width, int height, int x, int y)
    {
        // Turns a y counted from the bottom into a row of a buffer stored top row first: at 320 x
        // 180, (20, 20) is row 159 and byte (159 * 320 + 20) * 4 = 203600. Alpha is left out.
        var i = ((height - 1 - y) * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }
}
