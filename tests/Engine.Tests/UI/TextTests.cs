/*
 * Tests the text component inside a running canvas: its layout, its glyph texture and when its
 * mesh is rebuilt. Label places a text under the fixture's canvas, and a following Step lets the
 * canvas build it, so meshes and counters are read only after stepping. Rebuilds are detected by
 * comparing meshUpdateCount before and after a change. Tests that make a glyph texture grow load a
 * font of their own, so that the built-in font shared with other tests is not affected.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class TextTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>A font of its own (its own glyph texture), from the built-in font's file.</summary>
    private static Font FreshFont() => new("Fresh", Resources.GetBuiltinResource<Font>("Arial.ttf")!.fontData);

    private Text Label(string content, Font font, int size, Vector2 box, Vector2 position = default)
    {
        var text = ui.Add<Text>("Label", box, position);
        text.font = font;
        text.fontSize = size;
        text.text = content;
        return text;
    }

    [Fact]
    public void A_growing_glyph_texture_raises_the_rebuilt_notice_and_texts_of_the_font_lay_out_again()
    {
        var font = FreshFont();
        var small = Label("AB", font, 20, new Vector2(200f, 40f));
        ui.Step();
        var texture = (Texture2D)small.mainTexture;
        // Copied now because the texture object is kept and resized in place; read later, it would
        // give the new width.
        var width = texture.width;
        var before = small.canvasRenderer.Vertices[0].uv0;
        var updates = small.canvasRenderer.meshUpdateCount;
        var rebuilt = new List<Font>();
        Action<Font> onRebuilt = rebuilt.Add;
        // The event is static and outlives the test, so the handler is removed in the finally
        // block even when a step throws.
        Font.textureRebuilt += onRebuilt;
        try
        {
            // Enough large glyphs to overflow the first texture.
            var many = string.Concat(Enumerable.Range(0x4E00, 300).Select(c => (char)c));
            Label(many, font, 48, new Vector2(1200f, 700f));
            ui.Step();
        }
        finally
        {
            Font.textureRebuilt -= onRebuilt;
        }
        Assert.Contains(font, rebuilt);
        Assert.Same(texture, small.mainTexture);
        // Compares areas, so growth in either direction counts.
        Assert.True(texture.width * texture.height > width * FontAtlas.InitialSize);
        // Nothing on the small label was changed; only the rebuilt notice can have made it lay out
        // again.
        Assert.True(small.canvasRenderer.meshUpdateCount > updates);
        var after = small.canvasRenderer.Vertices[0].uv0;
        // The glyph kept its pixels; its texture coordinates follow the new texture size.
        Assert.Equal(before.X * width, after.X * texture.width, 2);
    }

    [Fact]
    public void Texts_of_other_fonts_are_left_alone_when_one_font_rebuilds()
    {
        var other = Label("AB", FreshFont(), 20, new Vector2(200f, 40f));
        ui.Step();
        var updates = other.canvasRenderer.meshUpdateCount;
        // This second font has a glyph texture separate from the first label's, so filling it must
        // not touch that label.
        Label(string.Concat(Enumerable.Range(0x5000, 300).Select(c => (char)c)), FreshFont(), 48, new Vector2(1200f, 700f));
        ui.Step();
        Assert.Equal(updates, other.canvasRenderer.meshUpdateCount);
    }

    [Fact]
    public void Chinese_text_gets_glyphs_with_pixels()
    {
        var text = Label("中文测试", Resources.GetBuiltinResource<Font>("Arial.ttf")!, 24, new Vector2(300f, 50f));
        ui.Step();
        var verts = text.canvasRenderer.Vertices;
        // Four characters with four vertices each.
        Assert.Equal(16, verts.Count);
        var texture = (Texture2D)text.mainTexture;
        var uv = verts[0].uv0;
        var uvOpposite = verts[2].uv0;
        var coverage = 0f;
        // Vertices 0 and 2 are opposite corners of the first glyph. Eight samples along that
        // diagonal, at 1/16, 3/16 and so on up to 15/16, add up their alpha; a blank glyph would
        // give zero.
        for (var i = 0; i < 8; i++)
        {
            var t = (i + 0.5f) / 8f;
            coverage += texture.GetPixelBilinear(uv.X + (uvOpposite.X - uv.X) * t, uv.Y + (uvOpposite.Y - uv.Y) * t).a;
        }
        Assert.True(coverage > 0.5f, $"glyph coverage {coverage}");
    }

    [Fact]
    public void Preferred_size_is_the_one_line_width_and_the_wrapped_height()
    {
        var text = Label("aaaa bbbb", Resources.GetBuiltinResource<Font>("Arial.ttf")!, 20, new Vector2(1000f, 40f));
        ui.Step();
        var oneLine = text.preferredWidth;
        var oneLineHeight = text.preferredHeight;
        // At 70% of its one-line width the text has to break at the space. The preferred width
        // ignores the box and stays put, while the preferred height grows to two lines.
        text.rectTransform.sizeDelta = new Vector2(oneLine * 0.7f, 40f);
        ui.Step();
        Assert.Equal(oneLine, text.preferredWidth, 3);
        Assert.True(text.preferredHeight > oneLineHeight * 1.5f);
    }

    [Fact]
    public void Changing_the_text_rebuilds_its_mesh_and_nothing_else()
    {
        var font = Resources.GetBuiltinResource<Font>("Arial.ttf")!;
        var a = Label("first", font, 20, new Vector2(200f, 40f), new Vector2(0f, 100f));
        var b = Label("second", font, 20, new Vector2(200f, 40f), new Vector2(0f, -100f));
        var image = ui.Add<Image>("Image", new Vector2(50f, 50f));
        // Lets the first builds finish, so the counters taken next are at rest.
        ui.Step(2);
        var counts = (a.canvasRenderer.meshUpdateCount, b.canvasRenderer.meshUpdateCount, image.canvasRenderer.meshUpdateCount);
        a.text = "changed";
        ui.Step();
        Assert.Equal(counts.Item1 + 1, a.canvasRenderer.meshUpdateCount);
        // This label shares the font, so it would also be rebuilt if the new letters made the
        // glyph texture grow.
        Assert.Equal(counts.Item2, b.canvasRenderer.meshUpdateCount);
        Assert.Equal(counts.Item3, image.canvasRenderer.meshUpdateCount);
    }
}
