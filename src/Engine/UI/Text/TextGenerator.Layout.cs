/*
 * Turns a string into measured glyphs and lines, in pixels, before anything is drawn. The
 * constructor parses rich text, records one glyph per UTF-16 char, breaks the glyphs into lines
 * and then measures those lines, each step reading what the previous one stored. Preferred sizes
 * and best-fit probes stop there; only the layout that will be drawn goes on to Rasterise, after
 * which Emit can place its quads.
 */
using Engine.UI;

namespace Engine;

public sealed partial class TextGenerator
{
    private enum GlyphKind
    {
        Glyph,
        Tab,
        Newline,
        Hidden,
    }

    private struct LaidGlyph
    {
        public GlyphKind Kind;
        /// <summary>
        /// Index of the char in the string, equal to the glyph's position in Glyphs.
        /// </summary>
        public int Index;
        public int Codepoint;
        public float Advance;
        public bool Bold;
        public bool Italic;
        public bool HasColor;
        public Color32 Color;
        /// <summary>
        /// Pixel size; stays 0 for hidden glyphs, which keeps them out of the line height.
        /// </summary>
        public int Size;
        /// <summary>
        /// Filled by Rasterise only, so it must not be read before that.
        /// </summary>
        public CharacterInfo Info;
    }

    private struct LineSpan
    {
        /// <summary>
        /// Covers glyphs from Start up to but not including End.
        /// </summary>
        public int Start;
        public int End;
        public float Width;
        public float Height;
        public float Ascent;
    }

    /// <summary>
    /// One layout of a string at one size: its glyphs with their advances (from font metrics, nothing rasterised) and
    /// its lines. <see cref="Rasterise"/> then fetches the glyph images for drawing.
    /// </summary>
    private sealed class Layout
    {
        /// <summary>
        /// Scratch list shared by all layouts and refilled by each constructor, which is why
        /// layouts must not be built in parallel.
        /// </summary>
        private static readonly List<RichTextParser.CharStyle> styles = new();

        public readonly List<LaidGlyph> Glyphs = new();
        public readonly List<LineSpan> Lines = new();
        private readonly FontAtlas atlas;

        /// <summary>
        /// Callers check the font for null first. The wrap width is in pixels, and positive
        /// infinity turns wrapping off.
        /// </summary>
        public Layout(string str, in TextGenerationSettings settings, int fontSize, float wrapWidth)
        {
            var scale = ScaleOf(settings);
            var font = settings.font!;
            RichTextParser.Parse(str, settings.richText, styles);
            // Rounded to whole pixels before clamping: size 14 at scale 1.5 asks for 21.
            var basePx = FontTextures.ClampSize((int)MathF.Round(fontSize * scale));
            var baseBold = settings.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
            var baseItalic = settings.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
            atlas = FontTextures.Atlas(font);
            for (var i = 0; i < str.Length; i++)
            {
                var style = styles[i];
                // Even chars that draw nothing get an entry, because Emit writes one character
                // record per glyph and uses glyph positions as string indices.
                var glyph = new LaidGlyph { Index = i, Kind = GlyphKind.Hidden };
                var c = str[i];
                if (style.tag)
                {
                    glyph.Kind = GlyphKind.Hidden;
                }
                else if (c == '\n')
                {
                    glyph.Kind = GlyphKind.Newline;
                    // A line feed has a size so that an otherwise empty line still takes the
                    // height of its size tag.
                    glyph.Size = style.size > 0 ? FontTextures.ClampSize((int)MathF.Round(style.size * scale)) : basePx;
                }
                else if (c == '\t')
                {
                    glyph.Kind = GlyphKind.Tab;
                    glyph.Size = basePx;
                    // A tab is four spaces wide wherever it falls, with no tab stops, and ignores
                    // size and bold tags.
                    glyph.Advance = atlas.Advance(' ', basePx, baseBold) * 4f;
                }
                else if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(str[i - 1]))
                {
                    // The high surrogate before it already carries the whole code point and its
                    // advance.
                    glyph.Kind = GlyphKind.Hidden;
                }
                else
                {
                    var px = style.size > 0 ? FontTextures.ClampSize((int)MathF.Round(style.size * scale)) : basePx;
                    glyph.Kind = GlyphKind.Glyph;
                    glyph.Codepoint = FontAtlas.CodepointAt(str, i, out _);
                    glyph.Bold = baseBold || style.bold;
                    glyph.Italic = baseItalic || style.italic;
                    glyph.HasColor = style.hasColor;
                    glyph.Color = style.color;
                    glyph.Size = px;
                    glyph.Advance = atlas.Advance(glyph.Codepoint, px, glyph.Bold);
                }
                Glyphs.Add(glyph);
            }
            BreakLines(wrapWidth);
            Measure(basePx, settings.lineSpacing);
        }

        public float MaxLineWidth { get; private set; }

        public float TotalHeight { get; private set; }

        /// <summary>Fetches every glyph's image; true when a glyph texture grew or cleared meanwhile.</summary>
        public bool Rasterise()
        {
            // Returns true if any fetch disturbed the texture; Generate then calls this again,
            // since glyphs gathered earlier may have moved.
            var rebuilt = false;
            for (var g = 0; g < Glyphs.Count; g++)
            {
                var glyph = Glyphs[g];
                if (glyph.Kind != GlyphKind.Glyph)
                    continue;
                // Italic is not requested here because AddQuad slants the upright image.
                var style = glyph.Bold ? FontStyle.Bold : FontStyle.Normal;
                glyph.Info = atlas.GetOrAdd(glyph.Codepoint, glyph.Size, style, out var grew);
                rebuilt |= grew;
                // LaidGlyph is a struct, so the changed copy has to be stored back.
                Glyphs[g] = glyph;
            }
            return rebuilt;
        }

        /// <summary>
        /// Greedy wrapping; the resulting spans are contiguous and cover all glyphs. With advances
        /// of 10 and a width of 35, "a bcd" overflows at 'c' (30 + 10), breaks after the space, and
        /// 'b' is carried over as x = 10, giving "a " and "bcd".
        /// </summary>
        private void BreakLines(float wrapWidth)
        {
            var wrap = !float.IsPositiveInfinity(wrapWidth);
            var lineStart = 0;
            var x = 0f;
            var lastBreak = -1;
            for (var g = 0; g < Glyphs.Count; g++)
            {
                var glyph = Glyphs[g];
                if (glyph.Kind == GlyphKind.Newline)
                {
                    // The line feed belongs to the line it ends.
                    Lines.Add(new LineSpan { Start = lineStart, End = g + 1 });
                    lineStart = g + 1;
                    x = 0f;
                    lastBreak = -1;
                    continue;
                }
                if (glyph.Kind == GlyphKind.Hidden)
                    continue;
                var advance = glyph.Advance;
                if (glyph.Kind == GlyphKind.Glyph && glyph.Codepoint == ' ')
                {
                    // Spaces hang past the edge; the line may break after them.
                    x += advance;
                    lastBreak = g + 1;
                    continue;
                }
                var cjk = glyph.Kind == GlyphKind.Glyph && IsCjk(glyph.Codepoint);
                // A line may break before a CJK glyph, but not at the line's own start, which
                // would leave an empty line.
                if (cjk && g > lineStart)
                    lastBreak = g;
                // Requiring x > 0 keeps a glyph wider than the line on it instead of emitting an
                // empty line. The small tolerance stops float error from wrapping text that fits
                // exactly.
                if (wrap && x > 0f && x + advance > wrapWidth + 0.001f)
                {
                    // Without a usable break point the word itself is split before this glyph.
                    var breakAt = lastBreak > lineStart && lastBreak <= g ? lastBreak : g;
                    Lines.Add(new LineSpan { Start = lineStart, End = breakAt });
                    lineStart = breakAt;
                    x = 0f;
                    // Glyphs between the break and the current one move to the new line, so their
                    // advances are counted again.
                    for (var k = breakAt; k < g; k++)
                    {
                        if (Glyphs[k].Kind is GlyphKind.Glyph or GlyphKind.Tab)
                            x += Glyphs[k].Advance;
                    }
                    lastBreak = -1;
                }
                x += advance;
                if (cjk)
                    lastBreak = g + 1;
            }
            // Added even when empty: "" gives one line, and "a\n" gives a second, empty one.
            Lines.Add(new LineSpan { Start = lineStart, End = Glyphs.Count });
        }

        /// <summary>
        /// Needs Lines complete. The tallest glyph size on a line sets its height and ascent.
        /// </summary>
        private void Measure(int basePx, float lineSpacing)
        {
            MaxLineWidth = 0f;
            TotalHeight = 0f;
            for (var l = 0; l < Lines.Count; l++)
            {
                var line = Lines[l];
                var ascent = 0f;
                var lineHeight = 0f;
                var width = 0f;
                var trailing = 0f;
                for (var g = line.Start; g < line.End; g++)
                {
                    var glyph = Glyphs[g];
                    if (glyph.Size > 0)
                    {
                        var m = atlas.Metrics(glyph.Size);
                        ascent = MathF.Max(ascent, m.Ascent);
                        lineHeight = MathF.Max(lineHeight, m.LineHeight);
                    }
                    if (glyph.Kind is GlyphKind.Glyph or GlyphKind.Tab)
                    {
                        width += glyph.Advance;
                        // Sums the run of spaces at the line's end, and a visible glyph or tab
                        // resets it. With advances of 10, "ab  " has width 40 and trailing 20, so
                        // it counts as 20 for alignment and best fit.
                        trailing = glyph.Kind == GlyphKind.Glyph && glyph.Codepoint == ' ' ? trailing + glyph.Advance : 0f;
                    }
                }
                // A line with no sized glyph, such as an empty last line or one holding only tags,
                // takes the base size's metrics.
                if (lineHeight <= 0f)
                {
                    var m = atlas.Metrics(basePx);
                    ascent = m.Ascent;
                    lineHeight = m.LineHeight;
                }
                line.Width = width - trailing;
                line.Ascent = ascent;
                line.Height = lineHeight * lineSpacing;
                Lines[l] = line;
                MaxLineWidth = MathF.Max(MaxLineWidth, line.Width);
                TotalHeight += line.Height;
            }
        }

        /// <summary>
        /// Unicode blocks where a break is allowed beside any character: CJK and kana, Hangul
        /// syllables, compatibility ideographs, full-width and half-width forms, and the
        /// supplementary ideographic planes.
        /// </summary>
        private static bool IsCjk(int c) =>
            c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;
    }
}
