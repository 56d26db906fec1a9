using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

/// <summary>
/// PNG/JPEG (and the other formats the decoder knows) to and from texture pixels. Texture rows are stored
/// bottom row first, image files top row first, so both directions flip. Any thread.
/// </summary>
internal static class ImageCodec
{
    public readonly record struct Decoded(int Width, int Height, TextureFormat Format, byte[] Pixels);

    /// <summary>Decodes an image file; an image with alpha becomes RGBA32, one without RGB24.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> encoded, out Decoded result, out string error)
    {
        result = default;
        try
        {
            var data = encoded.ToArray();
            ImageInfo? info;
            using (var probe = new MemoryStream(data, false))
                info = ImageInfo.FromStream(probe);
            if (info is null)
            {
                error = "not a known image format";
                return false;
            }
            if (!FitsBudget(info.Value.Width, info.Value.Height, out error))
                return false;
            var hasAlpha = info.Value.ColorComponents is StbImageSharp.ColorComponents.GreyAlpha or StbImageSharp.ColorComponents.RedGreenBlueAlpha;
            var image = ImageResult.FromMemory(data, hasAlpha ? StbImageSharp.ColorComponents.RedGreenBlueAlpha : StbImageSharp.ColorComponents.RedGreenBlue);
            var format = hasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24;
            // The decoder's array is ours: its rows are turned over in place rather than into a second image.
            FlipRowsInPlace(image.Data, image.Width * (hasAlpha ? 4 : 3), image.Height);
            result = new Decoded(image.Width, image.Height, format, image.Data);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports bad data with plain exceptions; callers turn this into their own failure.
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// The most pixels an image file may decode to: 32 Mi (8192 x 4096, 128 MiB as RGBA). Images come from bundles,
    /// remote URLs and script strings, and a file of a few kilobytes may claim any size in its header.
    /// </summary>
    public static long PixelBudget { get; set; } = 32L * 1024 * 1024;

    /// <summary>
    /// The header check made before decoding: both sides from 1 to the device's largest texture size, and the
    /// pixel count within <see cref="PixelBudget"/>.
    /// </summary>
    public static bool FitsBudget(int width, int height, out string error)
    {
        var largest = SystemInfo.maxTextureSize;
        if (width < 1 || height < 1 || width > largest || height > largest)
        {
            error = $"the image is {width}x{height}, outside 1 to {largest} pixels a side (the largest texture of this device)";
            return false;
        }
        if ((long)width * height > PixelBudget)
        {
            error = $"the image is {width}x{height}, more than the budget of {PixelBudget} pixels";
            return false;
        }
        error = string.Empty;
        return true;
    }

    /// <summary>Encodes bottom-up RGBA32 or RGB24 rows as PNG.</summary>
    public static byte[] EncodePng(byte[] pixels, int width, int height, bool alpha)
    {
        using var output = new MemoryStream();
        new ImageWriter().WritePng(FlipRows(pixels, width * (alpha ? 4 : 3), height), width, height,
            alpha ? StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha : StbImageWriteSharp.ColorComponents.RedGreenBlue, output);
        return output.ToArray();
    }

    /// <summary>Encodes bottom-up RGB24 rows as JPEG with quality 1 to 100.</summary>
    public static byte[] EncodeJpg(byte[] pixels, int width, int height, int quality)
    {
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(FlipRows(pixels, width * 3, height), width, height,
            StbImageWriteSharp.ColorComponents.RedGreenBlue, output, Math.Clamp(quality, 1, 100));
        return output.ToArray();
    }

    public static byte[] FlipRows(byte[] rows, int stride, int height)
    {
        var flipped = new byte[stride * height];
        for (var y = 0; y < height; y++)
            Buffer.BlockCopy(rows, y * stride, flipped, (height - 1 - y) * stride, stride);
        return flipped;
    }

    /// <summary>Turns the rows of <paramref name="rows"/> upside down in place, swapping them through one row of scratch.</summary>
    public static void FlipRowsInPlace(byte[] rows, int stride, int height)
    {
        Span<byte> scratch = stride <= 16384 ? stackalloc byte[stride] : new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var upper = rows.AsSpan(top * stride, stride);
            var lower = rows.AsSpan(bottom * stride, stride);
            upper.CopyTo(scratch);
            lower.CopyTo(upper);
            scratch.CopyTo(lower);
        }
    }
}
