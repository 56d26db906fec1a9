/*
 * Runs the font checks and the rasteriser against installed fonts and against damaged copies of
 * one of them. FontFile locates tables, character maps and glyphs in the raw bytes, so a test can
 * change a chosen field; FontFace.TryOpen then either refuses the data or returns a face that
 * Pixels draws. The unchanged bytes are loaded once and shared, so a test copies them before
 * writing. One test goes through a Text component instead, to cover the fallback font.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Font files are checked before the rasteriser reads them: real fonts pass, broken ones are refused with a reason,
/// broken glyphs draw empty, and no mutation of a real font makes the rasteriser crash the process.
/// </summary>
[Collection("Engine")]
public sealed class FontValidatorTests
{
    private const string FixtureFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    // Latin letters, digits and composed letters (drawn from parts of other glyphs).
    private const string Drawn = "AaBgQ09&ÄéÅñ";

    /// <summary>
    /// Read on first use and shared by the tests; take a copy with ToArray before changing a byte,
    /// or later tests would start from a damaged font.
    /// </summary>
    private static readonly Lazy<byte[]> fixture = new(() => File.ReadAllBytes(FixtureFile));

    [Fact]
    public void Every_glyph_of_every_installed_TrueType_font_passes()
    {
        var files = Directory.EnumerateFiles("/usr/share/fonts/truetype", "*.tt?", SearchOption.AllDirectories).ToArray();
        // Guards against a scan that finds nothing useful and passes without checking a font.
        Assert.Contains(FontTextures.FallbackFontFile, files);
        foreach (var file in files)
        {
            var data = File.ReadAllBytes(file);
            // A collection file starts with the tag ttcf and stores its number of faces at byte 8;
            // another file counts as one face.
            var faces = data.AsSpan(0, 4).SequenceEqual("ttcf"u8) ? (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8)) : 1;
            for (var face = 0; face < faces; face++)
            {
                Assert.True(FontValidator.TryCheck(data, face, out var layout, out var error), $"{file} face {face}: {error}");
                var broken = Enumerable.Range(0, layout!.GlyphCount).Where(g => !FontValidator.CheckGlyph(data, layout, g)).ToArray();
                Assert.True(broken.Length == 0, $"{file} face {face}: glyphs {string.Join(", ", broken.Take(10))} of {layout.GlyphCount} fail");
            }
        }
    }

    /// <summary>
    /// Each row holds a key for the switch in the test below and a fragment that the error message
    /// must contain.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles() => new()
    {
        { "table count", "the file ends inside the table directory" },
        { "table length", "lies outside the file" },
        { "units per em", "units per em" },
        { "metrics count", "hhea counts no horizontal metrics" },
        { "glyph count", "is shorter than hhea and maxp say" },
        { "map count", "cmap subtable" },
        { "PostScript outlines", "PostScript (CFF) outlines" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_font_with_one_broken_field_is_refused_with_the_reason(string field, string reason)
    {
        var data = fixture.Value.ToArray();
        // Shares the array instead of copying it, so its lookups see each byte written here.
        var font = new FontFile(data);
        switch (field)
        {
            case "table count":
                // High byte of the table count: at least 0xFF00 = 65280 records of 16 bytes, a
                // directory of over a million bytes.
                data[4] = 0xFF;
                break;
            case "table length":
                // High byte of the length in the glyf record, making the table claim more than two
                // billion bytes.
                data[font.Record("glyf") + 12] = 0x7F;
                break;
            case "units per em":
                // Units per em is a 16-bit value, so both bytes must be cleared to make it zero;
                // the glyph scale is derived from it.
                data[font.Table("head") + 18] = 0;
                data[font.Table("head") + 19] = 0;
                break;
            case "metrics count":
                data[font.Table("hhea") + 34] = 0;
                data[font.Table("hhea") + 35] = 0;
                break;
            case "glyph count":
                // High byte of the glyph count, which becomes at least 65280, more than the font's
                // metrics cover.
                data[font.Table("maxp") + 4] = 0xFF;
                break;
            case "map count":
                // The high byte of the search shift (segment maps) or of the group count (group maps).
                data[font.UnicodeMap + 12] = 0xFF;
                break;
            case "PostScript outlines":
                "OTTO"u8.CopyTo(data);
                break;
        }

        Assert.Null(FontFace.TryOpen(data, 0, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_composite_glyph_made_of_itself_draws_empty_and_the_other_glyphs_still_draw()
    {
        var data = fixture.Value.ToArray();
        var font = new FontFile(data);
        // The probe opens the intact bytes just to look up the glyph index; its offsets hold for
        // the copy, which is still identical at this point.
        using (var probe = FontFace.TryOpen(fixture.Value, 0, out _)!)
        {
            var composite = probe.FindGlyph('Ä');
            var at = font.GlyphStart(composite);
            // A glyph starts with a signed contour count, and a negative one marks a composite.
            // Ten bytes of header and two of flags come before the index of the first part, hence
            // the offset 12 below.
            Assert.True((short)BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at)) < 0, "Ä is not a composite in the fixture");
            // Its first part now names the glyph itself: the rasteriser would recurse until the stack ends.
            BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(at + 12), (ushort)composite);
        }

        // The file must still open: a bad glyph costs only that glyph, not the font.
        using var face = FontFace.TryOpen(data, 0, out _)!;
        var scale = face.Scale(32);
        Assert.Equal(0, Pixels(face, face.FindGlyph('Ä'), scale));
        Assert.True(Pixels(face, face.FindGlyph('A'), scale) > 50);
    }

    [Fact]
    public void A_glyph_placed_outside_glyf_draws_empty()
    {
        var data = fixture.Value.ToArray();
        var font = new FontFile(data);
        using var probe = FontFace.TryOpen(fixture.Value, 0, out _)!;
        var glyph = probe.FindGlyph('B');
        // Its end moves far past the end of glyf.
        var entry = font.Table("loca") + (font.LongLoca ? 4 : 2) * (glyph + 1);
        // A glyph's end is the next entry in loca, so entry glyph + 1 is changed. Offsets are
        // big-endian, so the first byte is the highest one.
        data[entry] = 0xFF;

        using var face = FontFace.TryOpen(data, 0, out _)!;
        var scale = face.Scale(32);
        Assert.Equal(0, Pixels(face, glyph, scale));
        Assert.True(Pixels(face, face.FindGlyph('A'), scale) > 50);
    }

    [Fact]
    public void A_font_refused_in_a_bundle_draws_its_text_with_the_fallback_font()
    {
        var data = fixture.Value.ToArray();
        data[4] = 0xFF;
        using var ui = new UiFixture();
        var errors = new List<string>();
        // Kept in a variable so that the finally block removes the same delegate; the event is
        // static and would otherwise go on calling this handler in later tests.
        Debug.LogHandler onLog = (message, _, type) =>
        {
            if (type == LogType.Error)
                errors.Add(message);
        };
        Application.logMessageReceived += onLog;
        try
        {
            var text = ui.Add<Text>("Label", new Vector2(300f, 60f), default);
            text.font = new Font("broken", data);
            text.fontSize = 24;
            text.text = "AB";
            ui.Step();

            Assert.Contains(errors, e => e.Contains("'broken' is refused", StringComparison.Ordinal));
            // Two glyphs of four vertices each make eight, so both letters were drawn although
            // their font was refused.
            Assert.True(text.canvasRenderer.Vertices.Count >= 8, "the text drew no glyphs");
        }
        finally
        {
            Application.logMessageReceived -= onLog;
        }
    }

    [Fact]
    public void No_one_byte_mutation_of_a_real_font_crashes_the_rasteriser()
    {
        // Mutations land in what the rasteriser reads: the table directory, the small tables, the character map,
        // the glyph locations and the outlines of the drawn glyphs. Each is refused, or opened and drawn.
        var data = fixture.Value.ToArray();
        var font = new FontFile(data);
        // Collected while the data is intact, because the offsets are read from the very bytes
        // that are mutated afterwards.
        var targets = font.Targets(Drawn);
        // A fixed seed repeats the same mutations, so a failure can be reproduced.
        var random = new System.Random(26);
        int refused = 0, drawn = 0;
        for (var round = 0; round < 3000; round++)
        {
            var at = targets[random.Next(targets.Count)];
            var original = data[at];
            // The new value may equal the old one; such a round simply draws the intact font.
            data[at] = (byte)random.Next(256);
            var face = FontFace.TryOpen(data, 0, out _);
            if (face is null)
            {
                refused++;
            }
            else
            {
                // The face is disposed before the byte is put back, so the data never changes
                // under an open face.
                using (face)
                {
                    var scale = face.Scale(24);
                    foreach (var c in Drawn)
                        Pixels(face, face.FindGlyph(c), scale);
                }
                drawn++;
            }
            // Restoring the byte keeps it to one mutation per round; otherwise damage would pile
            // up and soon nearly every font would be refused.
            data[at] = original;
        }
        // Both outcomes must be frequent: refusals show that checked fields are hit, draws that
        // the rasteriser really runs on damaged data.
        Assert.True(refused > 50 && drawn > 100, $"refused {refused}, drawn {drawn}: the mutations miss what matters");
    }

    /// <summary>
    /// Takes the path a text draw needs, from metrics over box to bitmap, and returns how many
    /// pixels got any coverage; an empty box gives 0.
    /// </summary>
    private static int Pixels(FontFace face, int glyph, float scale)
    {
        face.HorizontalMetrics(glyph, out _, out _);
        face.BitmapBox(glyph, scale, out var x0, out var y0, out var x1, out var y1);
        // A mutated glyph can claim an inverted or enormous box. Clamping turns a negative width
        // into 0 and limits the buffer to 2048 x 2048, about 4 MB.
        var w = Math.Clamp(x1 - x0, 0, 2048);
        var h = Math.Clamp(y1 - y0, 0, 2048);
        var output = new byte[w * h];
        face.Render(glyph, scale, output, w, h, w);
        return output.Count(b => b > 0);
    }

    /// <summary>Where things are in a font file, read the plain way, to aim the mutations.</summary>
    private sealed class FontFile(byte[] data)
    {
        /// <summary>
        /// The number of table records, a 16-bit value after the four-byte file tag.
        /// </summary>
        private int Count => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));

        /// <summary>
        /// This head field selects the entry size in loca: 1 means four-byte offsets, 0 means
        /// two-byte ones.
        /// </summary>
        public bool LongLoca => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(Table("head") + 50)) == 1;

        /// <summary>
        /// Returns the position of the table's directory record, not of the table. Records of 16
        /// bytes follow a 12-byte header, so the third one starts at 12 + 16 * 2 = 44.
        /// </summary>
        public int Record(string tag)
        {
            for (var i = 0; i < Count; i++)
            {
                if (System.Text.Encoding.ASCII.GetString(data, 12 + 16 * i, 4) == tag)
                    return 12 + 16 * i;
            }
            throw new InvalidOperationException($"no {tag}");
        }

        /// <summary>
        /// A record holds tag, checksum, offset and length, four bytes each, so the offset is at 8
        /// and the length at 12.
        /// </summary>
        public int Table(string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(Record(tag) + 8));

        public int Length(string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(Record(tag) + 12));

        /// <summary>
        /// Position of a Unicode character map, or -1 if there is none. If several records qualify,
        /// the last one wins.
        /// </summary>
        public int UnicodeMap
        {
            get
            {
                var cmap = Table("cmap");
                var chosen = -1;
                for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2)); i++)
                {
                    var record = cmap + 4 + 8 * i;
                    var platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(record));
                    var encoding = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(record + 2));
                    // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the
                    // basic plane and 10 the full range. The stored offset counts from the start
                    // of cmap.
                    if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                        chosen = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 4));
                }
                return chosen;
            }
        }

        public int GlyphStart(int glyph) => Table("glyf") + Location(glyph);

        /// <summary>
        /// Offset of a glyph within glyf. The short format stores half the offset, so a stored 300
        /// means byte 600. The table has one entry more than there are glyphs, so glyph + 1 is
        /// valid for the last glyph too and gives its end.
        /// </summary>
        private int Location(int glyph) => LongLoca
            ? (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(Table("loca") + 4 * glyph))
            : 2 * BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(Table("loca") + 2 * glyph));

        /// <summary>
        /// Lists the byte positions worth mutating. Positions may appear more than once, which
        /// merely makes them likelier to be picked.
        /// </summary>
        public List<int> Targets(string characters)
        {
            var targets = new List<int>();
            targets.AddRange(Enumerable.Range(0, 12 + 16 * Count));
            // The numbers cap how much of each table is used, so that long tables do not crowd out
            // the rest; Math.Min keeps the range inside a shorter table.
            foreach (var (tag, most) in new[] { ("head", 54), ("hhea", 36), ("maxp", 6), ("hmtx", 64), ("cmap", 4096) })
                targets.AddRange(Enumerable.Range(Table(tag), Math.Min(most, Length(tag))));
            using var face = FontFace.TryOpen(data, 0, out _)!;
            var glyphs = characters.Select(c => face.FindGlyph(c)).ToHashSet();
            // The parts of composed letters too (their first part's index follows the flags).
            foreach (var glyph in glyphs.ToArray())
            {
                var at = GlyphStart(glyph);
                if ((short)BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at)) < 0)
                    glyphs.Add(BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at + 12)));
            }
            var entry = LongLoca ? 4 : 2;
            foreach (var glyph in glyphs)
            {
                // Two neighbouring entries, the glyph's start and its end.
                targets.AddRange(Enumerable.Range(Table("loca") + entry * glyph, 2 * entry));
                // The glyph's own bytes; a glyph without an outline has equal start and end and
                // adds none.
                targets.AddRange(Enumerable.Range(GlyphStart(glyph), Location(glyph + 1) - Location(glyph)));
            }
            return targets;
        }
    }
}
