/*
 * Holds text settings as plain serialised fields, each behind a property that reads and writes it
 * directly. The field initialisers are the only source of defaults, so a new instance is usable
 * before anything is assigned. Setters neither check values nor signal a change, so code that
 * caches a layout built from these settings has to notice edits itself. Each read of the defaults
 * property builds another instance, so editing one result leaves the others untouched.
 */
namespace Engine.UI;

/// <summary>The font settings of a text: font, size, style, best fit, alignment, rich text, wrapping and line spacing.</summary>
public sealed class FontData
{
    /// <summary>
    /// The initialiser runs for every instance constructed, so each construction looks up the
    /// built-in font, even when another font is assigned straight afterwards.
    /// </summary>
    [SerializeField]
    private Font? m_Font = Resources.GetBuiltinResource<Font>("Arial.ttf");

    [SerializeField]
    private int m_FontSize = 14;

    [SerializeField]
    private FontStyle m_FontStyle = FontStyle.Normal;

    [SerializeField]
    private bool m_BestFit;

    [SerializeField]
    private int m_MinSize = 10;

    [SerializeField]
    private int m_MaxSize = 40;

    [SerializeField]
    private TextAnchor m_Alignment = TextAnchor.UpperLeft;

    [SerializeField]
    private bool m_AlignByGeometry;

    [SerializeField]
    private bool m_RichText = true;

    [SerializeField]
    private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;

    [SerializeField]
    private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;

    [SerializeField]
    private float m_LineSpacing = 1f;

    /// <summary>A fresh set of defaults: built-in font (also when a scene leaves the font out), size 14, upper left, rich text, wrapping, truncating.</summary>
    public static FontData defaultFontData => new();

    /// <summary>
    /// Null is accepted and stored, with no fallback to the built-in font, so readers must handle a
    /// missing font.
    /// </summary>
    public Font? font
    {
        get => m_Font;
        set => m_Font = value;
    }

    public int fontSize
    {
        get => m_FontSize;
        set => m_FontSize = value;
    }

    public FontStyle fontStyle
    {
        get => m_FontStyle;
        set => m_FontStyle = value;
    }

    public bool bestFit
    {
        get => m_BestFit;
        set => m_BestFit = value;
    }

    /// <summary>
    /// Stored independently of maxSize: assigning 50 while the maximum is still 40 changes neither
    /// value, so callers keep the two in order.
    /// </summary>
    public int minSize
    {
        get => m_MinSize;
        set => m_MinSize = value;
    }

    public int maxSize
    {
        get => m_MaxSize;
        set => m_MaxSize = value;
    }

    public TextAnchor alignment
    {
        get => m_Alignment;
        set => m_Alignment = value;
    }

    public bool alignByGeometry
    {
        get => m_AlignByGeometry;
        set => m_AlignByGeometry = value;
    }

    public bool richText
    {
        get => m_RichText;
        set => m_RichText = value;
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_HorizontalOverflow;
        set => m_HorizontalOverflow = value;
    }

    public VerticalWrapMode verticalOverflow
    {
        get => m_VerticalOverflow;
        set => m_VerticalOverflow = value;
    }

    public float lineSpacing
    {
        get => m_LineSpacing;
        set => m_LineSpacing = value;
    }
}
