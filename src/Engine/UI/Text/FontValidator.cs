using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>
/// Checks a font file before the rasteriser sees it. The rasteriser reads the file in place through raw pointers
/// and trusts every offset and count in it, so one bad byte makes it read or write outside the file and the process
/// dies. This checks what it reads, as it reads it: the table directory (every table's tag, offset and length inside
/// the file), the tables it needs (head, hhea, hmtx, maxp, cmap, loca, glyf) with consistent sizes and counts, the
/// character map it will pick. Each glyph's place inside glyf and its outline are checked when it is first drawn
/// (<see cref="CheckGlyph"/>). Fonts with PostScript outlines are refused. Any thread.
/// </summary>
internal static class FontValidator
{
    /// <summary>Deepest nesting of composite glyphs accepted (the rasteriser recurses once per level).</summary>
    public const int MaxCompositeDepth = 8;

    private const int HeadLength = 54;
    private const int HheaLength = 36;
    private const int MaxpLength = 6;

    /// <summary>Where the tables of one checked face are, for the per-glyph checks.</summary>
    public sealed class Layout
    {
        public int GlyphCount { get; init; }
        public long Glyf { get; init; }
        public long GlyfLength { get; init; }
        public long Loca { get; init; }
        public bool LongOffsets { get; init; }

        // Per glyph: 0 not checked, -1 broken, -2 being checked, else 1 + its composite depth.
        internal sbyte[] States { get; init; } = [];
    }

    /// <summary>Checks face <paramref name="faceIndex"/> of a font file; on failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryCheck(ReadOnlySpan<byte> data, int faceIndex, out Layout? layout, out string error)
    {
        layout = null;
        try
        {
            layout = Check(data, faceIndex);
            error = string.Empty;
            return true;
        }
        catch (FormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// True when glyph <paramref name="glyph"/> (and every glyph it is made of) can be rasterised safely: its contours,
    /// flags and coordinates inside its own bytes, composite parts that exist, no cycles and no deeper nesting than
    /// <see cref="MaxCompositeDepth"/>. The answer is remembered.
    /// </summary>
    public static bool CheckGlyph(ReadOnlySpan<byte> data, Layout layout, int glyph) => GlyphHeight(data, layout, glyph, 0) >= 0;

    private static Layout Check(ReadOnlySpan<byte> data, int faceIndex)
    {
        var start = FaceStart(data, faceIndex);
        var version = U32(data, start);
        if (version == 0x4F54544F)
            throw Bad("it has PostScript (CFF) outlines, which are not supported; use a TrueType font");
        if (version != 0x00010000 && version != 0x74727565)
            throw Bad($"face {faceIndex} does not start like a TrueType font");
        var tableCount = U16(data, start + 4);
        Need(data, start + 12 + 16L * tableCount, "the table directory");
        for (var i = 0; i < tableCount; i++)
        {
            var record = start + 12 + 16L * i;
            for (var k = 0; k < 4; k++)
            {
                if (data[(int)record + k] is < 0x20 or > 0x7E)
                    throw Bad($"table record {i} has a tag that is not text");
            }
            var offset = U32(data, record + 8);
            var length = U32(data, record + 12);
            if (offset + length > data.Length)
                throw Bad($"table '{Tag(data, record)}' lies outside the file");
        }
        // The rasteriser takes the first table of each tag.
        var head = Table(data, start, tableCount, "head"u8, HeadLength);
        var hhea = Table(data, start, tableCount, "hhea"u8, HheaLength);
        var maxp = Table(data, start, tableCount, "maxp"u8, MaxpLength);
        var hmtx = Table(data, start, tableCount, "hmtx"u8, 0);
        var cmap = Table(data, start, tableCount, "cmap"u8, 4);
        var loca = Table(data, start, tableCount, "loca"u8, 0);
        var glyf = Table(data, start, tableCount, "glyf"u8, 0);

        var unitsPerEm = U16(data, head.Offset + 18);
        if (unitsPerEm is < 16 or > 16384)
            throw Bad($"head gives {unitsPerEm} units per em");
        var locFormat = U16(data, head.Offset + 50);
        if (locFormat > 1)
            throw Bad($"head names an unknown glyph location format {locFormat}");
        var glyphs = U16(data, maxp.Offset + 4);
        if (glyphs == 0)
            throw Bad("maxp counts no glyphs");
        var longMetrics = U16(data, hhea.Offset + 34);
        if (longMetrics == 0)
            throw Bad("hhea counts no horizontal metrics");
        if (4L * longMetrics + 2L * Math.Max(0, glyphs - longMetrics) > hmtx.Length)
            throw Bad("hmtx is shorter than hhea and maxp say");

        // Each glyph's place in glyf is checked when the glyph is first drawn: a font has tens of thousands.
        var entry = locFormat == 0 ? 2 : 4;
        if ((glyphs + 1L) * entry > loca.Length)
            throw Bad("loca is shorter than maxp says");

        CheckCharacterMap(data, cmap);
        return new Layout
        {
            GlyphCount = glyphs,
            Glyf = glyf.Offset,
            GlyfLength = glyf.Length,
            Loca = loca.Offset,
            LongOffsets = locFormat == 1,
            States = new sbyte[glyphs],
        };
    }

    private static long FaceStart(ReadOnlySpan<byte> data, int faceIndex)
    {
        Need(data, 12, "the header");
        if (U32(data, 0) != 0x74746366)
            return faceIndex == 0 ? 0 : throw Bad($"it has one face, not face {faceIndex}");
        var version = U32(data, 4);
        if (version != 0x00010000 && version != 0x00020000)
            throw Bad("the collection header has an unknown version");
        var faces = U32(data, 8);
        if (faceIndex < 0 || faceIndex >= faces)
            throw Bad($"the collection has {faces} faces, not face {faceIndex}");
        Need(data, 12 + 4L * (faceIndex + 1), "the collection header");
        var start = U32(data, 12 + 4L * faceIndex);
        Need(data, start + 12, $"face {faceIndex}");
        return start;
    }

    private readonly record struct TableSpan(long Offset, long Length);

    private static TableSpan Table(ReadOnlySpan<byte> data, long start, int tableCount, ReadOnlySpan<byte> tag, int minimum)
    {
        for (var i = 0; i < tableCount; i++)
        {
            var record = start + 12 + 16L * i;
            if (!data.Slice((int)record, 4).SequenceEqual(tag))
                continue;
            var table = new TableSpan(U32(data, record + 8), U32(data, record + 12));
            if (table.Length < minimum)
                throw Bad($"table '{System.Text.Encoding.ASCII.GetString(tag)}' is too short");
            return table;
        }
        throw Bad($"it has no '{System.Text.Encoding.ASCII.GetString(tag)}' table");
    }

    // The rasteriser maps characters with the last Unicode subtable of the list; it must be one it reads, inside cmap.
    private static void CheckCharacterMap(ReadOnlySpan<byte> data, TableSpan cmap)
    {
        var end = cmap.Offset + cmap.Length;
        var records = U16(data, cmap.Offset + 2);
        if (4L + 8L * records > cmap.Length)
            throw Bad("cmap lists more subtables than it holds");
        long map = -1;
        for (var i = 0; i < records; i++)
        {
            var record = cmap.Offset + 4 + 8L * i;
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                map = cmap.Offset + U32(data, record + 4);
        }
        if (map < 0)
            throw Bad("cmap has no Unicode subtable");
        if (map + 4 > end)
            throw Bad("the Unicode subtable of cmap lies outside it");
        var format = U16(data, map);
        switch (format)
        {
            case 0:
                if (map + U16(data, map + 2) > end || map + 6 > end)
                    throw Bad("the cmap subtable is cut short");
                break;
            case 6:
                Inside(map + 10, end);
                Inside(map + 10 + 2L * U16(data, map + 8), end);
                break;
            case 4:
                CheckSegmentMap(data, map, end);
                break;
            case 12 or 13:
                Inside(map + 16, end);
                Inside(map + 16 + 12L * U32(data, map + 12), end);
                break;
            default:
                throw Bad($"the Unicode subtable of cmap has format {format}, which is not supported");
        }
    }

    private static void CheckSegmentMap(ReadOnlySpan<byte> data, long map, long end)
    {
        Inside(map + 14, end);
        var segments = U16(data, map + 6) >> 1;
        if (segments == 0)
            throw Bad("the cmap subtable has no segments");
        // End codes, a pad, start codes, deltas, range offsets.
        Inside(map + 16 + 8L * segments, end);
        // The rasteriser's search trusts these three fields: the segment it can land on must exist.
        var searchRange = U16(data, map + 8) >> 1;
        var entrySelector = U16(data, map + 10);
        var rangeShift = U16(data, map + 12) >> 1;
        if (entrySelector > 16)
            throw Bad("the cmap subtable's search fields are inconsistent");
        long reach = rangeShift;
        for (var k = 1; k <= entrySelector; k++)
            reach += searchRange >> k;
        if (reach > segments - 1)
            throw Bad("the cmap subtable's search fields reach past its segments");
        // The arrays lie inside the subtable (checked above); read them directly.
        var ends = data.Slice((int)(map + 14), 2 * segments);
        var starts = data.Slice((int)(map + 16 + 2L * segments), 2 * segments);
        var rangeOffsets = data.Slice((int)(map + 16 + 6L * segments), 2 * segments);
        var rangeOffsetsAt = map + 16 + 6L * segments;
        for (var s = 0; s < segments; s++)
        {
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets[(2 * s)..]);
            if (rangeOffset == 0)
                continue;
            int last = BinaryPrimitives.ReadUInt16BigEndian(ends[(2 * s)..]);
            int first = BinaryPrimitives.ReadUInt16BigEndian(starts[(2 * s)..]);
            if (last >= first)
                Inside(rangeOffsetsAt + 2L * s + rangeOffset + 2L * (last - first) + 2, end);
        }
    }

    // -1 when broken, TooDeep when the nesting below this call passes the bound, else how many composite levels the
    // glyph has (0 for a simple one). Only answers that do not depend on the depth of the call are remembered.
    private const int TooDeep = -3;

    private static int GlyphHeight(ReadOnlySpan<byte> data, Layout layout, int glyph, int depth)
    {
        if ((uint)glyph >= (uint)layout.GlyphCount)
            return 0;
        var state = layout.States[glyph];
        if (state == -2)
            return -1;
        if (state != 0)
            return state < 0 ? -1 : state - 1;
        if (depth > MaxCompositeDepth)
            return TooDeep;
        layout.States[glyph] = -2;
        var height = MeasureGlyph(data, layout, glyph, depth);
        if (height == TooDeep && depth > 0)
        {
            layout.States[glyph] = 0;
            return TooDeep;
        }
        layout.States[glyph] = height < 0 || height > MaxCompositeDepth ? (sbyte)-1 : (sbyte)(height + 1);
        return layout.States[glyph] < 0 ? -1 : height;
    }

    private static int MeasureGlyph(ReadOnlySpan<byte> data, Layout layout, int glyph, int depth)
    {
        long from;
        long to;
        if (layout.LongOffsets)
        {
            from = U32(data, layout.Loca + 4L * glyph);
            to = U32(data, layout.Loca + 4L * glyph + 4);
        }
        else
        {
            from = 2L * U16(data, layout.Loca + 2L * glyph);
            to = 2L * U16(data, layout.Loca + 2L * glyph + 2);
        }
        if (from > to || to > layout.GlyfLength)
            return -1;
        if (from == to)
            return 0;
        var bytes = data.Slice((int)(layout.Glyf + from), (int)(to - from));
        if (bytes.Length < 10)
            return -1;
        var contours = (short)BinaryPrimitives.ReadUInt16BigEndian(bytes);
        if (contours >= 0)
            return SimpleGlyphFits(bytes, contours) ? 0 : -1;
        return CompositeHeight(data, layout, bytes, depth);
    }

    private static bool SimpleGlyphFits(ReadOnlySpan<byte> bytes, int contours)
    {
        if (contours == 0)
            return true;
        long at = 10 + 2L * contours;
        if (at + 2 > bytes.Length)
            return false;
        var previous = -1;
        for (var c = 0; c < contours; c++)
        {
            int endPoint = BinaryPrimitives.ReadUInt16BigEndian(bytes[(10 + 2 * c)..]);
            if (endPoint <= previous)
                return false;
            previous = endPoint;
        }
        var points = previous + 1;
        at += 2 + BinaryPrimitives.ReadUInt16BigEndian(bytes[(int)at..]);
        // Flags come in runs (a flag, then how many more points repeat it); as the rasteriser does, a run stops
        // at the last point.
        long coordinates = 0;
        for (var point = 0; point < points;)
        {
            if (at >= bytes.Length)
                return false;
            int flags = bytes[(int)at++];
            var run = 1;
            if ((flags & 8) != 0)
            {
                if (at >= bytes.Length)
                    return false;
                run += bytes[(int)at++];
            }
            run = Math.Min(run, points - point);
            coordinates += (long)CoordinateBytes[flags] * run;
            point += run;
        }
        return at + coordinates <= bytes.Length;
    }

    // Bytes of x and y that one point with these flags takes: short vectors 1, repeated 0, else 2 each.
    private static ReadOnlySpan<byte> CoordinateBytes => coordinateBytes;

    private static readonly byte[] coordinateBytes = Enumerable.Range(0, 256).Select(f =>
        (byte)(((f & 2) != 0 ? 1 : (f & 16) != 0 ? 0 : 2) + ((f & 4) != 0 ? 1 : (f & 32) != 0 ? 0 : 2))).ToArray();

    private static int CompositeHeight(ReadOnlySpan<byte> data, Layout layout, ReadOnlySpan<byte> bytes, int depth)
    {
        var at = 10;
        var height = 0;
        while (true)
        {
            if (at + 4 > bytes.Length)
                return -1;
            int flags = BinaryPrimitives.ReadUInt16BigEndian(bytes[at..]);
            int part = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 2)..]);
            at += 4;
            // Parts placed by matching points are not read by the rasteriser, and would misalign the rest.
            if ((flags & 2) == 0 || part >= layout.GlyphCount)
                return -1;
            at += (flags & 1) != 0 ? 4 : 2;
            at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (at > bytes.Length)
                return -1;
            var partHeight = GlyphHeight(data, layout, part, depth + 1);
            if (partHeight < 0)
                return partHeight;
            height = Math.Max(height, partHeight + 1);
            if ((flags & 0x20) == 0)
                return height;
        }
    }

    private static void Need(ReadOnlySpan<byte> data, long end, string what)
    {
        if (end > data.Length)
            throw Bad($"the file ends inside {what}");
    }

    private static void Inside(long position, long end)
    {
        if (position > end)
            throw Bad("the cmap subtable is cut short");
    }

    private static int U16(ReadOnlySpan<byte> data, long at)
    {
        if (at < 0 || at + 2 > data.Length)
            throw Bad("it ends early");
        return BinaryPrimitives.ReadUInt16BigEndian(data[(int)at..]);
    }

    private static long U32(ReadOnlySpan<byte> data, long at)
    {
        if (at < 0 || at + 4 > data.Length)
            throw Bad("it ends early");
        return BinaryPrimitives.ReadUInt32BigEndian(data[(int)at..]);
    }

    private static string Tag(ReadOnlySpan<byte> data, long record) => System.Text.Encoding.ASCII.GetString(data.Slice((int)record, 4));

    private static FormatException Bad(string why) => new(why);
}
