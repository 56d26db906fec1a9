/*
 * Turns marked-up text into lines and, when asked, into textured quads. LayOut runs the steps in a
 * fixed order: parse into elements, Measure, BreakLines, PlaceLines, then Fill for text that is to
 * be drawn. The steps hand data on through m_Placed, which runs parallel to the element list and
 * is overwritten by each run, so two layouts must not overlap. GetPreferredSize takes the same
 * path without Fill and with its own lists, which leaves the drawn text's elements and links
 * alone. Y points up: PlaceLines puts the text's top at 0 with baselines below it, and Fill shifts
 * them into the area.
 */
using System.Numerics;

namespace Engine.UI;

public partial class MeshText
{
    // Italic glyphs lean this far right per unit of height.
    private const float ItalicSlant = 0.2f;
    private const int Ellipsis = 0x2026;

    /// <summary>
    /// Elements of the last filling run; measuring parses into m_MeasureElements instead, so it
    /// does not replace them.
    /// </summary>
    private readonly List<MeshTextElement> m_Elements = new();
    private readonly List<MeshTextElement> m_MeasureElements = new();
    private readonly List<MeshTextLink> m_MeasureLinks = new();
    /// <summary>
    /// One entry per element at the same index, so a line's firstCharacter and characterCount
    /// address both lists. Valid only until the next Measure call, which clears it.
    /// </summary>
    private readonly List<Placed> m_Placed = new();
    private readonly MeshTextLayout m_MeasureLayout = new();

    /// <summary>An element with its glyph, atlas owner and size, before it has a place.</summary>
    private struct Placed
    {
        public SdfGlyph glyph;
        public SdfFont owner;
        public SdfSpriteSheet? sheet;
        public SdfSpriteSheetSprite? sprite;
        /// <summary>
        /// Factor from the owner font's sampling units to text units. Multiplied by
        /// owner.samplingSize it gives back the element's size, which PlaceLines and AddSprite rely
        /// on.
        /// </summary>
        public float scale;
        public float advance;
        public bool space;
        /// <summary>
        /// True for ideographs, before and after which a line may break without a space.
        /// </summary>
        public bool breakBefore;
        public bool lineBreak;
    }

    /// <summary>The text's width on one line and its height wrapped at <paramref name="width"/> (infinite: no wrap), margins included.</summary>
    public Vector2 GetPreferredSize(string text, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (m_Font is null || !IsAlive(m_Font))
            return Vector2.Zero;
        // The margin holds left and right in X and Z, top and bottom in Y and W, as far as the
        // sums here go: each pair adds up along one axis.
        var horizontal = m_Margin.X + m_Margin.Z;
        var vertical = m_Margin.Y + m_Margin.W;
        // The margins come off before wrapping and go back onto the result: a width of 100 with 10
        // on both sides wraps at 80. The infinite height keeps PlaceLines from hiding lines, so
        // the full text is measured.
        var area = new Rect(0f, 0f, float.IsFinite(width) ? Math.Max(width - horizontal, 0f) : float.PositiveInfinity, float.PositiveInfinity);
        var extent = LayOut(text, area, m_MeasureLayout, fill: false);
        return new Vector2(extent.X + horizontal, extent.Y + vertical);
    }

    /// <summary>Lays <paramref name="source"/> out in <paramref name="area"/>; fills the layout's meshes when <paramref name="fill"/>. Returns the widest line and the text's height.</summary>
    private Vector2 LayOut(string source, Rect area, MeshTextLayout target, bool fill)
    {
        // Callers must make sure the font is set; GetPreferredSize returns before this point
        // without one.
        var font = m_Font!;
        var elements = fill ? m_Elements : m_MeasureElements;
        var links = fill ? target.links : m_MeasureLinks;
        MeshTextMarkup.Parse(source, m_RichText, elements, links);
        Measure(font, elements);
        BreakLines(target, elements, area.width);
        var extent = PlaceLines(font, target, elements, area);
        // Fill appends to target.characters and to the meshes, and no step here empties them, so a
        // filling run needs a target whose characters and meshes are already empty.
        if (fill)
            Fill(font, target, elements, area);
        return extent;
    }

    private void Measure(SdfFont font, List<MeshTextElement> elements)
    {
        m_Placed.Clear();
        var styleBold = (m_FontStyle & MeshTextFontStyle.Bold) != 0;
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            // A size of zero or less means no size tag. With a font size of 40, a tag of 50
            // percent gives 20, while an absolute 50 gives 50.
            var size = e.size <= 0f ? m_FontSize : e.sizeIsPercent ? m_FontSize * e.size / 100f : e.size;
            var scale = size / font.samplingSize;
            // The main font is the default owner, so sprites and line breaks, which look up no
            // glyph, still have a valid owner and scale.
            var p = new Placed { owner = font, scale = scale, lineBreak = e.kind == MeshTextElementKind.LineBreak };
            if (e.kind == MeshTextElementKind.Character)
            {
                // The glyph may come from another font, returned as the owner. Its scale has to
                // use that font's sampling size, and its quad goes to that font's atlas.
                p.glyph = font.FindGlyph(e.codepoint, out p.owner);
                // A glyph of a font sampled at another size keeps the text's size.
                var ownScale = size / p.owner.samplingSize;
                p.scale = ownScale;
                p.advance = p.glyph.advance * ownScale + m_CharacterSpacing;
                // Bold widens the advance by 4 percent of the size, for example 2 units at size
                // 50, while AddQuad leaves the quad's own width unchanged.
                if (e.bold || styleBold)
                    p.advance += size * 0.04f;
                p.space = e.codepoint is ' ' or '\t' or 0x3000;
                p.breakBefore = IsIdeograph(e.codepoint);
            }
            else if (e.kind == MeshTextElementKind.Sprite)
            {
                // A sprite the sheet lacks (or with no sheet) keeps a square of space, drawn empty.
                var sheet = m_SpriteSheet is not null && IsAlive(m_SpriteSheet) ? m_SpriteSheet : defaultSpriteSheet;
                // The sheet is kept only with a live texture, because AddSprite divides by the
                // texture's size without checking again.
                p.sheet = sheet is not null && IsAlive(sheet) && IsAlive(sheet.texture) ? sheet : null;
                p.sprite = p.sheet?.Find(e.sprite ?? string.Empty);
                // The width follows the sprite's aspect ratio: size 32, scale 1 and a 64 by 32
                // rectangle give 64. A zero height would divide by zero, so it falls back to the
                // size.
                var width = p.sprite is { } sprite && sprite.rect.height > 0f ? size * sprite.scale * sprite.rect.width / sprite.rect.height : size;
                p.advance = width + m_CharacterSpacing;
            }
            m_Placed.Add(p);
        }
    }

    /// <summary>
    /// Besides ideographs the ranges take in kana, Hangul syllables and the fullwidth and halfwidth
    /// forms, so those also break without spaces.
    /// </summary>
    private static bool IsIdeograph(int c) => c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    /// <summary>Lines at explicit breaks, and (word wrap on) before the word or ideograph that would pass the width.</summary>
    private void BreakLines(MeshTextLayout target, List<MeshTextElement> elements, float width)
    {
        target.lines.Clear();
        // An infinite width turns wrapping off, which leaves only the explicit breaks.
        var wrap = m_WordWrap && float.IsFinite(width);
        var start = 0;
        var x = 0f;
        // Index of the element that could start the next line, or -1 when the current line has no
        // such place yet.
        var lastBreak = -1;
        for (var i = 0; i < m_Placed.Count; i++)
        {
            var p = m_Placed[i];
            if (p.lineBreak)
            {
                // The break element is counted as the last one of the line it ends, which
                // EndsWithBreak depends on.
                AddLine(target, start, i + 1 - start);
                start = i + 1;
                x = 0f;
                lastBreak = -1;
                continue;
            }
            // Set before the width test, so an ideograph that does not fit can itself start the
            // next line.
            if (p.breakBefore && i > start)
                lastBreak = i;
            // Spaces never cause a wrap and may hang past the width. Requiring i > start gives
            // each line at least one element, even when the width is 0. The small tolerance
            // absorbs rounding in the summed advances.
            if (wrap && !p.space && i > start && x + p.advance > width + 0.001f)
            {
                // Without a break place the word is split at the current element. Example with
                // width 100 and advances of 20: in "ab cdef" the e would reach 120, so the line
                // ends after the space, and c and d move down.
                var next = lastBreak > start ? lastBreak : i;
                AddLine(target, start, next - start);
                start = next;
                x = 0f;
                // Adds up the part of the word carried to the new line, 40 for c and d in that
                // example. It holds no later break place, since lastBreak was the latest one.
                for (var k = start; k < i; k++)
                    x += m_Placed[k].advance;
                lastBreak = -1;
            }
            x += p.advance;
            if (p.space || p.breakBefore)
                lastBreak = i + 1;
        }
        // Empty text still gets one line with no elements, so the later steps can rely on at least
        // one. A break at the very end adds no empty line after it.
        if (start < m_Placed.Count || target.lines.Count == 0)
            AddLine(target, start, m_Placed.Count - start);
    }

    private static void AddLine(MeshTextLayout target, int first, int count) =>
        target.lines.Add(new MeshTextLine { firstCharacter = first, characterCount = count, visible = true });

    /// <summary>Each line's width, baseline and extent; hides the lines below the area when the overflow mode cuts.</summary>
    private Vector2 PlaceLines(SdfFont font, MeshTextLayout target, List<MeshTextElement> elements, Rect area)
    {
        var lines = target.lines;
        var widest = 0f;
        var y = 0f;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            // Starting from the text's own size means smaller tagged characters do not shrink the
            // line; only larger elements raise it.
            var scale = m_FontSize / font.samplingSize;
            var width = 0f;
            var trailing = 0f;
            for (var i = line.firstCharacter; i < line.firstCharacter + line.characterCount; i++)
            {
                var p = m_Placed[i];
                if (p.lineBreak)
                    continue;
                // Converts the element's size to the main font's units, as the line metrics below
                // are read from the main font even for glyphs of another font.
                scale = Math.Max(scale, p.scale * p.owner.samplingSize / font.samplingSize);
                width += p.advance;
                // Sums the run of spaces at the end and resets at anything else. The line's width
                // leaves it out: advances of 10, 10 and a space of 5 give 20. A line break is
                // skipped above, so spaces before it count as trailing too.
                trailing = p.space ? trailing + p.advance : 0f;
            }
            line.width = width - trailing;
            line.ascender = font.ascender * scale;
            line.descender = font.descender * scale;
            // The first baseline lies one ascender below the top; later ones drop by the line
            // height at their own scale plus the spacing. With ascender 30, descender -10, line
            // height 44 and no spacing, the baselines are -30 and -74 and the height is 84.
            y -= l == 0 ? line.ascender : font.lineHeight * scale + m_LineSpacing;
            line.baseline = y;
            lines[l] = line;
            widest = Math.Max(widest, line.width);
        }
        var height = lines.Count == 0 ? 0f : -(lines[^1].baseline + lines[^1].descender);
        if (m_Overflow != MeshTextOverflow.Overflow && float.IsFinite(area.height))
        {
            // Starts at 1, so the first line stays visible however low the area is. Fill needs
            // this when it reads the line at keptLines - 1.
            for (var l = 1; l < lines.Count; l++)
            {
                var line = lines[l];
                line.visible = -(line.baseline + line.descender) <= area.height + 0.5f;
                lines[l] = line;
            }
        }
        return new Vector2(widest, height);
    }

    /// <summary>Places every character and writes the quads of the visible ones into their atlas's mesh.</summary>
    private void Fill(SdfFont font, MeshTextLayout target, List<MeshTextElement> elements, Rect area)
    {
        var lines = target.lines;
        var height = lines.Count == 0 ? 0f : -(lines[^1].baseline + lines[^1].descender);
        var keptLines = 0;
        while (keptLines < lines.Count && lines[keptLines].visible)
            keptLines++;
        // Only the lines down to the first hidden one count for the vertical alignment, so cut
        // text is aligned by what is shown.
        if (keptLines < lines.Count)
            height = -(lines[keptLines - 1].baseline + lines[keptLines - 1].descender);
        var (column, row) = AnchorOf(m_Alignment);
        // For an area from 0 to 100 and a text height of 40, the top lies at 100, 70 or 40.
        var top = row switch
        {
            0 => area.yMax,
            1 => area.center.Y + height * 0.5f,
            _ => area.y + height,
        };
        var ellipsis = m_Overflow == MeshTextOverflow.Ellipsis && keptLines < lines.Count;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var last = l == keptLines - 1;
            var end = line.firstCharacter + line.characterCount;
            var ellipsisGlyph = default(SdfGlyph);
            var ellipsisOwner = font;
            if (ellipsis && last)
            {
                ellipsisGlyph = font.FindGlyph(Ellipsis, out ellipsisOwner);
                var ellipsisAdvance = ellipsisGlyph.advance * m_FontSize / ellipsisOwner.samplingSize;
                // Drops elements from the end until the ellipsis fits or none is left; in a very
                // narrow area the ellipsis is still added.
                while (end > line.firstCharacter && line.width + ellipsisAdvance > area.width)
                {
                    end--;
                    line.width -= m_Placed[end].advance;
                }
                // Counting the ellipsis in the width makes centre and right alignment take it into
                // account.
                line.width += ellipsisAdvance;
            }
            var spaces = 0;
            // The last line and a line ended by an explicit break keep their natural spacing.
            var justify = m_Alignment == MeshTextAlignment.Justified && l < lines.Count - 1 && !EndsWithBreak(line);
            if (justify)
            {
                for (var i = line.firstCharacter; i < end; i++)
                    spaces += m_Placed[i].space ? 1 : 0;
            }
            // Without spaces there is nothing to stretch, and the check avoids dividing by zero.
            var stretch = justify && spaces > 0 ? (area.width - line.width) / spaces : 0f;
            var x = column switch
            {
                0 => area.x,
                1 => area.x + (area.width - line.width) * 0.5f,
                _ => area.xMax - line.width,
            };
            var baseline = top + line.baseline;
            for (var i = line.firstCharacter; i < line.firstCharacter + line.characterCount; i++)
            {
                var p = m_Placed[i];
                var e = elements[i];
                var shown = line.visible && i < end;
                // Each element gets a record, including spaces, breaks and hidden characters, so
                // the lines' element indices also apply to the records. A vertexIndex of -1 marks
                // one without a quad.
                var ch = new MeshTextCharacter
                {
                    character = e.codepoint,
                    index = e.sourceIndex,
                    vertexIndex = -1,
                    line = l,
                    cellMin = new Vector2(x, baseline + line.descender),
                    cellMax = new Vector2(x + p.advance, baseline + line.ascender),
                };
                if (shown && e.kind == MeshTextElementKind.Character && !p.space && p.glyph.size.X > 0f)
                    AddQuad(target, ref ch, p, e, x, baseline);
                else if (shown && p.sprite is not null)
                    AddSprite(target, ref ch, p, e, x, baseline + line.descender);
                // Added after AddQuad or AddSprite, which fill in the corners, mesh and vertex
                // index through the ref parameter.
                target.characters.Add(ch);
                x += p.advance + (p.space ? stretch : 0f);
            }
            if (ellipsis && last)
            {
                var p = new Placed { glyph = ellipsisGlyph, owner = ellipsisOwner, scale = m_FontSize / ellipsisOwner.samplingSize };
                var ch = new MeshTextCharacter { character = Ellipsis, index = -1, vertexIndex = -1, line = l };
                // Alpha has to be -1: CornersFor takes 0 as an alpha tag and would make the
                // ellipsis fully transparent. The record only receives the corners and is not
                // added to target.characters.
                AddQuad(target, ref ch, p, new MeshTextElement { alpha = -1, link = -1 }, x, baseline);
            }
            // Stores the line with the width that now includes an ellipsis.
            lines[l] = line;
        }
    }

    private bool EndsWithBreak(MeshTextLine line) =>
        line.characterCount > 0 && m_Placed[line.firstCharacter + line.characterCount - 1].lineBreak;

    /// <summary>Column (0 left, 1 centre, 2 right) and row (0 top, 1 middle, 2 bottom) of an alignment.</summary>
    private static (int Column, int Row) AnchorOf(MeshTextAlignment alignment) =>
        alignment == MeshTextAlignment.Justified ? (0, 0) : ((int)alignment % 3, (int)alignment / 3);

    private void AddQuad(MeshTextLayout target, ref MeshTextCharacter ch, in Placed p, in MeshTextElement e, float x, float baseline)
    {
        var g = p.glyph;
        var left = x + g.bearing.X * p.scale;
        // The vertical bearing reaches from the baseline up to the glyph's top, so the quad
        // extends down from here.
        var topY = baseline + g.bearing.Y * p.scale;
        var w = g.size.X * p.scale;
        var h = g.size.Y * p.scale;
        // Only the top corners move by the lean, 4 units for a quad 20 high, so the glyph's foot
        // stays in place.
        var lean = e.italic || (m_FontStyle & MeshTextFontStyle.Italic) != 0 ? h * ItalicSlant : 0f;
        ch.bottomLeft = new Vector2(left, topY - h);
        ch.topLeft = new Vector2(left + lean, topY);
        ch.topRight = new Vector2(left + w + lean, topY);
        ch.bottomRight = new Vector2(left + w, topY - h);
        var bold = e.bold || (m_FontStyle & MeshTextFontStyle.Bold) != 0;
        var corners = CornersFor(e);
        var materialIndex = target.MeshFor(p.owner, g.page);
        var m = target.meshes[materialIndex];
        ch.visible = true;
        ch.materialIndex = materialIndex;
        // Has to be read before Quad appends. The underline follows the glyph, so the index points
        // to the glyph's bottom left vertex.
        ch.vertexIndex = m.vertices.Count;
        var uv = g.uvRect;
        Quad(m, ch.bottomLeft, ch.topLeft, ch.topRight, ch.bottomRight, uv.xMin, uv.yMin, uv.xMax, uv.yMax, corners, bold);
        if (e.underline || (m_FontStyle & MeshTextFontStyle.Underline) != 0)
        {
            // The underline samples the page's solid block, so it draws as a filled bar on the same material.
            var thickness = Math.Max(p.owner.underlineThickness * p.scale, 1f);
            var middle = baseline + p.owner.underlineOffset * p.scale;
            var solid = SdfFont.SolidUv(p.owner.atlasSize);
            var right = x + p.advance;
            Quad(m, new Vector2(x, middle - thickness * 0.5f), new Vector2(x, middle + thickness * 0.5f),
                new Vector2(right, middle + thickness * 0.5f), new Vector2(right, middle - thickness * 0.5f),
                solid.X, solid.Y, solid.X, solid.Y, corners, false);
        }
    }

    /// <summary>An inline sprite's quad on its sheet's mesh: white (the text's alpha, or the alpha tag's), never bold.</summary>
    private void AddSprite(MeshTextLayout target, ref MeshTextCharacter ch, in Placed p, in MeshTextElement e, float x, float bottom)
    {
        var sprite = p.sprite!;
        var sheet = p.sheet!;
        // Measure stored the size divided by the main font's sampling size, so this product
        // restores it. The sprite's offsets are fractions of that size: 0.1 at size 40 moves it by
        // 4.
        var size = p.scale * p.owner.samplingSize;
        var h = size * sprite.scale;
        var w = sprite.rect.height > 0f ? h * sprite.rect.width / sprite.rect.height : h;
        var left = x + sprite.offset.X * size;
        var low = bottom + sprite.offset.Y * size;
        ch.bottomLeft = new Vector2(left, low);
        ch.topLeft = new Vector2(left, low + h);
        ch.topRight = new Vector2(left + w, low + h);
        ch.bottomRight = new Vector2(left + w, low);
        var tint = new Color(1f, 1f, 1f, e.alpha >= 0 ? e.alpha / 255f : color.a);
        var materialIndex = target.MeshFor(sheet);
        var m = target.meshes[materialIndex];
        ch.visible = true;
        ch.materialIndex = materialIndex;
        ch.vertexIndex = m.vertices.Count;
        var texture = sheet.texture!;
        var r = sprite.rect;
        Quad(m, ch.bottomLeft, ch.topLeft, ch.topRight, ch.bottomRight, r.xMin / texture.width, r.yMin / texture.height, r.xMax / texture.width, r.yMax / texture.height,
            new CornerColors(tint, tint, tint, tint), false);
    }

    private static void Quad(MeshTextMesh m, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, float u0, float v0, float u1, float v1, in CornerColors c, bool bold)
    {
        var start = m.vertices.Count;
        // Boldness reaches the mesh as the sign of the second component; the quad's corners do not
        // depend on it.
        var uv1 = new Vector4(0f, bold ? -1f : 1f, 0f, 0f);
        m.vertices.Add(Vertex(bl, c.bottomLeft, new Vector4(u0, v0, 0f, 0f), uv1));
        m.vertices.Add(Vertex(tl, c.topLeft, new Vector4(u0, v1, 0f, 0f), uv1));
        m.vertices.Add(Vertex(tr, c.topRight, new Vector4(u1, v1, 0f, 0f), uv1));
        m.vertices.Add(Vertex(br, c.bottomRight, new Vector4(u1, v0, 0f, 0f), uv1));
        // Two triangles share the diagonal from bottom left to top right. With 8 vertices already
        // present the indices are 8, 9, 10 and 10, 11, 8.
        m.triangles.Add(start);
        m.triangles.Add(start + 1);
        m.triangles.Add(start + 2);
        m.triangles.Add(start + 2);
        m.triangles.Add(start + 3);
        m.triangles.Add(start);
    }

    private static UIVertex Vertex(Vector2 position, Color color, Vector4 uv0, Vector4 uv1)
    {
        // Starts from the template vertex so that the fields not set here hold its defaults.
        var v = UIVertex.simpleVert;
        v.position = new Vector3(position, 0f);
        v.color = color;
        v.uv0 = uv0;
        v.uv1 = uv1;
        return v;
    }

    /// <summary>The element's four colours: a colour tag wins, else the preset or the text's own mode; an alpha tag sets the alpha.</summary>
    private CornerColors CornersFor(in MeshTextElement e)
    {
        CornerColors c;
        if (e.hasColor)
        {
            Color tag = e.color;
            c = new CornerColors(tag, tag, tag, tag);
        }
        else if (m_CornerColorsPreset is { } preset && IsAlive(preset))
        {
            c = preset.cornerColors.ForMode(preset.colorMode);
            // A single-colour preset takes its top left colour for the whole quad.
            if (preset.colorMode == MeshTextColorMode.Single)
                c = new CornerColors(c.topLeft, c.topLeft, c.topLeft, c.topLeft);
            // Only a tinted preset is multiplied by the text's colour; otherwise the preset's
            // colours, alpha included, stand alone.
            if (preset.tinted)
                c = new CornerColors(c.topLeft * color, c.topRight * color, c.bottomLeft * color, c.bottomRight * color);
        }
        else if (m_ColorMode != MeshTextColorMode.Single)
        {
            c = m_CornerColors.ForMode(m_ColorMode);
        }
        else
        {
            c = new CornerColors(color, color, color, color);
        }
        if (e.alpha >= 0)
        {
            var a = e.alpha / 255f;
            // Replaces the alpha instead of multiplying it, after any of the branches above: a tag
            // value of 51 gives 0.2 at each corner.
            c.topLeft.a = c.topRight.a = c.bottomLeft.a = c.bottomRight.a = a;
        }
        return c;
    }
}
