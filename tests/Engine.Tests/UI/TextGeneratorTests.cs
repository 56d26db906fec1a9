/*
 * Exercises the text generator directly, without a canvas or a component: a test fills in
 * settings, calls Populate or one of the preferred-size methods, and reads back quads, lines and
 * vertices. Glyph widths depend on the font, so widths for wrapping are measured with the
 * generator first and the box is derived from them, instead of being written as numbers. Settings
 * supplies a common base of size 20 rich text in a wide box, which tests then narrow or alter.
 */
using System.Numerics;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class TextGeneratorTests
{
    private static readonly Font font = Resources.GetBuiltinResource<Font>("Arial.ttf")!;

    /// <summary>
    /// Vertical overflow is on and the default box is 1000 x 200, so short strings neither wrap nor
    /// lose lines unless a test asks for it. The centred pivot puts the origin of vertex positions
    /// in the middle of the box.
    /// </summary>
    private static TextGenerationSettings Settings(float width = 1000f, float height = 200f, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap) => new()
    {
        font = font,
        fontSize = 20,
        color = Color.white,
        lineSpacing = 1f,
        richText = true,
        scaleFactor = 1f,
        textAnchor = TextAnchor.UpperLeft,
        generationExtents = new Vector2(width, height),
        pivot = new Vector2(0.5f, 0.5f),
        horizontalOverflow = wrap,
        verticalOverflow = VerticalWrapMode.Overflow,
    };

    /// <summary>
    /// Well-formed tags get no quads, while unclosed, unopened, unknown or badly valued ones are
    /// drawn letter by letter: the size tag with the value abc gives 10 + 1 + 7 = 18. In the
    /// crossed bold and italic case only one pair counts as markup, leaving 16 - 7 = 9. Plain and
    /// non-breaking spaces do get a quad; tabs and line breaks do not.
    /// </summary>
    [Theory]
    [InlineData("abc", 3)]
    [InlineData("a<b>bc</b>d", 4)]
    [InlineData("<color=#ff0000>x</color> y", 3)]
    [InlineData("<color=red><size=30>x</size></color>", 1)]
    [InlineData("<b>x", 4)]
    [InlineData("x</b>", 5)]
    [InlineData("<b><i>x</b>y</i>", 9)]
    [InlineData("<foo>x</foo>", 12)]
    [InlineData("<size=abc>x</size>", 18)]
    [InlineData("a\tb\nc", 3)]
    [InlineData("a\u00A0b", 3)]
    [InlineData("中文<material=1>字</material>", 3)]
    public void Quads_come_for_visible_characters_only(string text, int quads)
    {
        var generator = new TextGenerator();
        Assert.True(generator.Populate(text, Settings()));
        Assert.Equal(quads, generator.characterCountVisible);
        Assert.Equal(quads * 4, generator.vertexCount);
        // Unlike the quads, this count covers the whole source string, markup included, plus one
        // entry for the end.
        Assert.Equal(text.Length + 1, generator.characterCount);
    }

    [Fact]
    public void Rich_text_off_draws_tags_as_text()
    {
        var generator = new TextGenerator();
        var settings = Settings();
        settings.richText = false;
        generator.Populate("<b>x</b>", settings);
        Assert.Equal(8, generator.characterCountVisible);
    }

    [Fact]
    public void A_colour_tag_colours_its_characters_and_glyph_quads_run_upper_left_clockwise()
    {
        var generator = new TextGenerator();
        generator.Populate("<color=#00ff0080>x</color>y", Settings());
        var verts = generator.verts;
        Assert.Equal(new Color32(0, 255, 0, 128), verts[0].color);
        // Tags yield no vertices, so index 4 is already the first corner of the y. It has the
        // white of the settings, which shows that the colour ended with its tag.
        Assert.Equal(new Color32(255, 255, 255, 255), verts[4].color);
        // Upper left, upper right, lower right, lower left.
        Assert.True(verts[0].position.Y > verts[3].position.Y);
        Assert.True(verts[1].position.X > verts[0].position.X);
        Assert.Equal(verts[1].position.Y, verts[0].position.Y);
        Assert.Equal(verts[2].position.X, verts[1].position.X);
        Assert.Equal(verts[3].position.Y, verts[2].position.Y);
    }

    [Fact]
    public void A_line_breaks_at_the_last_space_that_fits_the_width()
    {
        var generator = new TextGenerator();
        var settings = Settings();
        var fits = generator.GetPreferredWidth("aaaa bb", settings);
        var all = generator.GetPreferredWidth("aaaa bbbb", settings);
        Assert.True(fits < all);
        // Halfway between the two widths, part of the second word would fit but not all of it. The
        // break must therefore fall back to the space at index 4, and the next line starts at 5.
        generator.Populate("aaaa bbbb", Settings(width: (fits + all) / 2f));
        Assert.Equal(2, generator.lineCount);
        Assert.Equal(0, generator.lines[0].startCharIdx);
        Assert.Equal(5, generator.lines[1].startCharIdx);
        Assert.True(generator.lines[1].topY < generator.lines[0].topY);
        // All glyphs, the space included, still have quads.
        Assert.Equal(9, generator.characterCountVisible);
    }

    [Fact]
    public void Chinese_text_breaks_between_any_two_characters_and_a_long_word_breaks_inside()
    {
        var generator = new TextGenerator();
        var two = generator.GetPreferredWidth("中文", Settings());
        // One unit of slack keeps rounding from pushing out the second character, yet leaves no
        // room for a third.
        generator.Populate("中文字符", Settings(width: two + 1f));
        Assert.Equal([0, 2], generator.lines.Select(l => l.startCharIdx));
        var word = generator.GetPreferredWidth("abc", Settings());
        generator.Populate("abcdef", Settings(width: word + 1f));
        Assert.Equal([0, 3], generator.lines.Select(l => l.startCharIdx));
    }

    [Fact]
    public void Truncation_drops_lines_below_the_rectangle_and_overflow_keeps_them()
    {
        var generator = new TextGenerator();
        var settings = Settings(height: 30f);
        settings.verticalOverflow = VerticalWrapMode.Truncate;
        // At font size 20 a height of 30 holds one line but not two, so only the three quads of
        // the first word remain.
        generator.Populate("one\ntwo\nthree", settings);
        Assert.Equal(1, generator.lineCount);
        Assert.Equal(3, generator.characterCountVisible);
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        generator.Populate("one\ntwo\nthree", settings);
        Assert.Equal(3, generator.lineCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f)]
    [InlineData(TextAnchor.UpperRight, 100f)]
    public void Alignment_moves_lines_to_the_edge(TextAnchor anchor, float edge)
    {
        var generator = new TextGenerator();
        var settings = Settings(width: 200f, height: 100f);
        settings.textAnchor = anchor;
        generator.Populate("ab", settings);
        // The box is 200 wide around a centred pivot, so its sides are at -100 and 100. A few
        // units are allowed because a glyph's quad need not start exactly on the edge.
        var xs = generator.verts.Select(v => v.position.X).ToArray();
        if (anchor == TextAnchor.UpperLeft)
            Assert.InRange(xs.Min() - edge, -3f, 3f);
        else
            Assert.InRange(xs.Max() - edge, -3f, 3f);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var generator = new TextGenerator();
        var settings = Settings(width: 60f, height: 30f);
        settings.resizeTextForBestFit = true;
        settings.resizeTextMinSize = 4;
        settings.resizeTextMaxSize = 80;
        settings.verticalOverflow = VerticalWrapMode.Truncate;
        generator.Populate("abcdefgh", settings);
        var size = generator.fontSizeUsedForBestFit;
        // The range leaves out both limits, 4 and 80, so the result must come from the search and
        // not from clamping.
        Assert.InRange(size, 5, 79);
        // The probe has best fit off, so its font size is used as given. The chosen size must wrap
        // within the 30 units of height, with half a unit of tolerance, and the next size up must
        // be too tall or too wide.
        var probe = Settings();
        probe.fontSize = size;
        Assert.True(generator.GetPreferredHeight("abcdefgh", probe with { generationExtents = new Vector2(60f, 0f) }) <= 30.5f);
        probe.fontSize = size + 1;
        var next = new TextGenerator();
        Assert.True(next.GetPreferredHeight("abcdefgh", probe with { generationExtents = new Vector2(60f, 0f) }) > 30.5f
            || next.GetPreferredWidth("abcdefgh", probe) > 60f);
    }
}
