/*
 * Checks the emoji text path from markup to mesh: the table loader, the parser's per-glyph
 * records, the quads EmojiText draws, its shadow and its button clicks. Parser tests go through
 * Parse, which writes its records into the handle taken by the constructor, and read them back
 * through Handle or the TryGet calls. Mesh tests build a component with Text, which holds a handle
 * of its own, and read its triangles with Mesh. The emoji lookup and the handles are static state
 * shared by all instances, so the class belongs to the Engine collection, whose tests don't run in
 * parallel with each other.
 */
using System.Numerics;
using Client.Tests.Core;
using EmojiTextSpace;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Client.Tests.UiRender.TextLayout;

[Collection("Engine")]
public sealed class EmojiTextTests : IDisposable
{
    private static readonly string shippedTable = File.ReadAllText(Path.Combine(SampleContent.Folder(), "bundles", "ui", "emoji", "emoji_table.txt"));
    private readonly UiOrderScene scene = new();
    private readonly LogRecorder log = new();
    private readonly int handle;

    /// <summary>
    /// A new instance is built for each test case, so the shipped table is loaded again after a
    /// test that put its own small table in the static lookup. The load starts from an empty
    /// lookup: tests load "smile" again over the shipped one without a duplicate error.
    /// </summary>
    public EmojiTextTests()
    {
        EmojiTextUtil.BuildEmojiLookUp(shippedTable);
        handle = EmojiTextUtil.AllocEmojiTextHandle();
    }

    public void Dispose()
    {
        EmojiTextUtil.ReleaseEmojiTextHandle(handle);
        log.Dispose();
        scene.Dispose();
    }

    /// <summary>
    /// The big and long emoji scales stay at 1, so only the normal scale can change a placeholder's
    /// size.
    /// </summary>
    private static EmojiTextSetting Setting(int size = 20, float scale = 1f) =>
        new() { fontSize = size, emojiScale = scale, bigEmojiScale = 1f, longEmojiScale = 1f, workingRowWidth = 200f };

    /// <summary>
    /// Each call replaces the records of the previous parse in the same handle, so checks on glyphs
    /// must come before the next Parse.
    /// </summary>
    private string Parse(string markup, float scale = 1f) => EmojiTextUtil.ParseText(markup, Setting(scale: scale), handle);

    private EmojiTextUtil.EmojiTextHandle Handle => EmojiTextUtil.GetHandle(handle)!;

    /// <summary>
    /// The private row width is set by reflection before the text is assigned, so that no parse of
    /// this markup can wrap at another width.
    /// </summary>
    private EmojiText Text(string markup, float width = 300f)
    {
        var go = scene.Child("Chat");
        var text = go.AddComponent<EmojiText>();
        text.font = Resources.GetBuiltinResource<Font>("Arial.ttf");
        text.fontSize = 20;
        typeof(EmojiText).GetField("_workingRowWidth", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(text, width);
        text.text = markup;
        return text;
    }

    /// <summary>
    /// Runs the pre-render rebuild, then calls the protected mesh method with a helper of its own,
    /// so the vertices can be read without a canvas drawing them. The stream holds two triangles,
    /// six vertices, per quad, so quad n starts at vertex 6n.
    /// </summary>
    private static List<UIVertex> Mesh(EmojiText text)
    {
        text.Rebuild(CanvasUpdate.PreRender);
        using var vh = new VertexHelper();
        typeof(EmojiText).GetMethod("OnPopulateMesh", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(text, [vh]);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        return stream;
    }

    [Fact]
    public void A_table_line_makes_a_named_emoji_of_its_atlas_rectangle()
    {
        // The first line is a header and makes no entry. After the name come the frame count, x, y
        // and the two sizes, which is the order the tuple below compares.
        EmojiTextUtil.BuildEmojiLookUp("header\n0\tsmile\t1\t0.5\t0.25\t0.125\t0.125\t1\n");

        var info = EmojiTextUtil.emojiLookup["smile"];
        Assert.Equal((1, 0.5f, 0.25f, 0.125f, 0.125f), (info.emojiCount, info.x, info.y, info.size_x, info.size_y));
        Assert.True(info.IsNormalEmoji);
        Assert.False(info.IsLongEmoji || info.IsBigEmoji || info.IsIgnoreScale);
    }

    [Fact]
    public void A_bad_table_line_fails_the_load_naming_it_and_keeps_the_lines_before()
    {
        var e = Assert.Throws<FormatException>(() => EmojiTextUtil.BuildEmojiLookUp("h\n0\tsmile\t1\t0\t0\t0.25\t0.25\t1\n1\tsad\tone\t0\t0\t0.25\t0.25\t1\n"));

        Assert.Contains("line 3", e.Message);
        Assert.True(EmojiTextUtil.emojiLookup.ContainsKey("smile"));
        // Two more ways to fail: a line that ends after five columns, and a name that occurs twice
        // in one table.
        Assert.Throws<FormatException>(() => EmojiTextUtil.BuildEmojiLookUp("h\n0\tsmile\t1\t0\t0\n"));
        Assert.Throws<FormatException>(() => EmojiTextUtil.BuildEmojiLookUp("h\n0\ta\t1\t0\t0\t1\t1\t1\n0\ta\t1\t0\t0\t1\t1\t1\n"));
    }

    [Theory]
    [InlineData(1f, "%")]
    [InlineData(1.5f, "<size=30>%</size>")]
    public void An_emoji_becomes_one_placeholder_sized_by_its_scale(float scale, string expected)
    {
        // At scale 1.5 the size is 20 * 1.5 = 30 and the tag "<size=30>" puts the placeholder at
        // character 9; at scale 1 no tag is written and it stands at 0.
        Assert.Equal(expected, Parse("[smile]", scale));

        // Only the placeholder is a glyph; the size tag's characters are not.
        Assert.Equal(expected.IndexOf('%'), Assert.Single(Handle.indexMap));
        Assert.True(EmojiTextUtil.TryGetEmojiInfo(handle, 0, out var info) && info.IsNormalEmoji);
    }

    [Theory]
    [InlineData("[!smile]", "[smile]")]
    [InlineData("[nope]", "[nope]")]
    [InlineData("a b", "a\u00A0b")]
    [InlineData("x</b>", "x</b>")]
    [InlineData("<foo>x", "<foo>x")]
    [InlineData("[smi", "[smi")]
    public void Escapes_unknown_names_spaces_and_unpaired_tags_come_out_as_text(string markup, string expected)
    {
        // All of these outputs are plain text, so the parser must count each character as a glyph:
        // "x</b>" gives five, because its closing tag has no opening one.
        Assert.Equal(expected, Parse(markup));
        Assert.Equal(expected.Length, Handle.indexMap.Count);
    }

    [Theory]
    [InlineData("<color=red>x</color>", 1, 11)]
    [InlineData("<i>x", 4, 3)]
    public void Glyph_numbers_skip_the_characters_of_closed_engine_tags(string markup, int glyphs, int positionOfX)
    {
        // "<color=red>" is 11 characters long, so the only glyph, x, maps to position 11. "<i>" is
        // never closed, so its three characters are glyphs too and x is the fourth, at position 3.
        Assert.Equal(markup, Parse(markup));

        Assert.Equal(glyphs, Handle.indexMap.Count);
        Assert.Equal(positionOfX, Handle.indexMap[glyphs - 1]);
    }

    [Fact]
    public void A_button_span_takes_its_bracketed_index_and_line_spans_count_up()
    {
        // The button tag and its bracketed index both vanish from the output, so glyph 1 is the
        // "o" of "Go".
        Assert.Equal("Go", Parse("<button><3>Go</button>"));
        Assert.True(EmojiTextUtil.TryGetButtonIndex(handle, 1, out var button));
        Assert.Equal(3, button);

        Assert.Equal("abcd", Parse("<line>ab</line><line>cd</line>"));
        // A failed lookup is turned into -9, which can't be confused with a span number or with
        // -1.
        var lines = Enumerable.Range(0, 4).Select(g => EmojiTextUtil.TryGetUnderLineIndex(handle, g, out var l) ? l : -9).ToArray();
        Assert.Equal([0, 0, 1, 1], lines);

        // A button span without an index is still found; it reports -1 as its index.
        Assert.Equal("x", Parse("<button>x</button>"));
        Assert.True(EmojiTextUtil.TryGetButtonIndex(handle, 0, out var none));
        Assert.Equal(-1, none);
        Assert.Equal("ab", Parse("<flash>a</flash>b"));
        Assert.Equal((true, false), (EmojiTextUtil.IsFlash(handle, 0), EmojiTextUtil.IsFlash(handle, 1)));
    }

    [Fact]
    public void Handles_are_taken_lowest_first_and_given_back()
    {
        var a = Text("a");
        var b = Text("b");
        // The constructor already holds a handle, so the numbers are compared with each other and
        // not with fixed values.
        var (first, second) = (a.EmojiHandleID, b.EmojiHandleID);
        // Immediate destruction gives the handle back before the next text is made; a normal
        // destroy would wait for the end of the frame.
        Engine.Object.DestroyImmediate(a.gameObject);
        var c = Text("c");

        Assert.Equal(first, c.EmojiHandleID);
        Assert.NotEqual(first, second);
        // An index past the end of the list is logged as an error and doesn't throw.
        EmojiTextUtil.ReleaseEmojiTextHandle(9999);
        Assert.Equal(1, log.CountStarting("ReleaseEmojiTextHandle out of list Index:9999 ListCount:", LogType.Error));
    }

    [Fact]
    public void Emoji_quads_carry_their_atlas_cell_and_other_glyphs_keep_theirs()
    {
        var text = Text("a[heart]");

        var stream = Mesh(text);

        // One quad for the letter and one for the heart. The letter's uv1 stays zero, which tells
        // it from an emoji.
        Assert.Equal(12, stream.Count);
        Assert.All(stream.Take(6), v => Assert.Equal(Vector4.Zero, v.uv1));
        // The heart's cell spans 0.25 to 0.5 across and 0.75 to 1 up. Each edge is drawn in by a
        // 64th of the cell, 0.00390625, so the left edge is 0.25390625. Distinct reduces the six
        // vertices to four corners.
        var m = 0.25f / 64f;
        var corners = stream.Skip(6).Select(v => new Vector2(v.uv1.X, v.uv1.Y)).Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
        Assert.Equal([new(0.25f + m, 0.75f + m), new(0.25f + m, 1f - m), new(0.5f - m, 0.75f + m), new(0.5f - m, 1f - m)], corners);
        text.EnableGray = true;
        Assert.All(Mesh(text).Skip(6), v => Assert.Equal(1f, v.tangent.Z));
    }

    [Fact]
    public void The_emoji_shadow_shadows_the_glyphs_and_leaves_the_emoji()
    {
        var text = Text("a[heart]");
        text.gameObject.AddComponent<EmojiTextShadow>();
        scene.Host.Step();
        using var vh = new VertexHelper();
        vh.AddUIVertexTriangleStream(Mesh(text));

        text.GetComponent<EmojiTextShadow>()!.ModifyMesh(vh);

        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        // Twelve vertices go in and eighteen come out: only the letter's quad gets a shadow copy.
        // The copy comes first, in half-transparent black, and the heart's quad follows it.
        Assert.Equal(18, stream.Count);
        Assert.All(stream.Take(6), v => Assert.Equal(new Color32(0, 0, 0, 128), v.color));
        Assert.All(stream.Skip(6).Take(6), v => Assert.True(v.uv1.X > 0f));
    }

    [Fact]
    public void A_click_on_a_button_span_reaches_its_handler_with_the_press_position()
    {
        var text = Text("<button><3>Go</button> and on");
        var clicks = new List<Vector2>();
        text.AddClickListener((x, y) => clicks.Add(new Vector2(x, y)), 3);
        // The button rectangles are read after the mesh is built, since they depend on where the
        // glyphs were laid out.
        Mesh(text);
        var rect = text.ButtonBuilder.ButtonRects[3].Single();
        // The rectangle's y is its top edge in the text's local space, so the centre lies half a
        // height below it.
        var centre = new Vector3(rect.x + rect.width / 2f, rect.y - rect.height / 2f, 0f);
        var screen = RectTransformUtility.WorldToScreenPoint(null, text.transform.TransformPoint(centre));
        // Three widths to the right of the centre is well outside the span, so this point must hit
        // no button.
        var far = RectTransformUtility.WorldToScreenPoint(null, text.transform.TransformPoint(centre + new Vector3(rect.width * 3f, 0f, 0f)));

        Assert.Equal(3, text.IsClickButton(screen));
        Assert.Equal(-1, text.IsClickButton(far));
        text.OnPointerClick(new PointerEventData(null) { pressPosition = screen, position = screen });
        text.OnPointerClick(new PointerEventData(null) { pressPosition = far, position = far });

        Assert.Equal([screen], clicks);
    }

    [Fact]
    public void Two_line_spans_draw_two_underlines_under_their_own_letters()
    {
        var text = Text("<line>ab</line> <line>cd</line>");

        var stream = Mesh(text);

        // Five glyph quads (a, b, the space, c, d) and two underline quads, each after its span's last glyph.
        Assert.Equal((5 + 2) * 6, stream.Count);
        // Vertices 0 to 11 are a and b, so the first underline is 12 to 17. Its left end must
        // match a's left edge, vertex 0, and its right end b's right edge, vertex 8.
        var first = stream.Skip(12).Take(6).ToList();
        Assert.All(first, v => Assert.Equal(Vector4.Zero, v.uv0));
        Assert.Equal(stream[0].position.X, first.Min(v => v.position.X), 3);
        Assert.Equal(stream[6 + 2].position.X, first.Max(v => v.position.X), 3);
    }

    [Fact]
    public void A_long_emoji_that_would_wrap_is_moved_to_the_next_line()
    {
        var text = Text("abcdefghijklmn[wave]", width: 160f);

        Assert.Contains('\n', text.EmojiTextParsed);
        // The parser itself writes the line feed, directly before the placeholder, when the emoji
        // doesn't fit after the fourteen letters.
        Assert.Equal(text.EmojiTextParsed.IndexOf('%'), text.EmojiTextParsed.IndexOf('\n') + 1);
        var stream = Mesh(text);
        // Y grows upwards, so the emoji's vertices must lie below the lowest letter vertex, with
        // one unit of slack.
        var letters = stream.Take(14 * 6).Min(v => v.position.Y);
        var wave = stream.Skip(14 * 6).ToList();
        Assert.All(wave, v => Assert.True(v.position.Y < letters + 1f));
        Assert.All(wave, v => Assert.True(v.uv1.X > 0f));
    }

    [Fact]
    public void Parsing_a_thousand_chat_lines_allocates_only_the_output_strings()
    {
        var lines = Enumerable.Range(0, 1000).Select(i => $"<color=#ffcc00>player{i % 7}</color>: hi [smile] <button><{i % 5}>Go</button> <line>see</line>").ToArray();
        // This pass lets reused buffers grow to their full size, so that their growth isn't
        // measured below.
        foreach (var line in lines)
            Parse(line);
        long expected = 0;
        foreach (var line in lines)
            expected += 32 + 2L * Parse(line).Length;

        // The counter covers this thread alone, so work on other threads doesn't disturb it. The
        // bound leaves at most 10 bytes a line, less than the smallest heap object, so even one
        // extra allocation per line fails the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var line in lines)
            Parse(line);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A string takes about 22 bytes of header and length plus two per character, rounded up to 8: 32 + 2n bounds it.
        Assert.True(allocated <= expected, $"{allocated} bytes allocated for output strings of at most {expected}");
    }
}
