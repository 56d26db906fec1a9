using Engine;
using Engine.UI;

public abstract partial class RichTextGroupCore
{
    private const char MissingGlyphStandIn = '\uFFFD';

    /// <summary>
    /// <paramref name="startWidth"/> plus the advances of the label's characters outside tags (a "&lt;" with no later
    /// "&gt;" is a character).
    /// </summary>
    public float GetTextBtnWidth(Text text, float startWidth)
    {
        ArgumentNullException.ThrowIfNull(text);
        var content = text.text;
        if (text.font is not { } font || content.Length == 0)
            return startWidth;
        var size = text.fontSize;
        var style = text.fontStyle;
        font.RequestCharactersInTexture(content, size, style);
        var width = startWidth;
        for (var i = 0; i < content.Length; i++)
        {
            if (content[i] == '<' && i + 1 < content.Length && content.IndexOf('>', i + 1) is var close and > 0)
            {
                i = close;
                continue;
            }
            width += Advance(font, content[i], size, style);
        }
        return width;
    }

    /// <summary>A character's advance; a glyph the font cannot give is logged and advances as the font's missing glyph (0 when it has none).</summary>
    protected static float Advance(Font font, char c, int size, FontStyle style)
    {
        if (font.GetCharacterInfo(c, out var info, size, style))
            return info.advance;
        Debug.LogWarning(string.Format("Can not get character info: {0}, {1}", c, font.name));
        font.RequestCharactersInTexture(MissingGlyphStandIn.ToString(), size, style);
        return font.GetCharacterInfo(MissingGlyphStandIn, out var missing, size, style) ? missing.advance : 0f;
    }
}
