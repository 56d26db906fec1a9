using Engine.UI;

namespace Engine;

/// <summary>
/// The glyph side of <see cref="Font"/>, owned by the UI text system: glyph requests and lookups per pixel size and
/// style (one glyph texture per font), the font's line metrics and its material. Sizes are pixels; 0 means the font's own size (16 when it has
/// none). Main thread.
/// </summary>
public static class FontExtensions
{
    private const int DefaultPixelSize = 16;

    extension(Font font)
    {
        /// <summary>Rasterises the characters of <paramref name="characters"/> into the font's glyph texture of that size and style.</summary>
        public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
        {
            ArgumentNullException.ThrowIfNull(characters);
            if (FontTextures.Atlas(font).Request(characters, PixelSize(font, size), style))
                FontTextures.NotifyRebuilt(font);
        }

        /// <summary>The glyph of a character requested before; false when it has not been requested at that size and style.</summary>
        public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal) =>
            FontTextures.Atlas(font).TryGet(ch, PixelSize(font, size), style, out info);

        /// <summary>True when the font file itself has a glyph for <paramref name="c"/> (fallback fonts not counted).</summary>
        public bool HasCharacter(char c) => FontTextures.Atlas(font).HasOwnGlyph(c);

        /// <summary>The UI material over the font's glyph texture.</summary>
        public Material material => FontTextures.Atlas(font).Material;

        /// <summary>Distance between baselines at the font's own size, pixels.</summary>
        public int lineHeight => FontTextures.Atlas(font).Metrics(PixelSize(font, 0)).LineHeight;

        /// <summary>Baseline to the top of the tallest letters at the font's own size, pixels.</summary>
        public int ascent => FontTextures.Atlas(font).Metrics(PixelSize(font, 0)).Ascent;
    }

    extension(Font)
    {
        /// <summary>Upper bound of the vertices text generation makes for a string (four per character).</summary>
        public static int GetMaxVertsForString(string str) => ((str?.Length ?? 0) + 1) * 4;
    }

    private static int PixelSize(Font font, int size) => FontTextures.ClampSize(size > 0 ? size : font.fontSize > 0 ? font.fontSize : DefaultPixelSize);
}
