/*
 * Tests MeshText from string to rendered vertices: metrics, wrapping, markup, links, gradients,
 * fallback fonts, overflow and the cost of rebuilding. Label creates a text on the fixture's
 * canvas and steps one frame, so a test can read the layout and mesh at once; after changing a
 * property it must step again, or call RebuildMeshNow. Quads have four vertices, which is why
 * expected counts are multiples of four. The Latin font is new for each test case, while the
 * global fallbacks are static and are cleared in Dispose.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI.MeshText;

/// <summary>
/// Some tests compare static counters such as GraphicRebuildCount, which would shift if another
/// class in the collection stepped the engine at the same time. xUnit runs classes of one
/// collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class MeshTextTests : IDisposable
{
    private const string LatinFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string CjkFile = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    /// <summary>
    /// The bytes are read once and shared; fonts are built from them per test, so glyphs added by
    /// one test do not appear in the next.
    /// </summary>
    private static readonly byte[] latinBytes = File.ReadAllBytes(LatinFile);
    private static readonly byte[] cjkBytes = File.ReadAllBytes(CjkFile);
    private readonly UiFixture ui = new();
    private readonly SdfFont latin = SdfFont.TryCreate(latinBytes, "Latin SDF")!;

    public void Dispose()
    {
        // Global fallbacks outlive the test and would change which font supplies a glyph later on.
        // Fallbacks added to the latin instance need no clearing, as that instance is not used
        // again.
        SdfFont.globalFallbacks.Clear();
        ui.Dispose();
    }

    private Engine.UI.MeshText Label(string content, float size = 24f, Vector2? box = null, SdfFont? font = null) =>
        Label<Engine.UI.MeshText>(content, size, box, font);

    /// <summary>
    /// The type parameter lets a test put a subclass through the same setup, as the one with
    /// OutlinedText does.
    /// </summary>
    private T Label<T>(string content, float size = 24f, Vector2? box = null, SdfFont? font = null) where T : Engine.UI.MeshText
    {
        var text = ui.Add<T>("Label", box ?? new Vector2(600f, 200f));
        text.font = font ?? latin;
        text.fontSize = size;
        text.text = content;
        ui.Step();
        return text;
    }

    [Fact]
    public void A_text_whose_atlas_another_text_grew_during_the_rebuild_rebuilds_in_the_next_frame()
    {
        // Both texts use the same font instance and so the same atlas, which already holds a and b
        // from these two builds.
        var first = Label("ab");
        var second = Label("ab");
        using var log = new Engine.Tests.Core.LogCapture();
        // New glyphs: the first text's rebuild grows the shared atlas while graphics are rebuilding.
        first.text = "xyz";
        ui.Step();
        // Taken after the frame in which the atlas grew, so a higher count afterwards can only
        // come from the following frame. The second text cannot be queued during the rebuild
        // itself; the registry must log no error about it.
        var afterGrowth = CanvasUpdateRegistry.GraphicRebuildCount;
        ui.Step();

        Assert.DoesNotContain(log.Errors, e => e.Contains("[CanvasUpdateRegistry]", StringComparison.Ordinal));
        Assert.True(CanvasUpdateRegistry.GraphicRebuildCount > afterGrowth, "the second text was not rebuilt after the atlas grew");
        Assert.Equal("ab", second.text);
    }

    [Fact]
    public void A_line_advances_by_the_fonts_horizontal_metrics_at_the_size()
    {
        var text = Label("Hello world");
        using var face = FontFace.TryOpen(latinBytes, 0, out _)!;
        // The expected width is computed straight from the font: the advance of each glyph in font
        // units, times the scale for size 24. The half-pixel tolerance absorbs small differences
        // in the layout.
        var expected = 0f;
        foreach (var c in "Hello world")
        {
            face.HorizontalMetrics(face.FindGlyph(c), out var advance, out _);
            expected += advance * face.Scale(24f);
        }
        var chars = text.layout.characters;
        Assert.Equal(11, chars.Count);
        Assert.Equal(expected, chars[^1].cellMax.X - chars[0].cellMin.X, 0.5f);
        // One quad per glyph but the space.
        Assert.Equal(40, text.mesh!.vertices.Count);
        Assert.Equal(40, text.canvasRenderer.Vertices.Count);
    }

    [Fact]
    public void Word_wrap_starts_lines_where_the_engine_text_of_the_same_font_and_size_starts_them()
    {
        // The older Text component serves as the reference. Both get the same font bytes, size,
        // width and string, so their line starts can be compared directly.
        const string Content = "The quick brown fox jumps over the lazy dog again";
        var mesh = Label(Content, 24f, new Vector2(100f, 400f));
        var engineText = ui.Add<Text>("Engine", new Vector2(100f, 400f));
        engineText.font = new Font("Latin", latinBytes);
        engineText.fontSize = 24;
        engineText.horizontalOverflow = HorizontalWrapMode.Wrap;
        engineText.verticalOverflow = VerticalWrapMode.Overflow;
        engineText.text = Content;
        ui.Step();
        var expected = engineText.cachedTextGenerator.lines.Select(l => l.startCharIdx).ToArray();
        // A line stores a position in the layout's character list; that character's index leads
        // back to the source string, which is what startCharIdx counts.
        var actual = mesh.layout.lines.Select(l => mesh.layout.characters[l.firstCharacter].index).ToArray();
        // Guards against an empty success: if nothing wrapped, both lists would hold a single
        // start and match anyway.
        Assert.True(expected.Length > 2);
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Bold_and_colour_tags_mark_their_quads()
    {
        var text = Label("<b>a</b><color=#FF0000>b</color>");
        var v = text.mesh!.vertices;
        Assert.Equal(8, v.Count);
        // The sign of uv1.Y marks the weight, negative for bold and positive for regular. The z
        // and w of uv0 stay zero in a plain build, leaving them for subclasses to fill.
        Assert.All(v.Take(4), x => Assert.True(x.uv1.Y < 0f));
        Assert.All(v.Skip(4), x => Assert.True(x.uv1.Y > 0f));
        Assert.All(v.Skip(4), x => Assert.Equal(new Color32(255, 0, 0, 255), x.color));
        Assert.All(v, x => Assert.Equal(Vector2.Zero, new Vector2(x.uv0.Z, x.uv0.W)));
    }

    /// <summary>
    /// Tags that stay as text count as characters, and the space has no quad: "x&lt;b y" is 5
    /// characters but 4 quads, and "a&lt;wave&gt;b" is 1 + 6 + 1 = 8 of both.
    /// </summary>
    [Theory]
    [InlineData("x<b y", 5, 4)]
    [InlineData("a<wave>b", 8, 8)]
    [InlineData("<i>a</b>", 8, 8)]
    public void An_unpaired_or_unknown_tag_stays_text(string content, int characters, int quads)
    {
        var text = Label(content);
        Assert.Equal(characters, text.layout.characters.Count);
        Assert.Equal(quads * 4, text.mesh!.vertices.Count);
    }

    [Fact]
    public void A_link_covers_its_characters_and_is_found_under_the_pointer()
    {
        var text = Label("<link=\"7\">Go</link> on", 40f);
        var link = Assert.Single(text.layout.links);
        Assert.Equal(new MeshTextLink("7", 0, 2), link);
        var g = text.layout.characters[0];
        // Cell corners are in the text's local space and FindLinkAt takes a screen point, so the
        // centre of the G goes through the transform first. The result is an index into the links,
        // or -1.
        var centre = text.transform.TransformPoint(new Vector3((g.cellMin + g.cellMax) * 0.5f, 0f));
        Assert.Equal(0, text.FindLinkAt(new Vector2(centre.X, centre.Y), null));
        var beside = text.transform.TransformPoint(new Vector3(text.layout.characters[^1].cellMax.X + 30f, g.cellMin.Y + 5f, 0f));
        Assert.Equal(-1, text.FindLinkAt(new Vector2(beside.X, beside.Y), null));
        // The characters are G, o, space, o, n, so index 3 is the first letter after the space,
        // outside the link's two characters.
        var onSpace = text.layout.characters[3];
        var afterLink = text.transform.TransformPoint(new Vector3((onSpace.cellMin + onSpace.cellMax) * 0.5f, 0f));
        Assert.Equal(-1, text.FindLinkAt(new Vector2(afterLink.X, afterLink.Y), null));
    }

    [Fact]
    public void A_vertical_gradient_colours_top_and_bottom_and_a_preset_wins()
    {
        var text = Label("AB");
        text.colorMode = MeshTextColorMode.VerticalGradient;
        // The four colours are top-left, top-right, bottom-left, bottom-right, as the checks show:
        // red on both top vertices, blue on both bottom ones.
        text.cornerColors = new CornerColors(Color.red, Color.red, Color.blue, Color.blue);
        ui.Step();
        var v = text.mesh!.vertices;
        Color32 red = Color.red, blue = Color.blue, green = Color.green;
        for (var q = 0; q < v.Count; q += 4)
        {
            Assert.Equal(blue, v[q].color);       // bottom-left
            Assert.Equal(red, v[q + 1].color);    // top-left
            Assert.Equal(red, v[q + 2].color);    // top-right
            Assert.Equal(blue, v[q + 3].color);   // bottom-right
        }
        var preset = ScriptableObject.CreateInstance<CornerColorsPreset>();
        preset.colorMode = MeshTextColorMode.HorizontalGradient;
        // The preset brings its own mode as well as its colours. Horizontally the left side takes
        // the first colour and the right side the second; had the text's vertical mode remained,
        // vertex 0 would be black.
        preset.cornerColors = new CornerColors(green, Color.white, Color.black, Color.black);
        text.cornerColorsPreset = preset;
        ui.Step();
        Assert.Equal(green, text.mesh!.vertices[0].color);
        Assert.Equal(green, text.mesh.vertices[1].color);
        Assert.Equal((Color32)Color.white, text.mesh.vertices[2].color);
    }

    [Fact]
    public void Fallback_glyphs_go_to_a_sub_mesh_that_is_hidden_when_unused()
    {
        var cjk = SdfFont.TryCreate(cjkBytes, "WenQuanYi SDF")!;
        // The fallback is added before the first build, so the character missing from the Latin
        // font is found in that same frame.
        latin.fallbacks.Add(cjk);
        var text = Label("A汉");
        Assert.Equal(2, text.materialCount);
        Assert.Equal(4, text.mesh!.vertices.Count);
        var sub = text.GetSubMesh(1)!;
        Assert.Same(cjk, sub.font);
        Assert.Equal(4, sub.mesh!.vertices.Count);
        Assert.Equal(4, sub.canvasRenderer.Vertices.Count);
        Assert.Same(cjk.atlasPages[0], sub.canvasRenderer.texture);
        Assert.True(sub.gameObject.activeInHierarchy);
        text.text = "A";
        ui.Step();
        Assert.Equal(1, text.materialCount);
        Assert.False(sub.gameObject.activeSelf);
        // Using the fallback again must bring back the same sub-mesh object, now with two quads,
        // so going back and forth does not pile up children.
        text.text = "汉字";
        ui.Step();
        Assert.Same(sub, text.GetSubMesh(1));
        Assert.True(sub.gameObject.activeSelf);
        Assert.Equal(8, sub.canvasRenderer.Vertices.Count);
    }

    [Fact]
    public void A_character_in_no_font_draws_the_missing_box()
    {
        // U+E123 is a private use code point. The box that stands in for it counts as visible and
        // has a quad of its own, hence 2 × 4 vertices.
        var text = Label("A\uE123");
        Assert.Equal(8, text.mesh!.vertices.Count);
        Assert.Equal(2, text.layout.characters.Count(c => c.visible));
    }

    [Fact]
    public void Margins_larger_than_the_rectangle_give_an_empty_mesh()
    {
        var text = Label("Hello", 24f, new Vector2(100f, 50f));
        Assert.NotEmpty(text.canvasRenderer.Vertices);
        // Left and right margins add up to 120 in a rectangle 100 wide, which leaves a negative
        // width. The check before it shows the text did draw until then.
        text.margin = new Vector4(60f, 0f, 60f, 0f);
        ui.Step();
        Assert.Empty(text.canvasRenderer.Vertices);
    }

    [Theory]
    [InlineData(MeshTextOverflow.Overflow, 3)]
    [InlineData(MeshTextOverflow.Truncate, 1)]
    [InlineData(MeshTextOverflow.Ellipsis, 1)]
    public void Lines_below_the_rectangle_are_cut_by_the_overflow_mode(MeshTextOverflow mode, int lines)
    {
        // A height of 40 has room for one line at size 24 but not for two, so the modes differ
        // from the second line on.
        var text = Label("one<br>two<br>three", 24f, new Vector2(300f, 40f));
        text.overflow = mode;
        ui.Step();
        Assert.Equal(lines, text.layout.lines.Count(l => l.visible));
        var drawn = text.mesh!.vertices.Count / 4;
        // The three words have 3 + 3 + 5 = 11 glyphs and the line breaks draw nothing. The
        // ellipsis is a single glyph, so that mode gives 3 + 1.
        var expected = mode switch
        {
            MeshTextOverflow.Overflow => 11,
            MeshTextOverflow.Truncate => 3,
            _ => 4,    // "one" and the ellipsis
        };
        Assert.Equal(expected, drawn);
    }

    [Fact]
    public void Preferred_size_is_the_one_line_width_and_the_wrapped_height()
    {
        var text = Label("Hello world", 24f, new Vector2(60f, 300f));
        // Infinite limits switch wrapping off, so the result does not depend on the rectangle,
        // which is only 60 wide. At a limit of 80 the text, over 100 wide, must break; 1.8 leaves
        // slack because two lines need not be exactly twice as high.
        var one = text.GetPreferredSize("Hello world", float.PositiveInfinity, float.PositiveInfinity);
        Assert.True(one.X > 100f);
        var wrapped = text.GetPreferredSize("Hello world", 80f, float.PositiveInfinity);
        Assert.True(wrapped.Y > one.Y * 1.8f, $"{wrapped.Y} vs {one.Y}");
        Assert.Equal(one.X, text.preferredWidth, 0.01f);
    }

    private sealed class OutlinedText : Engine.UI.MeshText
    {
        public bool sawChanged;

        protected override void BuildTextMesh()
        {
            // Read before the base build, so the field records the state in which the override was
            // entered.
            sawChanged = propertiesChanged;
            base.BuildTextMesh();
            var v = mesh!.vertices;
            for (var i = 0; i < v.Count; i++)
            {
                var x = v[i];
                x.uv0.Z = 0.2f;
                x.uv0.W = 0.5f;
                // The edit is made on a local variable and reaches the mesh through this store.
                v[i] = x;
            }
        }
    }

    [Fact]
    public void A_subclass_post_processes_the_built_mesh_and_its_edits_reach_the_renderer()
    {
        var text = Label<OutlinedText>("Hi");
        // The flag is up while the mesh is built, down after the frame, up again as soon as the
        // text is set, and down after the next frame.
        Assert.True(text.sawChanged);
        Assert.False(text.propertiesChanged);
        Assert.All(text.canvasRenderer.Vertices, v => Assert.Equal(new Vector2(0.2f, 0.5f), new Vector2(v.uv0.Z, v.uv0.W)));
        text.text = "Ho";
        Assert.True(text.propertiesChanged);
        ui.Step();
        Assert.False(text.propertiesChanged);
    }

    [Fact]
    public void A_dynamic_font_growing_makes_its_texts_build_again()
    {
        var text = Label("AB");
        var updates = text.canvasRenderer.meshUpdateCount;
        // The font grows without the text being touched, so only the font's change can cause the
        // rebuild. The second Step checks that it happens once and does not repeat each frame.
        latin.RequestCharacters("xyz");
        ui.Step();
        Assert.True(text.canvasRenderer.meshUpdateCount > updates);
        var settled = text.canvasRenderer.meshUpdateCount;
        ui.Step();
        Assert.Equal(settled, text.canvasRenderer.meshUpdateCount);
    }

    [Fact]
    public void A_still_text_with_a_fallback_sub_mesh_under_a_sorting_canvas_allocates_nothing_per_frame()
    {
        latin.fallbacks.Add(SdfFont.TryCreate(cjkBytes, "WenQuanYi SDF")!);
        var nested = ui.Add<Canvas>("Screens", new Vector2(1280f, 720f));
        nested.overrideSorting = true;
        nested.sortingOrder = 100;
        var text = ui.Add<Engine.UI.MeshText>("Title", new Vector2(480f, 96f), parent: nested.transform);
        text.font = latin;
        text.fontSize = 72f;
        text.text = "Lobby 大厅";
        text.transform.localScale = new Vector3(1f / 3f, 1f / 3f, 1f);
        // These frames let the first build, the new glyphs and any buffers settle, so the 60
        // measured frames show only the steady cost.
        ui.Step(30);
        var updates = text.canvasRenderer.meshUpdateCount;

        var before = GC.GetAllocatedBytesForCurrentThread();
        ui.Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(2, text.materialCount);
        // An unchanged count shows that the text really stood still, and was not rebuilt at no
        // cost.
        Assert.Equal(updates, text.canvasRenderer.meshUpdateCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Rebuilding_with_a_text_no_longer_than_before_allocates_nothing()
    {
        var text = Label("Score 000000 of the best players here now", 24f, new Vector2(1200f, 100f));
        // The strings are created up front, so their own allocations stay out of the measurement.
        // Six-digit padding keeps them all as long as the first text.
        var texts = Enumerable.Range(0, 20).Select(i => $"Score {i:000000} of the best players here now").ToArray();
        foreach (var t in texts)
        {
            text.text = t;
            // The first pass brings the digits into the atlas and lets buffers grow; the second
            // repeats the same strings and is the one measured. Rebuilding directly keeps the rest
            // of the frame out of the figure.
            text.RebuildMeshNow();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in texts)
        {
            text.text = t;
            text.RebuildMeshNow();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
