using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A text graphic: the string laid out by a <see cref="TextGenerator"/> with the font settings of its
/// <see cref="FontData"/> into its rectangle, drawn from the font's glyph texture. Reports its preferred size to layout.
/// When the font's glyph texture is rebuilt the text lays out again. Main thread.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    [SerializeField]
    private FontData m_FontData = FontData.defaultFontData;

    [SerializeField]
    protected string m_Text = string.Empty;

    private TextGenerator? m_TextCache;
    private TextGenerator? m_TextCacheForLayout;
    private readonly UIVertex[] m_TempVerts = new UIVertex[4];

    /// <summary>Set while the text lays itself out, so its own font-texture notice does not trigger a second layout.</summary>
    protected bool m_DisableFontTextureRebuiltCallback;

    /// <summary>The generator of the drawn layout (its vertices, characters and lines are the current ones).</summary>
    public TextGenerator cachedTextGenerator => m_TextCache ??= m_Text.Length != 0 ? new TextGenerator(m_Text.Length) : new TextGenerator();

    /// <summary>The generator layout sizes are measured with.</summary>
    public TextGenerator cachedTextGeneratorForLayout => m_TextCacheForLayout ??= new TextGenerator();

    /// <summary>The font's glyph texture.</summary>
    public override Texture mainTexture
    {
        get
        {
            if (font is { } f && IsAlive(f))
                return FontTextures.Atlas(f).Texture;
            if (m_Material is not null && IsAlive(m_Material) && m_Material.mainTexture is { } t)
                return t;
            return base.mainTexture;
        }
    }

    public Font? font
    {
        get => m_FontData.font;
        set
        {
            if (ReferenceEquals(m_FontData.font, value))
                return;
            if (isActiveAndEnabled)
                FontUpdateTracker.UntrackText(this);
            m_FontData.font = value;
            if (isActiveAndEnabled)
                FontUpdateTracker.TrackText(this);
            SetAllDirty();
        }
    }

    /// <summary>The string shown; setting it rebuilds the mesh and the layout.</summary>
    public virtual string text
    {
        get => m_Text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(m_Text, value, StringComparison.Ordinal))
                return;
            m_Text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public bool supportRichText
    {
        get => m_FontData.richText;
        set => Set(m_FontData.richText != value, () => m_FontData.richText = value);
    }

    public bool resizeTextForBestFit
    {
        get => m_FontData.bestFit;
        set => Set(m_FontData.bestFit != value, () => m_FontData.bestFit = value);
    }

    public int resizeTextMinSize
    {
        get => m_FontData.minSize;
        set => Set(m_FontData.minSize != value, () => m_FontData.minSize = value);
    }

    public int resizeTextMaxSize
    {
        get => m_FontData.maxSize;
        set => Set(m_FontData.maxSize != value, () => m_FontData.maxSize = value);
    }

    public TextAnchor alignment
    {
        get => m_FontData.alignment;
        set => Set(m_FontData.alignment != value, () => m_FontData.alignment = value);
    }

    public bool alignByGeometry
    {
        get => m_FontData.alignByGeometry;
        set => Set(m_FontData.alignByGeometry != value, () => m_FontData.alignByGeometry = value);
    }

    public int fontSize
    {
        get => m_FontData.fontSize;
        set => Set(m_FontData.fontSize != value, () => m_FontData.fontSize = value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_FontData.horizontalOverflow;
        set => Set(m_FontData.horizontalOverflow != value, () => m_FontData.horizontalOverflow = value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => m_FontData.verticalOverflow;
        set => Set(m_FontData.verticalOverflow != value, () => m_FontData.verticalOverflow = value);
    }

    public float lineSpacing
    {
        get => m_FontData.lineSpacing;
        set => Set(m_FontData.lineSpacing != value, () => m_FontData.lineSpacing = value);
    }

    public FontStyle fontStyle
    {
        get => m_FontData.fontStyle;
        set => Set(m_FontData.fontStyle != value, () => m_FontData.fontStyle = value);
    }

    /// <summary>Glyph pixels per canvas unit: the canvas scale factor (fonts are rasterised at the drawn size).</summary>
    public float pixelsPerUnit
    {
        get
        {
            var c = canvas;
            return c is null ? 1f : c.scaleFactor;
        }
    }

    public virtual float minWidth => 0f;

    /// <summary>The width of the text on one line, in canvas units.</summary>
    public virtual float preferredWidth =>
        cachedTextGeneratorForLayout.GetPreferredWidth(m_Text, GetGenerationSettings(Vector2.Zero)) / pixelsPerUnit;

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    /// <summary>The height of the text wrapped at the current width, in canvas units.</summary>
    public virtual float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(m_Text, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().size.X, 0f))) / pixelsPerUnit;

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    /// <summary>The pivot of an anchor: (0, 1) upper left to (1, 0) lower right.</summary>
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

    /// <summary>The generation settings for laying the text out into <paramref name="extents"/> (canvas units).</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        generationExtents = extents,
        fontSize = m_FontData.fontSize,
        resizeTextMinSize = m_FontData.minSize,
        resizeTextMaxSize = m_FontData.maxSize,
        textAnchor = m_FontData.alignment,
        alignByGeometry = m_FontData.alignByGeometry,
        scaleFactor = pixelsPerUnit,
        color = color,
        font = m_FontData.font,
        pivot = rectTransform.pivot,
        richText = m_FontData.richText,
        lineSpacing = m_FontData.lineSpacing,
        fontStyle = m_FontData.fontStyle,
        resizeTextForBestFit = m_FontData.bestFit,
        updateBounds = false,
        horizontalOverflow = m_FontData.horizontalOverflow,
        verticalOverflow = m_FontData.verticalOverflow,
    };

    /// <summary>The font's glyph texture changed: lay out again (at once when the UI is rebuilding, else next rebuild).</summary>
    public void FontTextureChanged()
    {
        if (!IsAlive(this) || m_DisableFontTextureRebuiltCallback)
            return;
        cachedTextGenerator.Invalidate();
        if (!IsActive())
            return;
        if (CanvasUpdateRegistry.IsRebuildingGraphics() || CanvasUpdateRegistry.IsRebuildingLayout())
            UpdateGeometry();
        else
            SetAllDirty();
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public override void OnRebuildRequested()
    {
        FontUpdateTracker.UntrackText(this);
        FontUpdateTracker.TrackText(this);
        cachedTextGenerator.Invalidate();
        base.OnRebuildRequested();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        cachedTextGenerator.Invalidate();
        FontUpdateTracker.TrackText(this);
    }

    protected override void OnDisable()
    {
        FontUpdateTracker.UntrackText(this);
        base.OnDisable();
    }

    protected override void UpdateGeometry()
    {
        if (font is not null)
            base.UpdateGeometry();
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        if (font is null)
            return;
        m_DisableFontTextureRebuiltCallback = true;
        try
        {
            var extents = rectTransform.rect.size;
            var settings = GetGenerationSettings(extents);
            cachedTextGenerator.PopulateWithErrors(m_Text, settings, gameObject);
            var verts = cachedTextGenerator.verts;
            var unitsPerPixel = 1f / pixelsPerUnit;
            toFill.Clear();
            if (verts.Count == 0)
                return;
            var first = new Vector2(verts[0].position.X, verts[0].position.Y) * unitsPerPixel;
            var rounding = PixelAdjustPoint(first) - first;
            for (var i = 0; i < verts.Count; i++)
            {
                var index = i & 3;
                var v = verts[i];
                v.position *= unitsPerPixel;
                v.position.X += rounding.X;
                v.position.Y += rounding.Y;
                m_TempVerts[index] = v;
                if (index == 3)
                    toFill.AddUIVertexQuad(m_TempVerts);
            }
        }
        finally
        {
            m_DisableFontTextureRebuiltCallback = false;
        }
    }

    protected override void OnDidApplyAnimationProperties()
    {
        cachedTextGenerator.Invalidate();
        base.OnDidApplyAnimationProperties();
    }

    private void Set(bool changed, Action apply)
    {
        if (!changed)
            return;
        apply();
        SetVerticesDirty();
        SetLayoutDirty();
    }
}
