/*
 * Tests SdfFont, which renders glyphs as distance fields into atlas pages and looks characters up
 * through fallback fonts. Fonts come from the same installed CJK font: Dynamic makes one that adds
 * glyphs on demand, while passing a character list makes one with a fixed set. FieldAt reads
 * single atlas pixels to tell inside from outside, and GlyphStart finds the bytes to damage for
 * the faulty-glyph test. The global fallbacks are static, so Dispose clears them before the host
 * goes.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI.MeshText;

[Collection("Engine")]
public sealed class SdfFontTests : IDisposable
{
    // The CJK font the project installs (fonts-wqy-microhei); it has Latin letters too.
    private const string CjkFontFile = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    private static readonly byte[] cjk = File.ReadAllBytes(CjkFontFile);
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        SdfFont.globalFallbacks.Clear();
        host.Dispose();
    }

    /// <summary>
    /// Leaving out the character list is what makes the font dynamic; the tests of fixed fonts call
    /// TryCreate with one.
    /// </summary>
    private static SdfFont Dynamic(int samplingSize = 48, int atlasSize = 1024) => SdfFont.TryCreate(cjk, "WenQuanYi SDF", samplingSize, 5, atlasSize)!;

    /// <summary>The distance value at a point of the glyph's box given as fractions of its width and height from the lower left.</summary>
    private static byte FieldAt(SdfFont font, SdfGlyph glyph, float fx, float fy)
    {
        // The rectangle is in fractions of the page, so multiplying by the page size gives pixels:
        // 0.275 of 1024 is 281.6, cut to 281. R8 has one byte per pixel, so y * size + x indexes
        // it directly. The glyph must have a field.
        var size = font.atlasSize;
        var pixels = font.atlasPages[glyph.page].GetRawTextureData();
        var x = (int)((glyph.uvRect.x + glyph.uvRect.width * fx) * size);
        var y = (int)((glyph.uvRect.y + glyph.uvRect.height * fy) * size);
        return pixels[y * size + x];
    }

    [Fact]
    public void Glyphs_are_distance_fields_inside_their_outline_and_the_face_metrics_are_read()
    {
        var font = Dynamic();
        // The descender is negative, below the baseline, so subtracting it adds its depth to the
        // ascender.
        Assert.True(font.ascender > 0f && font.descender < 0f);
        Assert.True(font.lineHeight >= font.ascender - font.descender);
        Assert.True(font.underlineOffset < 0f && font.underlineThickness >= 1f);
        Assert.True(font.TryGetGlyph('H', out var h));
        Assert.True(font.TryGetGlyph('o', out var o));
        // H's crossbar is at its centre; o's centre is its counter.
        Assert.True(FieldAt(font, h, 0.5f, 0.5f) > SdfFont.OnEdge, "inside H");
        Assert.True(FieldAt(font, o, 0.5f, 0.5f) < SdfFont.OnEdge, "o's counter");
        Assert.True(FieldAt(font, h, 0.02f, 0.02f) < SdfFont.OnEdge / 2, "padding around H");
        // The size includes the padding on both sides, so only a value above twice the padding
        // shows there is an outline between.
        Assert.True(h.advance > 0f && h.size.X > 2 * font.padding);
        Assert.Equal(TextureFormat.R8, font.atlasPages[0].format);
        // A space has an advance and no field.
        Assert.True(font.TryGetGlyph(' ', out var space));
        Assert.Equal(0f, space.size.X);
        Assert.True(space.advance > 0f);
    }

    [Fact]
    public void A_dynamic_font_adds_glyphs_on_first_use_and_says_so_once_per_request()
    {
        var font = Dynamic();
        var changes = 0;
        font.atlasChanged += _ => changes++;
        // The first lookup adds the glyph and raises the event; the second finds it in place. The
        // request then adds two new characters but raises a single event, and one that adds
        // nothing returns false and raises none. That leaves three distinct glyphs.
        Assert.True(font.TryGetGlyph('汉', out _));
        Assert.True(font.TryGetGlyph('汉', out _));
        Assert.Equal(1, changes);
        Assert.True(font.RequestCharacters("汉字汉语"));
        Assert.Equal(2, changes);
        Assert.False(font.RequestCharacters("字语"));
        Assert.Equal(2, changes);
        Assert.Equal(3, font.glyphCount);
    }

    [Fact]
    public void A_static_font_holds_its_characters_only()
    {
        var font = SdfFont.TryCreate(cjk, "Static", characters: "AB")!;
        var changes = 0;
        font.atlasChanged += _ => changes++;
        Assert.Equal(2, font.glyphCount);
        Assert.True(font.TryGetGlyph('B', out _));
        Assert.False(font.TryGetGlyph('C', out _));
        Assert.False(font.RequestCharacters("CD"));
        Assert.Equal(0, changes);
        // HasCharacter asks about the font itself, not the atlas, so it is true for C although the
        // fixed set has no glyph for it.
        Assert.True(font.HasCharacter('C'));
    }

    [Fact]
    public void A_glyph_whose_box_claims_more_than_the_atlas_is_skipped_with_a_warning_and_the_rest_draws()
    {
        // DejaVu Sans with the outline box of "B" claiming the whole coordinate range: 65,535 font units a side.
        var data = File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        using (var probe = FontFace.TryOpen(data, 0, out _)!)
        {
            // A glyph starts with a 16-bit contour count, then xMin, yMin, xMax and yMax at bytes
            // 2, 4, 6 and 8, big-endian. The widest values make the box 32767 + 32768 = 65535
            // units a side. The array is this test's own, so the shared font bytes stay intact.
            var at = GlyphStart(data, probe.FindGlyph('B'));
            foreach (var field in new[] { 2, 4 })
                BinaryPrimitives.WriteInt16BigEndian(data.AsSpan(at + field), short.MinValue);
            foreach (var field in new[] { 6, 8 })
                BinaryPrimitives.WriteInt16BigEndian(data.AsSpan(at + field), short.MaxValue);
        }
        using var log = new Core.LogCapture();
        var font = SdfFont.TryCreate(data, "DejaVu damaged", 48, 5, 1024)!;

        Assert.True(font.RequestCharacters("ABC"));
        // B is remembered as handled although it was not drawn, so the second request has nothing
        // to add, and the warning appears only once.
        Assert.True(font.RequestCharacters("ABC") == false);

        Assert.True(font.TryGetGlyph('B', out var skipped));
        // The skipped glyph is still found, with size zero like a space, so a lookup for it
        // succeeds.
        Assert.Equal(Vector2.Zero, skipped.size);
        Assert.True(font.TryGetGlyph('A', out var a) && a.size.X > 2 * font.padding);
        Assert.True(font.TryGetGlyph('C', out var c) && c.size.X > 2 * font.padding);
        var warning = Assert.Single(log.Warnings, w => w.Contains("U+0042", StringComparison.Ordinal));
        Assert.Contains("DejaVu damaged", warning, StringComparison.Ordinal);
        Assert.Contains("larger than its 1024 px atlas", warning, StringComparison.Ordinal);
        Assert.Empty(log.Errors);
    }

    /// <summary>Where a glyph's outline starts: its glyf offset from the loca table, read the plain way.</summary>
    private static int GlyphStart(byte[] data, int glyph)
    {
        // The font's directory has its table count at byte 4 and 16-byte records from byte 12: a
        // four-letter tag, a checksum, then the table's offset at byte 8 of the record.
        int Table(string tag)
        {
            for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4)); i++)
            {
                if (System.Text.Encoding.ASCII.GetString(data, 12 + 16 * i, 4) == tag)
                    return (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 16 * i + 8));
            }
            throw new InvalidOperationException($"no {tag}");
        }
        // The field at byte 50 of head selects the loca format: 1 for 32-bit offsets, otherwise
        // 16-bit ones stored halved. In the short form an entry of 1000 means byte 2000 of glyf.
        var longLoca = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(Table("head") + 50)) == 1;
        var location = longLoca
            ? (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(Table("loca") + 4 * glyph))
            : 2 * BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(Table("loca") + 2 * glyph));
        return Table("glyf") + location;
    }

    [Fact]
    public void Lookups_go_through_the_font_its_fallbacks_the_global_ones_then_the_missing_box_logged_once()
    {
        using var log = new Core.LogCapture();
        // The three fonts share the same bytes and differ only in the characters they may hold, so
        // the owner returned shows which step of the search answered.
        var latin = SdfFont.TryCreate(cjk, "Latin", characters: "A")!;
        var cjkOnly = SdfFont.TryCreate(cjk, "CJK", characters: "汉")!;
        var dynamic = Dynamic();
        latin.fallbacks.Add(cjkOnly);
        SdfFont.globalFallbacks.Add(dynamic);

        Assert.Equal('A', latin.FindGlyph('A', out var owner).codepoint);
        Assert.Same(latin, owner);
        latin.FindGlyph('汉', out owner);
        Assert.Same(cjkOnly, owner);
        latin.FindGlyph('字', out owner);
        Assert.Same(dynamic, owner);

        const int NoFontHasIt = 0x10FFFD;
        Assert.False(dynamic.HasCharacter(NoFontHasIt));
        // When no font has the character, the box comes from the font that was asked, not from a
        // fallback. Asking twice must still log one warning.
        var box = latin.FindGlyph(NoFontHasIt, out owner);
        Assert.True(box.isMissingBox);
        Assert.Same(latin, owner);
        Assert.True(FieldAt(latin, box, 0.5f, 0.5f) < SdfFont.OnEdge, "the box is hollow");
        latin.FindGlyph(NoFontHasIt, out _);
        Assert.Single(log.Warnings, w => w.Contains("U+10FFFD"));
    }

    [Fact]
    public void A_full_page_opens_another()
    {
        // Small pages hold only a few of the 22 characters at this size. The last one requested
        // must therefore lie on the last page, and the pages all keep the size asked for.
        var font = Dynamic(samplingSize: 32, atlasSize: 128);
        font.RequestCharacters("汉字语言文化中国人民大学生活工作时间地方问题");
        Assert.True(font.atlasPages.Count > 1);
        Assert.True(font.TryGetGlyph('题', out var last));
        Assert.Equal(font.atlasPages.Count - 1, last.page);
        Assert.All(font.atlasPages, p => Assert.Equal(128, p.width));
    }

    [Fact]
    public void Bytes_that_are_no_font_make_no_font()
    {
        // Unreadable data gives null, which callers can test for, while a sampling size out of
        // range throws even though the font bytes are good.
        Assert.Null(SdfFont.TryCreate("not a font at all"u8.ToArray(), "broken"));
        Assert.Throws<ArgumentOutOfRangeException>(() => SdfFont.TryCreate(cjk, "tiny", samplingSize: 2));
    }
}
