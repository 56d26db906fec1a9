using Engine;

/// <summary>
/// Paints a picture frame around a photo for the framed JPEG save. The frame image's 15-pixel border is laid
/// around the photo: its corners pixel for pixel, its edges stretched from the frame's row and column 16. Main thread.
/// </summary>
public static class PhotoTool
{
    private const int Border = 15;

    /// <summary>
    /// A new texture 30 pixels wider and higher than <paramref name="source"/> with the photo in the middle and the
    /// frame blended over the border; <paramref name="source"/> itself when there is no frame or it is 30 pixels or
    /// less in either direction. The new texture's pixels are in memory only (not applied); the caller owns it.
    /// </summary>
    public static Texture2D PhotoAddFrame(Texture2D source, Texture2D? frame)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!Engine.Object.IsAlive(frame) || frame.width <= Border * 2 || frame.height <= Border * 2)
            return source;
        int w = source.width, h = source.height, fw = frame.width, fh = frame.height;
        int outW = w + Border * 2, outH = h + Border * 2;
        var framePixels = frame.GetPixels();
        var photo = source.GetPixels();
        // Under the border the new texture starts transparent black.
        var pixels = new Color[outW * outH];
        for (var y = 0; y < h; y++)
            Array.Copy(photo, y * w, pixels, (y + Border) * outW + Border, w);

        Color Frame(int x, int y) => framePixels[y * fw + x];
        void Blend(int x, int y, Color f)
        {
            ref var c = ref pixels[y * outW + x];
            c = new Color(c.r + (f.r - c.r) * f.a, c.g + (f.g - c.g) * f.a, c.b + (f.b - c.b) * f.a, c.a + (f.a - c.a) * f.a);
        }

        for (var j = 0; j < Border; j++)
        for (var i = 0; i < Border; i++)
        {
            Blend(i, j, Frame(i, j));
            Blend(w + Border + i, j, Frame(fw - Border + i, j));
            Blend(w + Border + i, h + Border + j, Frame(fw - Border + i, fh - Border + j));
            Blend(i, h + Border + j, Frame(i, fh - Border + j));
        }
        for (var y = Border; y < h + Border; y++)
        for (var i = 0; i < Border; i++)
        {
            Blend(i, y, Frame(i, 16));
            Blend(w + Border + i, y, Frame(fw - Border + i, 16));
        }
        for (var x = Border; x < w + Border; x++)
        for (var j = 0; j < Border; j++)
        {
            Blend(x, j, Frame(16, j));
            Blend(x, h + Border + j, Frame(16, fh - Border + j));
        }

        var framed = new Texture2D(outW, outH, TextureFormat.RGBA32, false) { name = source.name };
        framed.SetPixels(pixels);
        return framed;
    }

    /// <summary>Returns <paramref name="source"/> unchanged: photos carry no caption in this client.</summary>
    public static Texture2D PhotoAddText(Texture2D source, string text) => source;
}
