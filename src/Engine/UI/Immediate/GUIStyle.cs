using System.Numerics;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// How a GUI control looks and how big its content is: state looks, edges (border, margin, padding), font size and
/// style, alignment, fixed size, image position, content offset and rich text. Copy a skin's style before changing it.
/// Main thread only.
/// </summary>
public sealed partial class GUIStyle
{
    private static GUIStyle? noneStyle;

    public GUIStyle()
    {
    }

    public GUIStyle(GUIStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        name = other.name;
        normal = new GUIStyleState(other.normal);
        hover = new GUIStyleState(other.hover);
        active = new GUIStyleState(other.active);
        focused = new GUIStyleState(other.focused);
        onNormal = new GUIStyleState(other.onNormal);
        onHover = new GUIStyleState(other.onHover);
        onActive = new GUIStyleState(other.onActive);
        onFocused = new GUIStyleState(other.onFocused);
        border = Copy(other.border);
        margin = Copy(other.margin);
        padding = Copy(other.padding);
        font = other.font;
        fontSize = other.fontSize;
        fontStyle = other.fontStyle;
        alignment = other.alignment;
        wordWrap = other.wordWrap;
        richText = other.richText;
        imagePosition = other.imagePosition;
        contentOffset = other.contentOffset;
        fixedWidth = other.fixedWidth;
        fixedHeight = other.fixedHeight;
        stretchWidth = other.stretchWidth;
        stretchHeight = other.stretchHeight;
    }

    /// <summary>A style that draws nothing and has no edges.</summary>
    public static GUIStyle none => noneStyle ??= new GUIStyle { name = "none" };

    public string name { get; set; } = string.Empty;

    public GUIStyleState normal { get; set; } = new();
    public GUIStyleState hover { get; set; } = new();
    public GUIStyleState active { get; set; } = new();
    public GUIStyleState focused { get; set; } = new();
    public GUIStyleState onNormal { get; set; } = new();
    public GUIStyleState onHover { get; set; } = new();
    public GUIStyleState onActive { get; set; } = new();
    public GUIStyleState onFocused { get; set; } = new();

    /// <summary>Edge widths of the background image that do not stretch.</summary>
    public RectOffset border { get; set; } = new();

    /// <summary>Space kept free around the control by automatic layout.</summary>
    public RectOffset margin { get; set; } = new();

    /// <summary>Space between the control's edge and its content.</summary>
    public RectOffset padding { get; set; } = new();

    /// <summary>The font; null uses the skin's font.</summary>
    public Font? font { get; set; }

    /// <summary>Pixel size of the text; 0 uses the default size (<see cref="GUISkin.defaultFontSize"/>).</summary>
    public int fontSize { get; set; }

    public FontStyle fontStyle { get; set; }

    public TextAnchor alignment { get; set; }

    public bool wordWrap { get; set; }

    /// <summary>True: text tags such as &lt;b&gt;, &lt;color=#rrggbbaa&gt; and &lt;size=18&gt; style the text instead of showing.</summary>
    public bool richText { get; set; } = true;

    public ImagePosition imagePosition { get; set; }

    /// <summary>Pixels the content is moved by inside the control.</summary>
    public Vector2 contentOffset { get; set; }

    /// <summary>When above 0, the control's width in automatic layout, whatever its content.</summary>
    public float fixedWidth { get; set; }

    public float fixedHeight { get; set; }

    public bool stretchWidth { get; set; } = true;

    public bool stretchHeight { get; set; }

    /// <summary>Height of one line of text in this style.</summary>
    public float lineHeight => MathF.Ceiling(EffectiveFontSize * 1.25f);

    internal int EffectiveFontSize => fontSize > 0 ? fontSize : GUISkin.defaultFontSize;

    /// <summary>The size of <paramref name="content"/> in this style, padding included (fixed sizes win).</summary>
    public Vector2 CalcSize(GUIContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var size = ContentSize(content, float.PositiveInfinity);
        var w = fixedWidth > 0f ? fixedWidth : size.X + padding.horizontal;
        var h = fixedHeight > 0f ? fixedHeight : size.Y + padding.vertical;
        return new Vector2(w, h);
    }

    /// <summary>The height of <paramref name="content"/> laid out in <paramref name="width"/> pixels (word wrap applies).</summary>
    public float CalcHeight(GUIContent content, float width)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (fixedHeight > 0f)
            return fixedHeight;
        var inner = wordWrap ? Math.Max(1f, width - padding.horizontal) : float.PositiveInfinity;
        return ContentSize(content, inner).Y + padding.vertical;
    }

    /// <summary>Width of <paramref name="text"/> in one line, without tags when rich text is on.</summary>
    public float MeasureText(string text)
    {
        var shown = richText ? StripTags(text) : text;
        var size = EffectiveFontSize;
        var widest = 0f;
        var line = 0f;
        foreach (var c in shown)
        {
            if (c == '\n')
            {
                widest = Math.Max(widest, line);
                line = 0f;
                continue;
            }
            line += GlyphAdvance(c, size);
        }
        return MathF.Ceiling(Math.Max(widest, line));
    }

    /// <summary>The index in <paramref name="text"/> whose caret position is nearest <paramref name="x"/> pixels from the left.</summary>
    internal int CaretIndexAt(string text, float x)
    {
        var size = EffectiveFontSize;
        var at = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var advance = GlyphAdvance(text[i], size);
            if (x < at + advance / 2f)
                return i;
            at += advance;
        }
        return text.Length;
    }

    internal float CaretX(string text, int index)
    {
        var size = EffectiveFontSize;
        var at = 0f;
        for (var i = 0; i < Math.Min(index, text.Length); i++)
            at += GlyphAdvance(text[i], size);
        return at;
    }

    // A width model close to the UI font's proportions: ideographs and full-width forms are square, other glyphs about
    // half as wide. The drawing layer lays the real glyphs out inside the rectangle this gives.
    private static float GlyphAdvance(char c, int size) => c >= '\u2E80' && !(c >= '\uFF61' && c <= '\uFFDC') ? size : size * 0.55f;

    private Vector2 ContentSize(GUIContent content, float wrapWidth)
    {
        var hasText = imagePosition != ImagePosition.ImageOnly && content.text.Length > 0;
        var hasImage = imagePosition != ImagePosition.TextOnly && content.image is not null;
        var textSize = Vector2.Zero;
        if (hasText)
        {
            var width = MeasureText(content.text);
            var lines = (richText ? StripTags(content.text) : content.text).Split('\n').Length;
            if (wordWrap && width > wrapWidth)
            {
                lines = Math.Max(lines, (int)MathF.Ceiling(width / wrapWidth));
                width = wrapWidth;
            }
            textSize = new Vector2(width, lines * MathF.Ceiling(RichLineSize(content.text) * 1.25f));
        }
        var imageSize = hasImage ? new Vector2(content.image!.width, content.image.height) : Vector2.Zero;
        if (!hasText)
            return hasImage ? imageSize : new Vector2(0f, imagePosition == ImagePosition.ImageOnly ? 0f : lineHeight);
        if (!hasImage)
            return textSize;
        return imagePosition == ImagePosition.ImageAbove
            ? new Vector2(Math.Max(textSize.X, imageSize.X), textSize.Y + imageSize.Y)
            : new Vector2(textSize.X + imageSize.X, Math.Max(textSize.Y, imageSize.Y));
    }

    private float RichLineSize(string text)
    {
        if (!richText)
            return EffectiveFontSize;
        var largest = EffectiveFontSize;
        foreach (Match m in SizeTag().Matches(text))
            if (int.TryParse(m.Groups[1].ValueSpan, out var s) && s > largest)
                largest = s;
        return largest;
    }

    internal static string StripTags(string text) => text.IndexOf('<') < 0 ? text : RichTag().Replace(text, string.Empty);

    [GeneratedRegex(@"</?(b|i|size|color|material|quad)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex RichTag();

    [GeneratedRegex(@"<size=(\d+)>", RegexOptions.IgnoreCase)]
    private static partial Regex SizeTag();

    private static RectOffset Copy(RectOffset o) => new(o.left, o.right, o.top, o.bottom);
}
