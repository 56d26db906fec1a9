/*
 * Turns the generator's glyph vertices into the text's mesh and, in the same pass, its click
 * rectangles and underlines. OnPopulateMesh lays out the parsed text, then hands the vertices to
 * BuildPlain or BuildGlyphs, which scale them from pixels to local units. BuildGlyphs looks up
 * each glyph number in the data kept under the emoji handle, so that data and the parsed text must
 * come from the same parse. The builders share one four-vertex scratch array and must fill all of
 * it before adding each quad.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace EmojiTextSpace;

public sealed partial class EmojiText
{
    private static readonly Vector4 greyTangent = new(0f, 0f, 1f, 0f);

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        if (font is null)
            return;
        // AddButtonRect appends to or widens what is already there, so rectangles of the previous
        // build have to go first. A return further down therefore leaves the text without click
        // areas.
        buttonBuilder.Clear();
        // Laying out text can make the font rebuild its texture, and that callback would mark this
        // text dirty in the middle of its own rebuild. The outer finally lifts the flag on early
        // returns and exceptions too.
        m_DisableFontTextureRebuiltCallback = true;
        try
        {
            var generator = cachedTextGenerator;
            generator.PopulateWithErrors(emojiText, GetGenerationSettings(rectTransform.rect.size), gameObject);
            var verts = generator.verts;
            toFill.Clear();
            if (verts.Count == 0)
                return;
            var unitsPerPixel = 1f / pixelsPerUnit;
            var first = new Vector2(verts[0].position.X, verts[0].position.Y) * unitsPerPixel;
            var rounding = PixelAdjustPoint(first) - first;
            // The mesh is already cleared here, so a text without a handle draws nothing.
            if (EmojiTextUtil.GetHandle(emojiHandleID) is not { } handle)
                return;
            handle.textGenerator = generator;
            EmojiTextUnderLineBuilder.Reset(this, emojiHandleID);
            try
            {
                if (rounding != Vector2.Zero)
                    BuildPlain(toFill, verts, unitsPerPixel, rounding);
                else
                    BuildGlyphs(toFill, verts, unitsPerPixel);
            }
            finally
            {
                handle.textGenerator = null;
                EmojiTextUnderLineBuilder.Reset(null, -1);
            }
        }
        finally
        {
            m_DisableFontTextureRebuiltCallback = false;
        }
    }

    /// <summary>A snapped layout: plain quads at the snapped positions, without emoji, buttons, flashes or underlines.</summary>
    private void BuildPlain(VertexHelper toFill, IList<UIVertex> verts, float unitsPerPixel, Vector2 rounding)
    {
        for (var i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            v.position *= unitsPerPixel;
            v.position.X += rounding.X;
            v.position.Y += rounding.Y;
            // The low two bits of i are the corner number, and a quad goes out at each fourth
            // vertex; with 10 vertices two quads are added and the last two vertices are dropped.
            m_TempVerts[i & 3] = v;
            if ((i & 3) == 3)
                toFill.AddUIVertexQuad(m_TempVerts);
        }
    }

    private void BuildGlyphs(VertexHelper toFill, IList<UIVertex> verts, float unitsPerPixel)
    {
        var glyphs = verts.Count / 4;
        for (var k = 0; k < glyphs; k++)
        {
            var i = k * 4;
            if (EmojiTextUtil.TryGetEmojiInfo(emojiHandleID, k, out var info))
            {
                if (info.IsLongEmoji)
                {
                    // Keeps the strip inside the generated glyphs: a count of 5 at glyph 8 of 10
                    // gives 2 cells. As k is below glyphs, the upper bound is at least 1 and Clamp
                    // cannot throw.
                    var cells = Math.Clamp(info.emojiCount, 1, glyphs - k);
                    BuildLongEmoji(toFill, verts, i, cells, info, unitsPerPixel);
                    // The second corner is the lower right of the last covered glyph: for 3 cells
                    // the offset is 10, vertex 2 of the third glyph.
                    buttonBuilder.AddButtonRect(k, verts[i].position * unitsPerPixel, verts[i + cells * 4 - 2].position * unitsPerPixel);
                    // The loop's own increment adds the remaining step, so the walk resumes at the
                    // glyph after the strip.
                    k += cells - 1;
                    continue;
                }
                BuildEmoji(toFill, verts, i, info, unitsPerPixel);
                buttonBuilder.AddButtonRect(k, verts[i].position * unitsPerPixel, verts[i + 2].position * unitsPerPixel);
                continue;
            }
            var flash = EmojiTextUtil.IsFlash(emojiHandleID, k);
            for (var j = 0; j < 4; j++)
            {
                var v = verts[i + j];
                v.position *= unitsPerPixel;
                if (flash)
                    v.uv1 = new Vector4(flashUV, 0f, 0f);
                m_TempVerts[j] = v;
            }
            toFill.AddUIVertexQuad(m_TempVerts);
            buttonBuilder.AddButtonRect(k, m_TempVerts[0].position, m_TempVerts[2].position);
            EmojiTextUnderLineBuilder.AddUnderLine(toFill, k, m_TempVerts);
        }
    }

    /// <summary>One quad over the placeholder glyph (its corners from the lower left round), the emoji's atlas cell in uv1, inset a little.</summary>
    private void BuildEmoji(VertexHelper toFill, IList<UIVertex> verts, int i, EmojiInfo info, float unitsPerPixel)
    {
        // One sixty-fourth of the cell's width, taken off all four sides so that sampling stops
        // short of the neighbouring atlas cells.
        var m = info.size_x / 64f;
        var tangent = _enableGray ? greyTangent : Vector4.Zero;
        for (var j = 0; j < 4; j++)
        {
            // Generator corners run upper left, upper right, lower right, lower left. Reading them
            // backwards starts at the lower left, which matches the atlas rectangle's origin and
            // the uv order below.
            var v = verts[i + 3 - j];
            v.position *= unitsPerPixel;
            v.tangent = tangent;
            v.uv1 = j switch
            {
                0 => new Vector4(info.x + m, info.y + m, 0f, 0f),
                1 => new Vector4(info.x + info.size_x - m, info.y + m, 0f, 0f),
                2 => new Vector4(info.x + info.size_x - m, info.y + info.size_y - m, 0f, 0f),
                _ => new Vector4(info.x + m, info.y + info.size_y - m, 0f, 0f),
            };
            m_TempVerts[j] = v;
        }
        toFill.AddUIVertexQuad(m_TempVerts);
    }

    /// <summary>
    /// A strip of square atlas cells across the placeholder glyphs of a long emoji, one quad per atlas row it runs
    /// through; the quads take the first glyph's colour, the normal facing the viewer and the grey rule of emoji.
    /// </summary>
    private void BuildLongEmoji(VertexHelper toFill, IList<UIVertex> verts, int i, int cells, EmojiInfo info, float unitsPerPixel)
    {
        var upperLeft = verts[i].position * unitsPerPixel;
        var lowerRight = verts[i + 2].position * unitsPerPixel;
        var glyphWidth = verts[i + 1].position.X * unitsPerPixel - upperLeft.X;
        var m = info.size_x / 64f;
        var perRow = info.size_x > 0f ? (int)(1f / info.size_x) : 0;
        var column = info.size_x > 0f ? (int)(info.x / info.size_x) : 0;
        var cellX = info.x;
        var cellY = info.y;
        var left = upperLeft.X;
        var remaining = cells;
        var template = UIVertex.simpleVert;
        template.color = verts[i].color;
        template.normal = new Vector3(0f, 0f, -1f);
        template.tangent = _enableGray ? greyTangent : Vector4.Zero;
        template.uv0 = new Vector4(1f, 1f, 0f, 0f);
        while (remaining > 0)
        {
            // Takes as many cells as the current atlas row still holds. With size_x 0.125 and x
            // 0.75, perRow is 8 and column 6, so 5 cells become a quad of 2 and then, from the
            // start of the next row, a quad of 3 placed directly to its right. A size_x of 0 gives
            // n = 0, and the break below prevents an endless loop.
            var n = Math.Min(perRow - column, remaining);
            if (n <= 0)
                break;
            var right = left + glyphWidth * n;
            float u0 = cellX + m, u1 = cellX - m + info.size_x * n, v0 = cellY + m, v1 = cellY + info.size_x - m;
            Corner(0, left, lowerRight.Y, u0, v0);
            Corner(1, right, lowerRight.Y, u1, v0);
            Corner(2, right, upperLeft.Y, u1, v1);
            Corner(3, left, upperLeft.Y, u0, v1);
            toFill.AddUIVertexQuad(m_TempVerts);
            left = right;
            remaining -= n;
            column = 0;
            cellX = 0f;
            cellY += info.size_x;
        }

        void Corner(int j, float x, float y, float u, float v)
        {
            var vertex = template;
            vertex.position = new Vector3(x, y, 0f);
            vertex.uv1 = new Vector4(u, v, 0f, 0f);
            m_TempVerts[j] = vertex;
        }
    }
}
