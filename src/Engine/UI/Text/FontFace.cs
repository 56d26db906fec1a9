using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Engine.UI;

/// <summary>
/// One face of a font file opened for rasterising: glyph lookup, metrics and bitmaps at any pixel size. The file's
/// bytes stay pinned while the face lives (the rasteriser reads them in place). Main thread.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly StbTrueType.stbtt_fontinfo info = new();
    private readonly byte[] data;
    private readonly FontValidator.Layout layout;
    private GCHandle pin;
    private bool disposed;
    private bool brokenGlyphLogged;

    private FontFace(byte[] data, FontValidator.Layout layout)
    {
        this.data = data;
        this.layout = layout;
        pin = GCHandle.Alloc(data, GCHandleType.Pinned);
    }

    ~FontFace() => Release();

    /// <summary>Units of the font per pixel are scaled so that the em square is this many pixels for size 1.</summary>
    public int Ascent { get; private set; }

    public int Descent { get; private set; }

    public int LineGap { get; private set; }

    /// <summary>
    /// Opens face <paramref name="faceIndex"/> of a font file (0 for single-face files); null, with
    /// <paramref name="error"/> saying why, when the data is not a font the rasteriser can read safely.
    /// </summary>
    public static FontFace? TryOpen(byte[] data, int faceIndex, out string error)
    {
        if (data.Length < 12 || !Font.LooksLikeFontFile(data))
        {
            error = "it is not a TrueType or OpenType file";
            return null;
        }
        if (!FontValidator.TryCheck(data, Math.Max(0, faceIndex), out var layout, out error))
            return null;
        var face = new FontFace(data, layout!);
        var bytes = (byte*)face.pin.AddrOfPinnedObject();
        var offset = StbTrueType.stbtt_GetFontOffsetForIndex(bytes, Math.Max(0, faceIndex));
        if (offset < 0 || StbTrueType.stbtt_InitFont(face.info, bytes, offset) == 0)
        {
            face.Dispose();
            error = "the rasteriser cannot read it";
            return null;
        }
        int ascent;
        int descent;
        int lineGap;
        StbTrueType.stbtt_GetFontVMetrics(face.info, &ascent, &descent, &lineGap);
        face.Ascent = ascent;
        face.Descent = descent;
        face.LineGap = lineGap;
        return face;
    }

    /// <summary>Scale from font units to pixels for an em of <paramref name="pixels"/>.</summary>
    public float Scale(float pixels) => StbTrueType.stbtt_ScaleForMappingEmToPixels(info, pixels);

    /// <summary>The glyph of a code point, 0 when the face has none (or its map names a glyph the font lacks).</summary>
    public int FindGlyph(int codepoint)
    {
        var glyph = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
        return (uint)glyph < (uint)layout.GlyphCount ? glyph : 0;
    }

    /// <summary>Advance and left bearing in font units.</summary>
    public void HorizontalMetrics(int glyph, out int advance, out int leftBearing)
    {
        if ((uint)glyph >= (uint)layout.GlyphCount)
        {
            advance = 0;
            leftBearing = 0;
            return;
        }
        int a;
        int l;
        StbTrueType.stbtt_GetGlyphHMetrics(info, glyph, &a, &l);
        advance = a;
        leftBearing = l;
    }

    /// <summary>The glyph's pixel box at <paramref name="scale"/>: left, top, right, bottom with y down from the baseline.</summary>
    public void BitmapBox(int glyph, float scale, out int x0, out int y0, out int x1, out int y1)
    {
        if (!IsDrawable(glyph))
        {
            x0 = y0 = x1 = y1 = 0;
            return;
        }
        int a;
        int b;
        int c;
        int d;
        StbTrueType.stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &a, &b, &c, &d);
        x0 = a;
        y0 = b;
        x1 = c;
        y1 = d;
    }

    /// <summary>Rasterises the glyph into <paramref name="output"/> (one byte of coverage per pixel, rows top first).</summary>
    public void Render(int glyph, float scale, Span<byte> output, int width, int height, int stride)
    {
        if (width <= 0 || height <= 0 || !IsDrawable(glyph))
            return;
        fixed (byte* target = output)
            StbTrueType.stbtt_MakeGlyphBitmap(info, target, width, height, stride, scale, scale, glyph);
    }

    // A glyph whose outline is broken draws as nothing; the rest of the font still works.
    private bool IsDrawable(int glyph)
    {
        if (FontValidator.CheckGlyph(data, layout, glyph))
            return true;
        if (!brokenGlyphLogged)
        {
            brokenGlyphLogged = true;
            Debug.LogWarning($"[Font] Glyph {glyph} of a font is malformed and is drawn empty (later ones are not reported).");
        }
        return false;
    }

    /// <summary>
    /// The larger side in pixels of the glyph's distance field at <paramref name="scale"/> with <paramref name="padding"/>,
    /// from the outline's box in font units (a damaged box can claim any size; nothing is allocated here). 0 for a
    /// glyph with no outline or a broken one.
    /// </summary>
    public double SdfSide(int glyph, float scale, int padding)
    {
        if (!IsDrawable(glyph))
            return 0;
        int x0, y0, x1, y1;
        if (StbTrueType.stbtt_GetGlyphBox(info, glyph, &x0, &y0, &x1, &y1) == 0)
            return 0;
        var side = Math.Max((double)x1 - x0, (double)y1 - y0) * Math.Abs((double)scale);
        // The rasteriser rounds the box outwards by a pixel on each side before it adds the padding.
        return side + 2 + 2.0 * padding;
    }

    /// <summary>
    /// The glyph as a signed distance field: one byte per pixel, rows top first, <paramref name="onEdge"/> on the outline,
    /// higher inside, <paramref name="padding"/> pixels of falloff around the shape. Null for a glyph with no outline
    /// (a space). <paramref name="xOffset"/>/<paramref name="yOffset"/> place the field's top left from the pen (y down).
    /// </summary>
    public byte[]? RenderSdf(int glyph, float scale, int padding, byte onEdge, out int width, out int height, out int xOffset, out int yOffset)
    {
        if (!IsDrawable(glyph))
        {
            width = height = xOffset = yOffset = 0;
            return null;
        }
        int w, h, x, y;
        // Distance falls from onEdge to 0 over the padding.
        var field = StbTrueType.stbtt_GetGlyphSDF(info, scale, glyph, padding, onEdge, onEdge / (float)Math.Max(padding, 1), &w, &h, &x, &y);
        width = w;
        height = h;
        xOffset = x;
        yOffset = y;
        if (field is null)
            return null;
        try
        {
            return new ReadOnlySpan<byte>(field, w * h).ToArray();
        }
        finally
        {
            StbTrueType.stbtt_FreeSDF(field, null);
        }
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        if (disposed)
            return;
        disposed = true;
        info.Dispose();
        if (pin.IsAllocated)
            pin.Free();
    }
}
