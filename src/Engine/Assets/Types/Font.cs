namespace Engine;

/// <summary>
/// A font file (TrueType, OpenType or a collection). Glyphs are rasterised by the UI text system from
/// <see cref="fontData"/>. Main thread.
/// </summary>
public class Font : Object
{
    private readonly byte[] data;

    /// <summary>A font without data (text using it draws nothing).</summary>
    public Font()
        : this(string.Empty)
    {
    }

    public Font(string name)
    {
        this.name = name;
        data = [];
        fontNames = name.Length > 0 ? [name] : [];
    }

    /// <summary>A font over the bytes of a font file; the array is kept, not copied.</summary>
    public Font(string name, byte[] fontFileData)
    {
        ArgumentNullException.ThrowIfNull(fontFileData);
        this.name = name;
        data = fontFileData;
        fontNames = [name];
    }

    /// <summary>The font file's bytes, shared with the font; callers must not change them.</summary>
    public byte[] fontData => data;

    /// <summary>Family names to look for, in order; the first is the font's own.</summary>
    public string[] fontNames { get; set; }

    /// <summary>Default size of text drawn with this font; 0 means the text's own size.</summary>
    public int fontSize { get; set; }

    /// <summary>Face of a font collection file to use, 0 for single-face files.</summary>
    public int faceIndex { get; set; }

    /// <summary>Glyphs are rasterised on demand at any size.</summary>
    public bool dynamic => true;

    /// <summary>
    /// Raised on the main thread when a glyph texture of a font was rebuilt (grown or cleared): texts that use the
    /// font must lay out again, since the texture coordinates of their glyphs changed.
    /// </summary>
    public static event Action<Font>? textureRebuilt;

    /// <summary>Raises <see cref="textureRebuilt"/>; called by the UI text system that owns the glyph textures.</summary>
    internal static void RaiseTextureRebuilt(Font font) => textureRebuilt?.Invoke(font);

    /// <summary>True when the data starts like a TrueType/OpenType file or collection.</summary>
    public static bool LooksLikeFontFile(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 4 && (bytes[..4].SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0])
            || bytes[..4].SequenceEqual("OTTO"u8) || bytes[..4].SequenceEqual("ttcf"u8) || bytes[..4].SequenceEqual("true"u8));
}
