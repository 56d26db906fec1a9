using BenchAccess;
using StbImageSharp;

namespace HardeningBench;

/// <summary>
/// Decoding a PNG into texture pixels. Checked: the engine's decoder, which reads the header and checks the size
/// against the device and the pixel budget first. Baseline: the same decode and row flip without the header read.
/// </summary>
internal static class ImageBench
{
    public static void Run(Reporter report)
    {
        foreach (var side in new[] { 256, 1024 })
        {
            var png = MakePng(side);
            long sink = 0;
            var (checkedMs, plainMs) = Program.Compare(41, () => sink += Checked(png), () => sink += Plain(png));
            report($"image decode with the header check ({side}x{side} PNG, {png.Length / 1024} KB)", checkedMs, "without it", plainMs, 1.01);
            var (checkMs, _) = Program.Compare(41, () => sink += HeaderCheck(png), static () => { });
            Console.WriteLine($"  the header check alone: {checkMs * 10:F2} us, {checkMs / plainMs:F4}% of the decode");
            GC.KeepAlive(sink);
        }
    }

    private static long Checked(byte[] png)
    {
        return EngineInternals.DecodeImage(png);
    }

    private static long HeaderCheck(byte[] png)
    {
        long sum = 0;
        for (var i = 0; i < 100; i++)
        {
            using var probe = new MemoryStream(png, false);
            var info = ImageInfo.FromStream(probe) ?? throw new InvalidOperationException("not an image");
            sum += EngineInternals.ImageFitsBudget(info.Width, info.Height) ? 1 : 0;
        }
        return sum;
    }

    private static long Plain(byte[] png)
    {
        var image = ImageResult.FromMemory(png.AsSpan().ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return EngineInternals.FlipRows(image.Data, image.Width * 4, image.Height).Length;
    }

    // A gradient with some noise: compresses like artwork rather than like a flat colour.
    private static byte[] MakePng(int side)
    {
        var random = new System.Random(7);
        var pixels = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var i = (y * side + x) * 4;
                pixels[i] = (byte)(x * 255 / side + random.Next(8));
                pixels[i + 1] = (byte)(y * 255 / side + random.Next(8));
                pixels[i + 2] = (byte)((x + y) * 127 / side);
                pixels[i + 3] = (byte)(200 + random.Next(56));
            }
        }
        return EngineInternals.EncodePng(pixels, side, side, alpha: true);
    }
}
