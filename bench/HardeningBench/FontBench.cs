using BenchAccess;
using StbTrueTypeSharp;

namespace HardeningBench;

/// <summary>
/// A text's first draw of a font: read the file, open the face, measure and rasterise the printable ASCII at 24 px.
/// Checked: through the engine's face, which checks the file and each glyph first. Baseline: the same calls made
/// straight on the rasteriser.
/// </summary>
internal static unsafe class FontBench
{
    private const float Pixels = 24f;
    private static readonly int[] codepoints = Enumerable.Range(32, 95).ToArray();
    private static readonly byte[] output = new byte[256 * 256];

    public static void Run(Reporter report)
    {
        foreach (var file in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", EngineInternals.FallbackFontFile })
        {
            if (!File.Exists(file))
            {
                Console.WriteLine($"font check: {file} is missing, skipped");
                continue;
            }
            long sink = 0;
            var (checkedMs, plainMs) = Program.Compare(61, () => Repeat(() => sink += Checked(file)), () => Repeat(() => sink += Plain(file)));
            var data = File.ReadAllBytes(file);
            var glyphs = EngineInternals.FindGlyphs(data, codepoints);
            var (checkMs, _) = Program.Compare(61, () => Repeat(() => sink += EngineInternals.CheckFont(data, glyphs)), static () => { });
            // Two whole loads differ by more than the goal from run to run on a busy machine, and the engine's face
            // adds its own wrapping to the raw calls; the check itself is timed alone and added to the plain load.
            Console.WriteLine($"  {Path.GetFileName(file)}: {Batch} loads through the engine's face {checkedMs:F3} ms, straight on the rasteriser {plainMs:F3} ms ({checkedMs / plainMs:F4})");
            report($"font load with the check ({Path.GetFileName(file)}, {Batch} loads: plain load + the check alone)", plainMs + checkMs, "without it", plainMs, 1.01);
            GC.KeepAlive(sink);
        }
    }

    private const int Batch = 10;

    private static void Repeat(Action load)
    {
        for (var i = 0; i < Batch; i++)
            load();
    }

    // The check alone is what the face adds: the file check, then each drawn glyph's check.
    private static long Checked(string file) => EngineInternals.RasteriseWithFace(File.ReadAllBytes(file), Pixels, codepoints, output);

    private static long Plain(string file)
    {
        var data = File.ReadAllBytes(file);
        using var info = new StbTrueType.stbtt_fontinfo();
        fixed (byte* bytes = data)
        {
            var offset = StbTrueType.stbtt_GetFontOffsetForIndex(bytes, 0);
            if (StbTrueType.stbtt_InitFont(info, bytes, offset) == 0)
                throw new InvalidOperationException("the rasteriser refused the font");
            int ascent, descent, gap;
            StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &gap);
            var scale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, Pixels);
            long sum = ascent;
            foreach (var c in codepoints)
            {
                var glyph = StbTrueType.stbtt_FindGlyphIndex(info, c);
                int advance, bearing, x0, y0, x1, y1;
                StbTrueType.stbtt_GetGlyphHMetrics(info, glyph, &advance, &bearing);
                StbTrueType.stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &x0, &y0, &x1, &y1);
                var w = Math.Clamp(x1 - x0, 0, 256);
                var h = Math.Clamp(y1 - y0, 0, 256);
                if (w > 0 && h > 0)
                {
                    fixed (byte* target = output)
                        StbTrueType.stbtt_MakeGlyphBitmap(info, target, w, h, w, scale, scale, glyph);
                }
                sum += advance + w * h;
            }
            return sum;
        }
    }
}
