using Engine;

/// <summary>Texture helpers. Any thread.</summary>
public static class Texture2DExtensions
{
    /// <summary>True when the texture's format stores an alpha channel.</summary>
    public static bool HasAlpha(this Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return HasAlpha(texture.format);
    }

    internal static bool HasAlpha(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 or TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.BGRA32
            or TextureFormat.RGBAHalf or TextureFormat.RGBAFloat => true,
        _ => false,
    };
}
