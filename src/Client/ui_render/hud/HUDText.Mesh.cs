/*
 * Measures the text for layout and turns its generated glyphs into mesh quads. Measuring and
 * drawing use separate cached generators, so a layout query does not replace the vertices
 * generated for drawing. Both take their settings from GetGenerationSettings and work in glyph
 * pixels, which pixelsPerUnit converts back to rect units.
 */
using System.Numerics;
using Engine.UI;

public partial class HUDText
{
    /// <summary>
    /// Empty because the sizes below are computed each time they are read.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public virtual float minWidth => 0f;

    /// <summary>
    /// Measured with zero extents, so the current rect has no say. 240 glyph pixels at
    /// pixelsPerUnit 2 give 120 units.
    /// </summary>
    public virtual float preferredWidth =>
        cachedTextGeneratorForLayout.GetPreferredWidth(m_Text, GetGenerationSettings(Vector2.Zero)) / pixelsPerUnit;

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    /// <summary>
    /// Depends on the rect's current width, since wrapping decides the number of lines; a width
    /// change can make an earlier value stale.
    /// </summary>
    public virtual float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(m_Text, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().width, 0f))) / pixelsPerUnit;

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    /// <summary>
    /// The generated glyph quads, scaled to rect units and shifted by the offset that puts the first vertex on a whole
    /// pixel; empty without a font or without glyphs.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        if (font is null)
        {
            toFill.Clear();
            return;
        }
        // Generating can make the font rebuild its glyph texture; the flag makes
        // FontTextureChanged return early instead of invalidating the generator in use.
        m_DisableFontTextureRebuiltCallback = true;
        try
        {
            var size = rectTransform?.rect.size ?? Vector2.Zero;
            cachedTextGenerator.PopulateWithErrors(m_Text, GetGenerationSettings(size), gameObject);
            var verts = cachedTextGenerator.verts;
            if (verts.Count == 0)
            {
                toFill.Clear();
                return;
            }
            var unitsPerPixel = 1f / pixelsPerUnit;
            var first = new Vector2(verts[0].position.X, verts[0].position.Y) * unitsPerPixel;
            // One offset, taken from the first vertex, moves all glyphs alike and so keeps their
            // spacing. Offsets shorter than 1e-5 units are skipped.
            var roundingOffset = PixelAdjustPoint(first) - first;
            var shift = roundingOffset.LengthSquared() >= 1e-10f;
            toFill.Clear();
            for (var i = 0; i < verts.Count; i++)
            {
                // Cycles 0 to 3; a quad is emitted at each 3, so 8 vertices give 2 quads and an
                // incomplete last group gives none.
                var slot = i & 3;
                var v = verts[i];
                v.position *= unitsPerPixel;
                if (shift)
                {
                    v.position.X += roundingOffset.X;
                    v.position.Y += roundingOffset.Y;
                }
                m_TempVerts[slot] = v;
                if (slot == 3)
                    toFill.AddUIVertexQuad(m_TempVerts);
            }
        }
        finally
        {
            // Also reached by the early return and by exceptions; a flag left set would make this
            // text ignore later font texture changes.
            m_DisableFontTextureRebuiltCallback = false;
        }
    }
}
