/*
 * Copies pixels from the active render target, or the back buffer, into level 0. ReadPixels rounds
 * the rectangle to whole pixels, checks it, decodes the bytes the device returns and passes the
 * colours through Crop to SetPixels, which encodes them in the texture's own format. SetPixels
 * changes memory only, so without the mip rebuild here the caller must call Apply before drawing.
 */
using Engine.Rendering;

namespace Engine;

public partial class Texture2D
{
    /// <summary>
    /// Copies a pixel rectangle of <see cref="RenderTexture.active"/> (the back buffer when none) into this texture's
    /// CPU pixels at (<paramref name="destX"/>, <paramref name="destY"/>); <see cref="Apply"/> uploads them. The
    /// rectangle counts from the bottom-left corner. Waits for the GPU. Main thread.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var x = (int)MathF.Floor(source.x);
        var y = (int)MathF.Floor(source.y);
        var w = (int)MathF.Round(source.width);
        var h = (int)MathF.Round(source.height);
        var from = RenderTexture.active;
        var fullW = from?.width ?? Graphics.activeDevice.BackBufferWidth;
        var fullH = from?.height ?? Graphics.activeDevice.BackBufferHeight;
        if (x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > fullW || y + h > fullH)
            throw new ArgumentException($"ReadPixels area ({x}, {y}, {w}x{h}) is outside the {fullW}x{fullH} source.");
        // Half and float textures are read back as floats, because 8-bit channels would cut values
        // outside 0 to 1.
        var wide = format is TextureFormat.RHalf or TextureFormat.RGHalf or TextureFormat.RGBAHalf or TextureFormat.RFloat or TextureFormat.RGFloat or TextureFormat.RGBAFloat;
        var readFormat = wide ? TextureFormat.RGBAFloat : TextureFormat.RGBA32;
        var bytes = Graphics.activeDevice.ReadTexture(from, 0, 0, new RectInt(x, y, w, h), readFormat);
        var bpp = PixelCodec.BytesPerPixel(readFormat);
        var colors = new Color[w * h];
        for (var i = 0; i < colors.Length; i++)
            colors[i] = PixelCodec.Read(bytes.AsSpan(i * bpp, bpp), readFormat);
        // What passes the right or top edge is dropped: 8 pixels at destX 60 of a 64-wide texture
        // store 4.
        SetPixels(destX, destY, Math.Min(w, width - destX), Math.Min(h, height - destY), Crop(colors, w, Math.Min(w, width - destX), Math.Min(h, height - destY)));
        if (recalculateMipMaps && mipmapCount > 1)
            Apply(true);
    }

    private static Color[] Crop(Color[] colors, int stride, int w, int h)
    {
        if (w == stride)
            return colors.Length == w * h ? colors : colors[..(w * h)];
        // Rows are narrower than the stride here, so each is copied alone without its right end.
        var result = new Color[w * h];
        for (var row = 0; row < h; row++)
            colors.AsSpan(row * stride, w).CopyTo(result.AsSpan(row * w));
        return result;
    }
}
