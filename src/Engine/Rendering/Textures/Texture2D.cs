namespace Engine;

/// <summary>
/// A 2D texture with its pixels in memory: all mip levels in one array, each level's rows bottom row first
/// (pixel (0, 0) is the lower left corner). Pixel edits take effect for drawing after <see cref="Apply"/>.
/// Main thread; a texture being built by a loader may be filled on a worker before it is published.
/// </summary>
public partial class Texture2D : Texture
{
    private int w;
    private int h;
    private TextureFormat textureFormat;
    private int mipCount;
    private byte[] data = [];
    private bool readable = true;
    // Asked for a mip chain, even when the size allowed one level only (1 x 1): an atlas packed into it gets one.
    private bool mipChainAsked;

    /// <summary>An RGBA32 texture with a mip chain, all pixels transparent black.</summary>
    public Texture2D(int width, int height)
        : this(width, height, TextureFormat.RGBA32, true, false)
    {
    }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
        : this(width, height, textureFormat, mipChain, false)
    {
    }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain, bool linear)
        : this(width, height, textureFormat, mipChain ? -1 : 1, linear)
    {
    }

    /// <summary>A texture with <paramref name="mipCount"/> levels; -1 means the full chain.</summary>
    public Texture2D(int width, int height, TextureFormat textureFormat, int mipCount, bool linear)
    {
        isLinear = linear;
        Allocate(width, height, textureFormat, mipCount);
    }

    public override int width
    {
        get => w;
        set => throw new NotSupportedException("Texture2D size is changed with Reinitialize.");
    }

    public override int height
    {
        get => h;
        set => throw new NotSupportedException("Texture2D size is changed with Reinitialize.");
    }

    public TextureFormat format => textureFormat;

    public override int mipmapCount => mipCount;

    public override bool isReadable => readable;

    /// <summary>True when the pixels are linear values rather than sRGB colours.</summary>
    public bool isLinear { get; private set; }

    private static Texture2D? white;
    private static Texture2D? black;

    /// <summary>A shared 4x4 white texture; recreated if someone destroys it.</summary>
    public static Texture2D whiteTexture => white = Object.IsAlive(white) ? white : Solid("WhiteTexture", Color.white);

    /// <summary>A shared 4x4 opaque black texture.</summary>
    public static Texture2D blackTexture => black = Object.IsAlive(black) ? black : Solid("BlackTexture", Color.black);

    private static Texture2D Solid(string name, Color color)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false) { name = name, hideFlags = HideFlags.HideAndDontSave };
        t.FillLevel(0, color);
        return t;
    }

    /// <summary>Changes size and format; the pixels become transparent black.</summary>
    public bool Reinitialize(int width, int height) => Reinitialize(width, height, textureFormat, mipCount > 1);

    public bool Reinitialize(int width, int height, TextureFormat format, bool hasMipMap)
    {
        Allocate(width, height, format, hasMipMap ? -1 : 1);
        readable = true;
        Touch();
        return true;
    }

    // levelZero, when given, fills level 0: a single-level texture of the same size adopts the array, others copy it.
    private void Allocate(int width, int height, TextureFormat format, int mips, byte[]? levelZero = null)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentException($"Texture size {width}x{height} is out of range (1 to 16384).");
        if (!PixelCodec.IsSupported(format))
            throw new ArgumentException($"Unsupported texture format {format}.", nameof(format));
        var full = FullChainLength(width, height);
        w = width;
        h = height;
        textureFormat = format;
        mipCount = mips < 0 || mips > full ? full : Math.Max(1, mips);
        mipChainAsked = mips < 0 || mips > 1;
        var length = LevelOffset(mipCount);
        if (levelZero is not null && levelZero.Length == length)
        {
            data = levelZero;
            return;
        }
        data = new byte[length];
        levelZero?.CopyTo(data, 0);
    }

    /// <summary>Levels of a full chain down to 1x1.</summary>
    public static int FullChainLength(int width, int height) => (int)Math.Floor(Math.Log2(Math.Max(width, height))) + 1;

    private int LevelWidth(int level) => Math.Max(1, w >> level);

    private int LevelHeight(int level) => Math.Max(1, h >> level);

    private int LevelOffset(int level)
    {
        var bpp = PixelCodec.BytesPerPixel(textureFormat);
        var offset = 0;
        for (var i = 0; i < level; i++)
            offset += LevelWidth(i) * LevelHeight(i) * bpp;
        return offset;
    }

    private Span<byte> Level(int level)
    {
        if (level < 0 || level >= mipCount)
            throw new ArgumentOutOfRangeException(nameof(level), $"Mip level {level} does not exist (the texture has {mipCount}).");
        var start = LevelOffset(level);
        return data.AsSpan(start, LevelWidth(level) * LevelHeight(level) * PixelCodec.BytesPerPixel(textureFormat));
    }

    private void RequireReadable()
    {
        if (!readable)
            throw new InvalidOperationException($"Texture '{name}' is not readable: its pixels were released from memory.");
    }

    /// <summary>The colour at (x, y); coordinates outside the texture wrap or clamp by the wrap mode.</summary>
    public Color GetPixel(int x, int y, int mipLevel = 0)
    {
        RequireReadable();
        var lw = LevelWidth(mipLevel);
        var lh = LevelHeight(mipLevel);
        x = Wrap(x, lw, wrapModeU);
        y = Wrap(y, lh, wrapModeV);
        var bpp = PixelCodec.BytesPerPixel(textureFormat);
        return PixelCodec.Read(Level(mipLevel).Slice((y * lw + x) * bpp, bpp), textureFormat);
    }

    /// <summary>Bilinear sample at normalised coordinates (u, v) of level 0.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = u * w - 0.5f;
        var fy = v * h - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var c00 = GetPixel(x0, y0);
        var c10 = GetPixel(x0 + 1, y0);
        var c01 = GetPixel(x0, y0 + 1);
        var c11 = GetPixel(x0 + 1, y0 + 1);
        return Lerp(Lerp(c00, c10, tx), Lerp(c01, c11, tx), ty);
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    private static int Wrap(int v, int size, TextureWrapMode mode)
    {
        switch (mode)
        {
            case TextureWrapMode.Repeat:
                v %= size;
                return v < 0 ? v + size : v;
            case TextureWrapMode.Mirror:
            {
                var period = size * 2;
                v %= period;
                if (v < 0)
                    v += period;
                return v < size ? v : period - 1 - v;
            }
            case TextureWrapMode.MirrorOnce:
                v = v < 0 ? -v - 1 : v;
                return Math.Min(v, size - 1);
            default:
                return Math.Clamp(v, 0, size - 1);
        }
    }

    /// <summary>All pixels of a level, row by row from the bottom.</summary>
    public Color[] GetPixels(int miplevel = 0) => GetPixels(0, 0, LevelWidth(miplevel), LevelHeight(miplevel), miplevel);

    /// <summary>A block of pixels, row by row from the bottom.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight, int miplevel = 0)
    {
        RequireReadable();
        CheckBlock(x, y, blockWidth, blockHeight, miplevel);
        var level = Level(miplevel);
        var lw = LevelWidth(miplevel);
        var bpp = PixelCodec.BytesPerPixel(textureFormat);
        var result = new Color[blockWidth * blockHeight];
        for (var row = 0; row < blockHeight; row++)
        for (var col = 0; col < blockWidth; col++)
            result[row * blockWidth + col] = PixelCodec.Read(level.Slice(((y + row) * lw + x + col) * bpp, bpp), textureFormat);
        return result;
    }

    public void SetPixel(int x, int y, Color color, int mipLevel = 0)
    {
        RequireReadable();
        var lw = LevelWidth(mipLevel);
        var lh = LevelHeight(mipLevel);
        if (x < 0 || y < 0 || x >= lw || y >= lh)
            return;
        var bpp = PixelCodec.BytesPerPixel(textureFormat);
        PixelCodec.Write(Level(mipLevel).Slice((y * lw + x) * bpp, bpp), textureFormat, color);
    }

    /// <summary>Sets all pixels of a level; <paramref name="colors"/> holds width x height colours, bottom row first.</summary>
    public void SetPixels(Color[] colors, int miplevel = 0) => SetPixels(0, 0, LevelWidth(miplevel), LevelHeight(miplevel), colors, miplevel);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors, int miplevel = 0)
    {
        ArgumentNullException.ThrowIfNull(colors);
        RequireReadable();
        CheckBlock(x, y, blockWidth, blockHeight, miplevel);
        if (colors.Length < blockWidth * blockHeight)
            throw new ArgumentException($"SetPixels needs {blockWidth * blockHeight} colours, got {colors.Length}.", nameof(colors));
        var level = Level(miplevel);
        var lw = LevelWidth(miplevel);
        var bpp = PixelCodec.BytesPerPixel(textureFormat);
        for (var row = 0; row < blockHeight; row++)
        for (var col = 0; col < blockWidth; col++)
            PixelCodec.Write(level.Slice(((y + row) * lw + x + col) * bpp, bpp), textureFormat, colors[row * blockWidth + col]);
    }

    /// <summary>All pixels of a level as 8-bit colours, bottom row first.</summary>
    public Color32[] GetPixels32(int miplevel = 0)
    {
        var colors = GetPixels(miplevel);
        var result = new Color32[colors.Length];
        for (var i = 0; i < colors.Length; i++)
            result[i] = colors[i];
        return result;
    }

    /// <summary>Sets all pixels of a level from 8-bit colours, bottom row first.</summary>
    public void SetPixels32(Color32[] colors, int miplevel = 0)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var converted = new Color[colors.Length];
        for (var i = 0; i < colors.Length; i++)
            converted[i] = colors[i];
        SetPixels(converted, miplevel);
    }

    private void CheckBlock(int x, int y, int bw, int bh, int level)
    {
        var lw = LevelWidth(level);
        var lh = LevelHeight(level);
        if (x < 0 || y < 0 || bw < 0 || bh < 0 || x + bw > lw || y + bh > lh)
            throw new ArgumentException($"Block ({x}, {y}, {bw}x{bh}) is outside mip level {level} ({lw}x{lh}).");
    }

    private void FillLevel(int level, Color color)
    {
        var bpp = PixelCodec.BytesPerPixel(textureFormat);
        Span<byte> texel = stackalloc byte[bpp];
        PixelCodec.Write(texel, textureFormat, color);
        var span = Level(level);
        for (var i = 0; i < span.Length; i += bpp)
            texel.CopyTo(span[i..]);
    }

    /// <summary>
    /// Makes pixel edits visible to drawing: optionally rebuilds mip levels from level 0 (2x2 box filter), and
    /// optionally releases the CPU copy for reading (the device still receives the data).
    /// </summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        if (updateMipmaps && readable)
            for (var level = 1; level < mipCount; level++)
                Downsample(level);
        if (makeNoLongerReadable)
            readable = false;
        Touch();
    }

    private void Downsample(int level)
    {
        var sw = LevelWidth(level - 1);
        var sh = LevelHeight(level - 1);
        var dw = LevelWidth(level);
        var dh = LevelHeight(level);
        var bpp = PixelCodec.BytesPerPixel(textureFormat);
        var source = Level(level - 1).ToArray();
        var target = Level(level);
        for (var y = 0; y < dh; y++)
        for (var x = 0; x < dw; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            var n = 0;
            for (var dy = 0; dy < 2; dy++)
            for (var dx = 0; dx < 2; dx++)
            {
                var sx = Math.Min(x * 2 + dx, sw - 1);
                var sy = Math.Min(y * 2 + dy, sh - 1);
                var c = PixelCodec.Read(source.AsSpan((sy * sw + sx) * bpp, bpp), textureFormat);
                r += c.r;
                g += c.g;
                b += c.b;
                a += c.a;
                n++;
            }
            PixelCodec.Write(target.Slice((y * dw + x) * bpp, bpp), textureFormat, new Color(r / n, g / n, b / n, a / n));
        }
    }

    /// <summary>
    /// Replaces the texture with a decoded PNG or JPEG: size from the image, format RGBA32 (with alpha) or
    /// RGB24, mip chain kept when the texture had one. False, and the texture unchanged, when the data is not an image.
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (TryLoadImage(data, markNonReadable, out var error))
            return true;
        Debug.LogWarning($"[Texture2D] LoadImage refused the data of '{name}': {error}");
        return false;
    }

    /// <summary><see cref="LoadImage"/> that answers why it failed instead of logging.</summary>
    internal bool TryLoadImage(byte[] data, bool markNonReadable, out string error)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!ImageCodec.TryDecode(data, out var image, out error))
            return false;
        SetDecoded(image, mipCount > 1 ? -1 : 1);
        Apply(true, markNonReadable);
        return true;
    }

    /// <summary>Takes a decoded image as level 0; a single-level texture keeps the decoder's array, which the caller gives up.</summary>
    internal void SetDecoded(ImageCodec.Decoded image, int mips)
    {
        Allocate(image.Width, image.Height, image.Format, mips, image.Pixels);
        readable = true;
    }

    /// <summary>Replaces the stored data (all mip levels, bottom-up rows) with bytes of the same layout and size.</summary>
    public void LoadRawTextureData(byte[] rawData)
    {
        ArgumentNullException.ThrowIfNull(rawData);
        if (rawData.Length != data.Length)
            throw new ArgumentException($"Raw data of texture '{name}' must be {data.Length} bytes, got {rawData.Length}.", nameof(rawData));
        rawData.CopyTo(data, 0);
        readable = true;
    }

    /// <summary>A copy of the stored data: all mip levels from level 0, each bottom row first.</summary>
    public byte[] GetRawTextureData() => (byte[])data.Clone();

    /// <summary>The stored bytes of one level for the graphics device; valid until the next change.</summary>
    internal ReadOnlySpan<byte> GetLevelData(int level) => Level(level);

    internal byte[] RawData => data;

    internal void MarkNotReadable() => readable = false;

    internal void SetLinear(bool linear) => isLinear = linear;

    /// <summary>Copies own the pixel array, so edits to the copy leave the original alone.</summary>
    protected internal override Object CloneObject()
    {
        var copy = (Texture2D)base.CloneObject();
        copy.data = (byte[])data.Clone();
        return copy;
    }

    /// <summary>PNG bytes of level 0 (RGBA for formats with alpha, RGB otherwise).</summary>
    public byte[] EncodeToPNG()
    {
        RequireReadable();
        var alpha = textureFormat is not (TextureFormat.RGB24 or TextureFormat.R8 or TextureFormat.RG16 or TextureFormat.R16 or TextureFormat.RHalf or TextureFormat.RGHalf or TextureFormat.RFloat or TextureFormat.RGFloat);
        return ImageCodec.EncodePng(Convert8(alpha), w, h, alpha);
    }

    /// <summary>JPEG bytes of level 0; <paramref name="quality"/> 1 to 100.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        RequireReadable();
        return ImageCodec.EncodeJpg(Convert8(false), w, h, quality);
    }

    private byte[] Convert8(bool alpha)
    {
        if (textureFormat == TextureFormat.RGBA32 && alpha)
            return Level(0).ToArray();
        if (textureFormat == TextureFormat.RGB24 && !alpha)
            return Level(0).ToArray();
        var pixels = GetPixels(0);
        var comps = alpha ? 4 : 3;
        var result = new byte[w * h * comps];
        for (var i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            result[i * comps] = PixelCodec.Unorm8(c.r);
            result[i * comps + 1] = PixelCodec.Unorm8(c.g);
            result[i * comps + 2] = PixelCodec.Unorm8(c.b);
            if (alpha)
                result[i * comps + 3] = PixelCodec.Unorm8(c.a);
        }
        return result;
    }
}
