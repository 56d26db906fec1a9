namespace Engine;

public partial class Texture2D
{
    /// <summary>
    /// Packs <paramref name="textures"/> into this texture, which becomes the atlas: its size the smallest power-of-two
    /// width that holds them in shelves (tallest first), its height the power of two the shelves need, both at most
    /// <paramref name="maximumAtlasSize"/>; when they do not fit, every texture is halved until they do. The atlas keeps
    /// its format and, when it has a mip chain, gets one rebuilt from the packed pixels. Returns each texture's
    /// rectangle in normalised atlas coordinates, in the order given. Main thread.
    /// </summary>
    /// <exception cref="ArgumentException">No textures, a null or unreadable texture, a negative padding, or more textures than the atlas has pixels.</exception>
    public Rect[] PackTextures(Texture2D[] textures, int padding, int maximumAtlasSize = 2048, bool makeNoLongerReadable = false)
    {
        ArgumentNullException.ThrowIfNull(textures);
        if (textures.Length == 0)
            throw new ArgumentException("There are no textures to pack.", nameof(textures));
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        foreach (var t in textures)
        {
            if (!IsAlive(t))
                throw new ArgumentException("A texture to pack is null or destroyed.", nameof(textures));
            if (!t.readable)
                throw new ArgumentException($"Texture '{t.name}' is not readable and cannot be packed.", nameof(textures));
        }
        maximumAtlasSize = Math.Clamp(maximumAtlasSize, 1, 16384);

        var scale = 1;
        int[] xs, ys, ws, hs;
        int atlasW, atlasH;
        while (true)
        {
            ws = Array.ConvertAll(textures, t => Math.Max(1, t.width / scale));
            hs = Array.ConvertAll(textures, t => Math.Max(1, t.height / scale));
            if (TryShelfPack(ws, hs, padding, maximumAtlasSize, out xs, out ys, out atlasW, out atlasH))
                break;
            if (scale > 16384)
                throw new ArgumentException($"{textures.Length} textures do not fit a {maximumAtlasSize} atlas even at one pixel each.", nameof(textures));
            scale *= 2;
        }

        Allocate(atlasW, atlasH, textureFormat, mipChainAsked ? -1 : 1);
        readable = true;
        var rects = new Rect[textures.Length];
        for (var i = 0; i < textures.Length; i++)
        {
            var source = textures[i];
            Color[] pixels;
            if (ws[i] == source.width && hs[i] == source.height)
            {
                pixels = source.GetPixels(0);
            }
            else
            {
                pixels = new Color[ws[i] * hs[i]];
                for (var y = 0; y < hs[i]; y++)
                for (var x = 0; x < ws[i]; x++)
                    pixels[y * ws[i] + x] = source.GetPixelBilinear((x + 0.5f) / ws[i], (y + 0.5f) / hs[i]);
            }
            SetPixels(xs[i], ys[i], ws[i], hs[i], pixels);
            rects[i] = new Rect((float)xs[i] / atlasW, (float)ys[i] / atlasH, (float)ws[i] / atlasW, (float)hs[i] / atlasH);
        }
        Apply(mipCount > 1, makeNoLongerReadable);
        return rects;
    }

    // Shelves left to right, rows bottom to top, tallest texture first; the narrowest power-of-two width that keeps the
    // height within the limit wins.
    private static bool TryShelfPack(int[] ws, int[] hs, int padding, int max, out int[] xs, out int[] ys, out int atlasW, out int atlasH)
    {
        var order = Enumerable.Range(0, ws.Length).OrderByDescending(i => hs[i]).ThenByDescending(i => ws[i]).ToArray();
        xs = new int[ws.Length];
        ys = new int[ws.Length];
        var widest = ws.Max();
        long area = 0;
        for (var i = 0; i < ws.Length; i++)
            area += (long)(ws[i] + padding) * (hs[i] + padding);
        var width = 1;
        while (width < widest || (long)width * width < area)
            width *= 2;
        for (; width <= max; width *= 2)
        {
            int x = 0, y = 0, shelf = 0;
            foreach (var i in order)
            {
                if (x > 0 && x + ws[i] > width)
                {
                    y += shelf + padding;
                    x = 0;
                    shelf = 0;
                }
                xs[i] = x;
                ys[i] = y;
                x += ws[i] + padding;
                shelf = Math.Max(shelf, hs[i]);
            }
            var used = y + shelf;
            var height = 1;
            while (height < used)
                height *= 2;
            if (height <= max)
            {
                atlasW = width;
                atlasH = height;
                return true;
            }
        }
        atlasW = atlasH = 0;
        return false;
    }
}
