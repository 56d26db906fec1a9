using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A text drawn as a head-up-display graphic: laid out by the engine's text generator in its rect, drawn from its
/// font's glyph texture with its own material. Main thread.
/// </summary>
public partial class HUDText : HUDGraphic, ILayoutElement
{
    private static readonly Vector4 GlyphSampleAdd = new(1f, 1f, 1f, 0f);

    [SerializeField]
    private HUDFontData m_FontData = HUDFontData.defaultFontData;

    [SerializeField]
    protected string m_Text = string.Empty;

    [NonSerialized]
    private TextGenerator? m_TextCache;

    [NonSerialized]
    private TextGenerator? m_TextCacheForLayout;

    [NonSerialized]
    protected bool m_DisableFontTextureRebuiltCallback;

    [NonSerialized]
    private readonly UIVertex[] m_TempVerts = new UIVertex[4];

    /// <summary>The generator of the drawn text, made on first use with room for the current text.</summary>
    public TextGenerator cachedTextGenerator => m_TextCache ??= m_Text.Length != 0 ? new TextGenerator(m_Text.Length) : new TextGenerator();

    /// <summary>The generator that measures for layout.</summary>
    public TextGenerator cachedTextGeneratorForLayout => m_TextCacheForLayout ??= new TextGenerator();

    /// <summary>The font material's glyph texture, else plain white.</summary>
    public override Texture mainTexture
    {
        get
        {
            if (font is { } f && IsAlive(f) && f.material is { } m && m.mainTexture is { } t)
                return t;
            return HUDContext.defaultTexture;
        }
    }

    public Font? font
    {
        get => m_FontData.m_Font;
        set
        {
            if (ReferenceEquals(m_FontData.m_Font, value))
                return;
            HUDContext.Instance.UntrackText(this);
            m_FontData.m_Font = value;
            HUDContext.Instance.TrackText(this);
            SetAllDirty();
        }
    }

    /// <summary>The text; clearing it rebuilds only the vertices, a new non-empty value also the layout.</summary>
    public virtual string text
    {
        get => m_Text;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                if (string.IsNullOrEmpty(m_Text))
                    return;
                m_Text = string.Empty;
                SetVerticesDirty();
                return;
            }
            if (string.Equals(m_Text, value, StringComparison.Ordinal))
                return;
            m_Text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public bool supportRichText
    {
        get => m_FontData.m_RichText;
        set => SetLaidOut(ref m_FontData.m_RichText, value);
    }

    public bool resizeTextForBestFit
    {
        get => m_FontData.m_BestFit;
        set => SetLaidOut(ref m_FontData.m_BestFit, value);
    }

    public int resizeTextMinSize
    {
        get => m_FontData.m_MinSize;
        set => SetLaidOut(ref m_FontData.m_MinSize, value);
    }

    public int resizeTextMaxSize
    {
        get => m_FontData.m_MaxSize;
        set => SetLaidOut(ref m_FontData.m_MaxSize, value);
    }

    public TextAnchor alignment
    {
        get => m_FontData.m_Alignment;
        set => SetLaidOut(ref m_FontData.m_Alignment, value);
    }

    /// <summary>Aligns by the glyphs' drawn extents; a change rebuilds only the vertices.</summary>
    public bool alignByGeometry
    {
        get => m_FontData.m_AlignByGeometry;
        set
        {
            if (m_FontData.m_AlignByGeometry == value)
                return;
            m_FontData.m_AlignByGeometry = value;
            SetVerticesDirty();
        }
    }

    public int fontSize
    {
        get => m_FontData.m_FontSize;
        set => SetLaidOut(ref m_FontData.m_FontSize, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_FontData.m_HorizontalOverflow;
        set => SetLaidOut(ref m_FontData.m_HorizontalOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => m_FontData.m_VerticalOverflow;
        set => SetLaidOut(ref m_FontData.m_VerticalOverflow, value);
    }

    public float lineSpacing
    {
        get => m_FontData.m_LineSpacing;
        set => SetLaidOut(ref m_FontData.m_LineSpacing, value);
    }

    public FontStyle fontStyle
    {
        get => m_FontData.m_FontStyle;
        set => SetLaidOut(ref m_FontData.m_FontStyle, value);
    }

    /// <summary>Glyph pixels per rect unit: the canvas scale for dynamic fonts, 1 without a canvas.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var c = canvas;
            if (c is null)
                return 1f;
            if (font is not { } f || f.dynamic)
                return c.scaleFactor;
            if (m_FontData.m_FontSize <= 0 || f.fontSize <= 0)
                return 1f;
            return f.fontSize / (float)m_FontData.m_FontSize;
        }
    }

    /// <summary>The pivot of a text anchor; (0, 0) for any other value.</summary>
    public static Vector2 GetTextAnchorPivot(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => new Vector2(0f, 1f),
        TextAnchor.UpperCenter => new Vector2(0.5f, 1f),
        TextAnchor.UpperRight => new Vector2(1f, 1f),
        TextAnchor.MiddleLeft => new Vector2(0f, 0.5f),
        TextAnchor.MiddleCenter => new Vector2(0.5f, 0.5f),
        TextAnchor.MiddleRight => new Vector2(1f, 0.5f),
        TextAnchor.LowerLeft => new Vector2(0f, 0f),
        TextAnchor.LowerCenter => new Vector2(0.5f, 0f),
        TextAnchor.LowerRight => new Vector2(1f, 0f),
        _ => Vector2.Zero,
    };

    /// <summary>Generation settings for <paramref name="extents"/>; the sizes only for a dynamic font.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        var settings = new TextGenerationSettings { generationExtents = extents };
        if (font is { } f && f.dynamic)
        {
            settings.fontSize = m_FontData.m_FontSize;
            settings.resizeTextMinSize = m_FontData.m_MinSize;
            settings.resizeTextMaxSize = m_FontData.m_MaxSize;
        }
        settings.textAnchor = m_FontData.m_Alignment;
        settings.alignByGeometry = m_FontData.m_AlignByGeometry;
        settings.scaleFactor = pixelsPerUnit;
        settings.color = color;
        settings.font = font;
        settings.pivot = rectTransform?.pivot ?? Vector2.Zero;
        settings.richText = m_FontData.m_RichText;
        settings.lineSpacing = m_FontData.m_LineSpacing;
        settings.fontStyle = m_FontData.m_FontStyle;
        settings.resizeTextForBestFit = m_FontData.m_BestFit;
        settings.updateBounds = false;
        settings.horizontalOverflow = m_FontData.m_HorizontalOverflow;
        settings.verticalOverflow = m_FontData.m_VerticalOverflow;
        return settings;
    }

    /// <summary>The font's glyph texture changed: lay out again (ignored while this text's own generation runs).</summary>
    public void FontTextureChanged()
    {
        if (!IsAlive(this) || m_DisableFontTextureRebuiltCallback)
            return;
        cachedTextGenerator.Invalidate();
        if (IsActive())
            SetAllDirty();
    }

    /// <summary>Uses the built-in font "Arial.ttf".</summary>
    public void AssignDefaultFont() => font = Resources.GetBuiltinResource<Font>("Arial.ttf");

    /// <summary>The graphic's material step, then "_TextureSampleAdd" (1, 1, 1, 0) so the glyphs' alpha samples as white.</summary>
    protected override void DoMaterialUpdate()
    {
        base.DoMaterialUpdate();
        if (HUDRenderer.sharedMaterial is { } material)
            material.SetVector(HUDContext.textureSampleAddID, GlyphSampleAdd);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        cachedTextGenerator.Invalidate();
        HUDContext.Instance.TrackText(this);
    }

    protected override void OnDisable()
    {
        HUDContext.Instance.UntrackText(this);
        base.OnDisable();
    }

    private void SetLaidOut<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }
}
