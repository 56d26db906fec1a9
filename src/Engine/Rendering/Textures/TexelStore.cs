/*
 * Stores one byte array per mip level, with the layers of that level back to back and each layer
 * row by row without padding. Layer checks the level and layer and returns the matching window
 * into the array, and the pixel methods go through it and let PixelCodec convert single texels.
 * The level size helpers define the layout, so allocation, addressing and mip building all depend
 * on them. Writing to one level leaves the others as they are until RebuildMips is called.
 */
namespace Engine;

/// <summary>
/// CPU pixels of a layered texture: every mip level of every layer, rows bottom first. Layers are array slices or
/// cube faces (same count at every level) or volume slices (halved with each level). Main thread.
/// </summary>
internal sealed class TexelStore
{
    private readonly byte[][] levels;

    public TexelStore(TextureFormat format, int width, int height, int layers, int mipCount, bool volume)
    {
        if (!PixelCodec.IsSupported(format))
            throw new ArgumentException($"Unsupported texture format {format}.", nameof(format));
        if (width <= 0 || height <= 0 || layers <= 0 || width > 16384 || height > 16384 || layers > 2048)
            throw new ArgumentException($"Texture size {width}x{height}x{layers} is out of range.");
        Format = format;
        Width = width;
        Height = height;
        Layers = layers;
        Volume = volume;
        // Counts halvings of the longest side until it reaches 1: 256 gives 9 levels, and 5x3
        // gives 3 (5, 2, 1). Layers count only for volumes, since array slices and cube faces do
        // not shrink.
        var full = (int)Math.Floor(Math.Log2(Math.Max(width, Math.Max(height, volume ? layers : 1)))) + 1;
        // Negative or too large means the full chain; 0 becomes 1, so level 0 always exists.
        MipCount = mipCount < 0 || mipCount > full ? full : Math.Max(1, mipCount);
        BytesPerPixel = PixelCodec.BytesPerPixel(format);
        // The size helpers and BytesPerPixel are read here, so the properties above must be set
        // first.
        levels = new byte[MipCount][];
        for (var level = 0; level < MipCount; level++)
            levels[level] = new byte[LevelWidth(level) * LevelHeight(level) * LevelLayers(level) * BytesPerPixel];
    }

    public TextureFormat Format { get; }

    public int Width { get; }

    public int Height { get; }

    public int Layers { get; }

    public bool Volume { get; }

    public int MipCount { get; }

    public int BytesPerPixel { get; }

    /// <summary>
    /// The floor of 1 keeps the short side alive while the long side still shrinks: 8x2 at level 2
    /// is 2x1. The level is not checked here.
    /// </summary>
    public int LevelWidth(int level) => Math.Max(1, Width >> level);

    public int LevelHeight(int level) => Math.Max(1, Height >> level);

    public int LevelLayers(int level) => Volume ? Math.Max(1, Layers >> level) : Layers;

    /// <summary>All layers of one level, layer after layer.</summary>
    public ReadOnlySpan<byte> LevelData(int level) => levels[CheckLevel(level)];

    /// <summary>One layer of one level.</summary>
    public Span<byte> Layer(int level, int layer)
    {
        CheckLevel(level);
        if (layer < 0 || layer >= LevelLayers(level))
            throw new ArgumentOutOfRangeException(nameof(layer), $"Layer {layer} does not exist at mip level {level} ({LevelLayers(level)} layers).");
        var size = LevelWidth(level) * LevelHeight(level) * BytesPerPixel;
        // This is a live view, not a copy, so writes through it change the store. In a 4x4 RGBA32
        // level a layer takes 64 bytes, and layer 2 starts at byte 128.
        return levels[level].AsSpan(layer * size, size);
    }

    public Color[] GetPixels(int level, int layer)
    {
        var span = Layer(level, layer);
        var result = new Color[span.Length / BytesPerPixel];
        for (var i = 0; i < result.Length; i++)
            result[i] = PixelCodec.Read(span.Slice(i * BytesPerPixel, BytesPerPixel), Format);
        return result;
    }

    public void SetPixels(ReadOnlySpan<Color> colors, int level, int layer)
    {
        var span = Layer(level, layer);
        var count = span.Length / BytesPerPixel;
        // Checked before the loop so that a short array changes nothing; surplus colours are
        // ignored.
        if (colors.Length < count)
            throw new ArgumentException($"Needs {count} colours for mip level {level}, got {colors.Length}.", nameof(colors));
        for (var i = 0; i < count; i++)
            PixelCodec.Write(span.Slice(i * BytesPerPixel, BytesPerPixel), Format, colors[i]);
    }

    public Color GetPixel(int x, int y, int level, int layer)
    {
        var w = LevelWidth(level);
        var h = LevelHeight(level);
        // Reads outside the level answer the nearest edge texel, whereas SetPixel ignores such
        // coordinates.
        x = Math.Clamp(x, 0, w - 1);
        y = Math.Clamp(y, 0, h - 1);
        return PixelCodec.Read(Layer(level, layer).Slice((y * w + x) * BytesPerPixel, BytesPerPixel), Format);
    }

    public void SetPixel(int x, int y, Color color, int level, int layer)
    {
        var w = LevelWidth(level);
        // Without this test, x equal to the width would land on the first texel of the next row.
        // It runs before Layer, so an outside pixel returns quietly even if the layer is invalid.
        if (x < 0 || y < 0 || x >= w || y >= LevelHeight(level))
            return;
        PixelCodec.Write(Layer(level, layer).Slice((y * w + x) * BytesPerPixel, BytesPerPixel), Format, color);
    }

    /// <summary>Copies raw bytes of the stored layout into one layer of one level.</summary>
    public void SetRaw(ReadOnlySpan<byte> data, int level, int layer)
    {
        var target = Layer(level, layer);
        // The length must match exactly, as no conversion is done: level 1 of a 4x4 RGBA32 layer
        // takes 16 bytes.
        if (data.Length != target.Length)
            throw new ArgumentException($"Mip level {level} of one layer takes {target.Length} bytes, got {data.Length}.", nameof(data));
        data.CopyTo(target);
    }

    /// <summary>Rebuilds levels 1 and up from level 0 with a box filter (2x2, or 2x2x2 for volumes).</summary>
    public void RebuildMips()
    {
        // Levels must go in ascending order, because each is averaged from the one just built.
        for (var level = 1; level < MipCount; level++)
        {
            var sw = LevelWidth(level - 1);
            var sh = LevelHeight(level - 1);
            var sl = LevelLayers(level - 1);
            var dw = LevelWidth(level);
            var dh = LevelHeight(level);
            for (var layer = 0; layer < LevelLayers(level); layer++)
            {
                var target = Layer(level, layer);
                for (var y = 0; y < dh; y++)
                for (var x = 0; x < dw; x++)
                {
                    float r = 0, g = 0, b = 0, a = 0;
                    var n = 0;
                    var sourceLayers = Volume ? 2 : 1;
                    for (var dz = 0; dz < sourceLayers; dz++)
                    {
                        // A volume averages two neighbouring slices, the second clamped for when
                        // only one is left. Other textures stay within their own layer, so faces
                        // and array slices never mix.
                        var source = Layer(level - 1, Volume ? Math.Min(layer * 2 + dz, sl - 1) : layer);
                        for (var dy = 0; dy < 2; dy++)
                        for (var dx = 0; dx < 2; dx++)
                        {
                            // Clamping matters once a side is 1 texel long: the same texel is then
                            // read twice and counted twice in n, which keeps the average right.
                            var sx = Math.Min(x * 2 + dx, sw - 1);
                            var sy = Math.Min(y * 2 + dy, sh - 1);
                            var c = PixelCodec.Read(source.Slice((sy * sw + sx) * BytesPerPixel, BytesPerPixel), Format);
                            r += c.r;
                            g += c.g;
                            b += c.b;
                            a += c.a;
                            n++;
                        }
                    }
                    // The result is rounded to the format before the next level reads it. In R8,
                    // texels 255, 0, 0, 0 average to 0.25 and are stored as 64.
                    PixelCodec.Write(target.Slice((y * dw + x) * BytesPerPixel, BytesPerPixel), Format, new Color(r / n, g / n, b / n, a / n));
                }
            }
        }
    }

    public TexelStore Clone()
    {
        // MipCount is already within range, so the constructor keeps it and allocates arrays of
        // equal length to copy into.
        var copy = new TexelStore(Format, Width, Height, Layers, MipCount, Volume);
        for (var level = 0; level < MipCount; level++)
            levels[level].CopyTo(copy.levels[level], 0);
        return copy;
    }

    /// <summary>
    /// Returns the level so that the check can be used inside an index expression.
    /// </summary>
    private int CheckLevel(int level) =>
        level >= 0 && level < MipCount ? level : throw new ArgumentOutOfRangeException(nameof(level), $"Mip level {level} does not exist (the texture has {MipCount}).");
}
