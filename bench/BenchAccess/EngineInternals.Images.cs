using Engine;

namespace BenchAccess;

public static partial class EngineInternals
{
    /// <summary>Decodes an image file through the engine's checked decoder; the length of the pixels it gave.</summary>
    /// <exception cref="InvalidOperationException">The decoder refused the file.</exception>
    public static int DecodeImage(byte[] encoded) =>
        ImageCodec.TryDecode(encoded, out var image, out var error) ? image.Pixels.Length : throw new InvalidOperationException(error);

    /// <summary>Whether an image of this size fits the decoder's memory budget.</summary>
    public static bool ImageFitsBudget(int width, int height) => ImageCodec.FitsBudget(width, height, out _);

    /// <summary>A copy of <paramref name="rows"/> with the row order reversed.</summary>
    public static byte[] FlipRows(byte[] rows, int stride, int height) => ImageCodec.FlipRows(rows, stride, height);

    /// <summary>RGBA (or RGB) pixels as a PNG file.</summary>
    public static byte[] EncodePng(byte[] pixels, int width, int height, bool alpha) => ImageCodec.EncodePng(pixels, width, height, alpha);
}
