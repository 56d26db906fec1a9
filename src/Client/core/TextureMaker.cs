using Engine;

namespace Vorlune;

/// <summary>
/// Small procedural textures for the diagnostics screens. Each is a new square RGBA32 texture without mip levels,
/// clamped at the edges and already applied; pixel (x, y) counts from the bottom left. The caller owns it. Main thread.
/// </summary>
public static class TextureMaker
{
    /// <summary>One point-filtered pixel of (gray, gray, gray, 1).</summary>
    public static Texture2D Gray(float gray) => Monochromatic(new Color(gray, gray, gray, 1f));

    /// <summary>One point-filtered pixel of <paramref name="color"/>.</summary>
    public static Texture2D Monochromatic(Color color) => Make(1, FilterMode.Point, (_, _) => color);

    /// <summary>A bilinear square of (gray, gray, gray, 1).</summary>
    public static Texture2D Gray(int size, float gray) => Monochromatic(size, new Color(gray, gray, gray, 1f));

    public static Texture2D Monochromatic(int size, Color color) => Make(size, FilterMode.Bilinear, (_, _) => color);

    /// <summary>A disc: <paramref name="fg"/> where (x − c)² + (y − c)² &lt; c² with c = size / 2 rounded down.</summary>
    public static Texture2D Dot(int size, Color fg, Color bg)
    {
        var c = size / 2;
        return Make(size, FilterMode.Bilinear, (x, y) => (x - c) * (x - c) + (y - c) * (y - c) < c * c ? fg : bg);
    }

    public static Texture2D CornerTopLeft(int size, Color fg, Color bg)
    {
        var half = size / 2;
        return Make(size, FilterMode.Bilinear, (x, y) => x < half && y > half ? fg : bg);
    }

    public static Texture2D CornerTopRight(int size, Color fg, Color bg)
    {
        var half = size / 2;
        return Make(size, FilterMode.Bilinear, (x, y) => x > half && y > half ? fg : bg);
    }

    public static Texture2D CornerBottomLeft(int size, Color fg, Color bg)
    {
        var half = size / 2;
        return Make(size, FilterMode.Bilinear, (x, y) => x < half && y < half ? fg : bg);
    }

    public static Texture2D CornerBottomRight(int size, Color fg, Color bg)
    {
        var half = size / 2;
        return Make(size, FilterMode.Bilinear, (x, y) => x > half && y < half ? fg : bg);
    }

    /// <summary>Both diagonals: <paramref name="fg"/> where |x − y| ≤ thickness or |x + y − size| ≤ thickness.</summary>
    public static Texture2D Cross(int size, int thickness, Color fg, Color bg) =>
        Make(size, FilterMode.Bilinear, (x, y) => Math.Abs(x - y) <= thickness || Math.Abs(x + y - size) <= thickness ? fg : bg);

    private static Texture2D Make(int size, FilterMode filter, Func<int, int, Color> pixel)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, false)
        {
            filterMode = filter,
            wrapMode = TextureWrapMode.Clamp,
        };
        var colors = new Color[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                colors[y * size + x] = pixel(x, y);
        texture.SetPixels(colors);
        texture.Apply();
        return texture;
    }
}
