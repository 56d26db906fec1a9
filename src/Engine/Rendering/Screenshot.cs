using StbImageWriteSharp;

namespace Engine.Rendering;

/// <summary>Writes what a device's default target shows to an image file. Main thread (the device's thread).</summary>
public static class Screenshot
{
    /// <summary>
    /// Reads the whole default target and writes it as a PNG (RGBA, top row first). Call it after the frame
    /// was drawn and before it is presented: after a present the back buffer's contents are undefined. The image is
    /// opaque (alpha 255), as the window shows it.
    /// The file is written beside the target under a temporary name and then renamed over it, so a
    /// failed write never leaves a half-written image. Creates the folder when missing.
    /// </summary>
    public static void SavePng(IGraphicsDevice device, string path)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var width = device.BackBufferWidth;
        var height = device.BackBufferHeight;
        if (width <= 0 || height <= 0)
            throw new InvalidOperationException($"The device has no image to save ({width}x{height}).");
        var pixels = device.ReadPixels(0, 0, width, height);
        // The window is opaque whatever the back buffer's alpha holds (blended UI leaves it below 1).
        for (var i = 3; i < pixels.Length; i += 4)
            pixels[i] = 255;
        WritePng(pixels, width, height, path);
    }

    /// <summary>Writes tightly packed RGBA8 rows, top row first, as a PNG file.</summary>
    public static void WritePng(byte[] rgba, int width, int height, string path)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not hold a {width}x{height} RGBA image.", nameof(rgba));
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var temp = full + ".tmp";
        try
        {
            using (var stream = File.Create(temp))
                new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }
}
