using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The glyph texture of one font: glyphs of every pixel size and style the font's texts ask for are rasterised on
/// demand (from the font's face, or from the fallback face when the font lacks the character) and packed in shelves into
/// a CPU-side RGBA texture (white, coverage in alpha). A full texture grows (doubling, up to 4096 square) keeping its
/// pixels in place; full at the largest size it is cleared and refilled with what is asked for. Either way the glyphs'
/// texture coordinates change, and the font's texture-rebuilt notice goes out. One texture for all sizes lets a rich
/// text mix sizes in one draw. Main thread.
/// </summary>
internal sealed class FontAtlas
{
    internal const int InitialSize = 256;
    internal const int MaxSize = 4096;
    private const int Padding = 1;

    private readonly record struct GlyphKey(int Codepoint, int Size, bool Bold);

    private struct Glyph
    {
        public int x;
        public int y;
        public int width;
        public int height;
        public int minX;
        public int minY;
        public int advance;
    }

    /// <summary>Line metrics of one pixel size.</summary>
    internal readonly record struct SizeMetrics(int Ascent, int Descent, int LineHeight);

    private readonly Dictionary<GlyphKey, Glyph> glyphs = new();
    private readonly Dictionary<GlyphKey, int> advances = new();
    private readonly Dictionary<int, SizeMetrics> metrics = new();
    private readonly Font font;
    private readonly FontFace? face;
    private byte[] scratch = new byte[64 * 64];
    private Texture2D? texture;
    private Material? material;
    private int shelfY;
    private int shelfHeight;
    private int cursorX;
    private bool pixelsChanged;
    private bool refilling;

    public FontAtlas(Font font, FontFace? face)
    {
        this.font = font;
        this.face = face;
    }

    /// <summary>The glyph texture, made on first use (measuring alone needs none).</summary>
    public Texture2D Texture => texture ??= new Texture2D(InitialSize, InitialSize, TextureFormat.RGBA32, false)
    {
        name = $"Font Texture {font.name}",
        hideFlags = HideFlags.HideAndDontSave,
        filterMode = FilterMode.Bilinear,
        wrapMode = TextureWrapMode.Clamp,
    };

    /// <summary>The default UI material with this texture, for <c>Font.material</c>.</summary>
    public Material Material => material ??= new Material(Canvas.GetDefaultCanvasMaterial())
    {
        name = $"Font Material {font.name}",
        hideFlags = HideFlags.HideAndDontSave,
        mainTexture = Texture,
    };

    /// <summary>Number of glyphs held, for tests.</summary>
    public int GlyphCount => glyphs.Count;

    /// <summary>Ascent, descent (negative) and baseline distance at a pixel size.</summary>
    public SizeMetrics Metrics(int size)
    {
        if (metrics.TryGetValue(size, out var m))
            return m;
        if (face is not null)
        {
            var scale = face.Scale(size);
            m = new SizeMetrics((int)MathF.Round(face.Ascent * scale), (int)MathF.Round(face.Descent * scale),
                Math.Max(1, (int)MathF.Round((face.Ascent - face.Descent + face.LineGap) * scale)));
        }
        else
        {
            m = new SizeMetrics((int)MathF.Round(size * 0.8f), -(int)MathF.Round(size * 0.2f), Math.Max(1, size));
        }
        metrics[size] = m;
        return m;
    }

    /// <summary>The advance of a character in pixels, from the glyph when held or from the font's metrics (measuring does not rasterise).</summary>
    public int Advance(int codepoint, int size, bool bold)
    {
        var key = new GlyphKey(codepoint, size, bold);
        if (glyphs.TryGetValue(key, out var g))
            return g.advance;
        if (advances.TryGetValue(key, out var advance))
            return advance;
        var source = FontTextures.FaceFor(face, codepoint, out var glyphIndex);
        advance = 0;
        if (source is not null)
        {
            source.HorizontalMetrics(glyphIndex, out var units, out _);
            advance = (int)MathF.Round(units * source.Scale(size)) + (bold ? 1 : 0);
        }
        advances[key] = advance;
        return advance;
    }

    /// <summary>Rasterises the characters not yet held; true when the texture had to grow or be cleared.</summary>
    public bool Request(ReadOnlySpan<char> text, int size, FontStyle style)
    {
        var bold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        var rebuilt = false;
        for (var i = 0; i < text.Length; i++)
        {
            var codepoint = CodepointAt(text, i, out var units);
            i += units - 1;
            if (codepoint is '\n' or '\t')
                continue;
            rebuilt |= Add(codepoint, size, bold, text, style);
        }
        if (pixelsChanged)
        {
            Texture.Apply(false);
            pixelsChanged = false;
        }
        return rebuilt;
    }

    /// <summary>
    /// The glyph of a character, rasterising it when needed; <paramref name="rebuilt"/> tells that the texture grew or
    /// was cleared meanwhile (glyphs taken before have stale texture coordinates).
    /// </summary>
    public CharacterInfo GetOrAdd(int codepoint, int size, FontStyle style, out bool rebuilt)
    {
        rebuilt = false;
        if (TryGet(codepoint, size, style, out var info))
            return info;
        Span<char> units = stackalloc char[2];
        var length = 1;
        if (codepoint > 0xFFFF)
        {
            char.ConvertFromUtf32(codepoint).AsSpan().CopyTo(units);
            length = 2;
        }
        else
        {
            units[0] = (char)codepoint;
        }
        rebuilt = Request(units[..length], size, style);
        TryGet(codepoint, size, style, out info);
        return info;
    }

    /// <summary>The glyph of a character already requested; false when it was not requested (or was lost in a clear).</summary>
    public bool TryGet(int codepoint, int size, FontStyle style, out CharacterInfo info)
    {
        var bold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        info = default;
        if (!glyphs.TryGetValue(new GlyphKey(codepoint, size, bold), out var g))
            return false;
        info = Describe(codepoint, size, style, g);
        return true;
    }

    /// <summary>True when the font itself (not a fallback) has a glyph for the character.</summary>
    public bool HasOwnGlyph(int codepoint) => face is not null && face.FindGlyph(codepoint) != 0;

    /// <summary>The code point at <paramref name="index"/>, joining surrogate pairs.</summary>
    internal static int CodepointAt(ReadOnlySpan<char> text, int index, out int units)
    {
        var c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, text[index + 1]);
        }
        units = 1;
        return c;
    }

    private CharacterInfo Describe(int codepoint, int size, FontStyle style, in Glyph g)
    {
        var w = (float)Texture.width;
        var h = (float)Texture.height;
        var u0 = g.x / w;
        var v0 = g.y / h;
        var u1 = (g.x + g.width) / w;
        var v1 = (g.y + g.height) / h;
        return new CharacterInfo
        {
            index = codepoint,
            size = size,
            style = style,
            advance = g.advance,
            minX = g.minX,
            maxX = g.minX + g.width,
            minY = g.minY,
            maxY = g.minY + g.height,
            uvBottomLeft = new Vector2(u0, v0),
            uvBottomRight = new Vector2(u1, v0),
            uvTopLeft = new Vector2(u0, v1),
            uvTopRight = new Vector2(u1, v1),
        };
    }

    private bool Add(int codepoint, int size, bool bold, ReadOnlySpan<char> request, FontStyle style)
    {
        var key = new GlyphKey(codepoint, size, bold);
        if (glyphs.ContainsKey(key))
            return false;
        var source = FontTextures.FaceFor(face, codepoint, out var glyphIndex);
        var glyph = new Glyph();
        var rebuilt = false;
        if (source is not null)
        {
            var scale = source.Scale(size);
            source.HorizontalMetrics(glyphIndex, out var advance, out _);
            source.BitmapBox(glyphIndex, scale, out var x0, out var y0, out var x1, out var y1);
            var gw = Math.Max(0, x1 - x0);
            var gh = Math.Max(0, y1 - y0);
            var extra = bold && gw > 0 ? 1 : 0;
            glyph.advance = (int)MathF.Round(advance * scale) + (bold ? 1 : 0);
            glyph.minX = x0;
            glyph.minY = -y1;
            glyph.width = gw + extra;
            glyph.height = gh;
            if (glyph.width > 0 && glyph.height > 0)
            {
                if (!Place(glyph.width, glyph.height, out var px, out var py))
                {
                    rebuilt = true;
                    if (!Grow(glyph.width) && !refilling)
                    {
                        // Full at the largest size: start again with only what this request needs.
                        Clear();
                        refilling = true;
                        try
                        {
                            Request(request, size, style);
                        }
                        finally
                        {
                            refilling = false;
                        }
                        return true;
                    }
                    if (!Place(glyph.width, glyph.height, out px, out py))
                    {
                        Debug.LogWarning($"[Font] Glyph U+{codepoint:X4} of '{font.name}' at {size}px does not fit the glyph texture; it is left blank.");
                        glyph.width = 0;
                        glyph.height = 0;
                        glyphs[key] = glyph;
                        return rebuilt;
                    }
                }
                glyph.x = px;
                glyph.y = py;
                Rasterise(source, glyphIndex, scale, gw, gh, extra, px, py);
            }
        }
        glyphs[key] = glyph;
        return rebuilt;
    }

    private bool Place(int width, int height, out int x, out int y)
    {
        x = 0;
        y = 0;
        var w = width + Padding;
        var h = height + Padding;
        var tex = Texture;
        if (cursorX + w > tex.width)
        {
            shelfY += shelfHeight;
            shelfHeight = 0;
            cursorX = 0;
        }
        if (w > tex.width || shelfY + h > tex.height)
            return false;
        x = cursorX;
        y = shelfY;
        cursorX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    /// <summary>Doubles the texture (the shorter side first) keeping its pixels where they are; false at the largest size.</summary>
    private bool Grow(int width)
    {
        var tex = Texture;
        var newWidth = tex.width;
        var newHeight = tex.height;
        do
        {
            if (newWidth >= MaxSize && newHeight >= MaxSize)
                return false;
            if (newWidth <= newHeight && newWidth < MaxSize)
                newWidth *= 2;
            else
                newHeight *= 2;
        }
        while (width + Padding > newWidth);
        var oldWidth = tex.width;
        var oldHeight = tex.height;
        var copy = (byte[])tex.RawData.Clone();
        tex.Reinitialize(newWidth, newHeight, TextureFormat.RGBA32, false);
        var target = tex.RawData;
        for (var row = 0; row < oldHeight; row++)
            Buffer.BlockCopy(copy, row * oldWidth * 4, target, row * newWidth * 4, oldWidth * 4);
        pixelsChanged = true;
        return true;
    }

    private void Clear()
    {
        glyphs.Clear();
        Array.Clear(Texture.RawData);
        shelfY = 0;
        shelfHeight = 0;
        cursorX = 0;
        pixelsChanged = true;
    }

    private void Rasterise(FontFace source, int glyphIndex, float scale, int width, int height, int extra, int px, int py)
    {
        if (scratch.Length < width * height)
            scratch = new byte[Math.Max(width * height, scratch.Length * 2)];
        var coverage = scratch.AsSpan(0, width * height);
        coverage.Clear();
        source.Render(glyphIndex, scale, coverage, width, height, width);
        var pixels = Texture.RawData;
        var texWidth = Texture.width;
        var outWidth = width + extra;
        for (var row = 0; row < height; row++)
        {
            // Bitmap rows run top down; texture rows bottom up.
            var target = ((py + height - 1 - row) * texWidth + px) * 4;
            for (var col = 0; col < outWidth; col++)
            {
                var a = col < width ? coverage[row * width + col] : (byte)0;
                // Bold: every pixel also takes its left neighbour's coverage, thickening stems by one pixel.
                if (extra > 0 && col > 0)
                    a = Math.Max(a, coverage[row * width + col - 1]);
                var p = target + col * 4;
                pixels[p] = 255;
                pixels[p + 1] = 255;
                pixels[p + 2] = 255;
                pixels[p + 3] = a;
            }
        }
        pixelsChanged = true;
    }
}
