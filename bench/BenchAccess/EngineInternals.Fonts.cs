using Engine.UI;

namespace BenchAccess;

public static partial class EngineInternals
{
    /// <summary>The system font that texts fall back to for characters their own font lacks.</summary>
    public const string FallbackFontFile = FontTextures.FallbackFontFile;

    /// <summary>The glyph index of each code point in the first face of a font file.</summary>
    /// <exception cref="InvalidOperationException">The engine refused the file.</exception>
    public static int[] FindGlyphs(byte[] data, int[] codepoints)
    {
        using var face = FontFace.TryOpen(data, 0, out var error) ?? throw new InvalidOperationException(error);
        return Array.ConvertAll(codepoints, face.FindGlyph);
    }

    /// <summary>The font check alone, as a face runs it: the file, then each of <paramref name="glyphs"/>; how many passed.</summary>
    /// <exception cref="InvalidOperationException">The file check failed.</exception>
    public static long CheckFont(byte[] data, int[] glyphs)
    {
        if (!FontValidator.TryCheck(data, 0, out var layout, out var error))
            throw new InvalidOperationException(error);
        long passed = 0;
        foreach (var glyph in glyphs)
            passed += FontValidator.CheckGlyph(data, layout!, glyph) ? 1 : 0;
        return passed;
    }

    /// <summary>
    /// A text's first use of a font through the engine's face: open it, then measure and rasterise each code point at
    /// <paramref name="pixels"/> into <paramref name="output"/> (256 x 256 at most); a sum of advances and areas.
    /// </summary>
    /// <exception cref="InvalidOperationException">The engine refused the file.</exception>
    public static long RasteriseWithFace(byte[] data, float pixels, int[] codepoints, byte[] output)
    {
        using var face = FontFace.TryOpen(data, 0, out var error) ?? throw new InvalidOperationException(error);
        var scale = face.Scale(pixels);
        long sum = 0;
        foreach (var c in codepoints)
        {
            var glyph = face.FindGlyph(c);
            face.HorizontalMetrics(glyph, out var advance, out _);
            face.BitmapBox(glyph, scale, out var x0, out var y0, out var x1, out var y1);
            var w = Math.Clamp(x1 - x0, 0, 256);
            var h = Math.Clamp(y1 - y0, 0, 256);
            face.Render(glyph, scale, output, w, h, w);
            sum += advance + w * h;
        }
        return sum;
    }
}
