using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Text drawn from a distance-field font: laid out with its tags into the rectangle (less the margins), one quad per
/// glyph. Glyphs of the font's first atlas page go to this graphic's own mesh; those of other pages and of fallback
/// fonts go to child <see cref="MeshTextSubMesh"/> objects, made on demand, reused and hidden when empty. Subclasses
/// post-process the meshes in an override of <see cref="BuildTextMesh"/>. Texts re-render after a dynamic font they
/// use added glyphs (at most once per frame: the rebuild coalesces). Main thread.
/// </summary>
public partial class MeshText : MaskableGraphic, ILayoutElement
{
    [SerializeField]
    private string m_Text = string.Empty;

    [SerializeField]
    private SdfFont? m_Font;

    [SerializeField]
    private float m_FontSize = 36f;

    [SerializeField]
    private MeshTextFontStyle m_FontStyle = MeshTextFontStyle.Normal;

    [SerializeField]
    private MeshTextColorMode m_ColorMode = MeshTextColorMode.Single;

    [SerializeField]
    private CornerColors m_CornerColors = CornerColors.white;

    [SerializeField]
    private CornerColorsPreset? m_CornerColorsPreset;

    [SerializeField]
    private MeshTextAlignment m_Alignment = MeshTextAlignment.TopLeft;

    [SerializeField]
    private bool m_WordWrap = true;

    [SerializeField]
    private MeshTextOverflow m_Overflow = MeshTextOverflow.Overflow;

    [SerializeField]
    private Vector4 m_Margin;

    [SerializeField]
    private float m_LineSpacing;

    [SerializeField]
    private float m_CharacterSpacing;

    [SerializeField]
    private bool m_RichText = true;

    [SerializeField]
    private SdfSpriteSheet? m_SpriteSheet;

    private readonly MeshTextLayout m_Layout = new();
    private readonly List<MeshTextSubMesh> m_SubMeshes = new();
    private readonly List<SdfFont> m_WatchedFonts = new();
    private bool m_Building;

    /// <summary>A property changed since the last build (subclasses read it and may set it to ask for one).</summary>
    public bool propertiesChanged { get; set; } = true;

    /// <summary>The layout must be measured again.</summary>
    protected bool layoutDirty = true;

    protected bool preferredWidthDirty = true;
    protected bool preferredHeightDirty = true;

    public virtual string text
    {
        get => m_Text;
        set => Set(ref m_Text, value ?? string.Empty, layout: true);
    }

    public SdfFont? font
    {
        get => m_Font;
        set
        {
            if (ReferenceEquals(m_Font, value))
                return;
            m_Font = value;
            propertiesChanged = true;
            SetAllDirty();
        }
    }

    /// <summary>The size in canvas units of an em.</summary>
    public float fontSize
    {
        get => m_FontSize;
        set => Set(ref m_FontSize, Math.Max(value, 0f), layout: true);
    }

    public MeshTextFontStyle fontStyle
    {
        get => m_FontStyle;
        set => Set(ref m_FontStyle, value, layout: true);
    }

    public MeshTextColorMode colorMode
    {
        get => m_ColorMode;
        set => Set(ref m_ColorMode, value, layout: false);
    }

    public CornerColors cornerColors
    {
        get => m_CornerColors;
        set => Set(ref m_CornerColors, value, layout: false);
    }

    /// <summary>A shared gradient; when set its mode and colours win over <see cref="colorMode"/> and <see cref="cornerColors"/>.</summary>
    public CornerColorsPreset? cornerColorsPreset
    {
        get => m_CornerColorsPreset;
        set
        {
            if (ReferenceEquals(m_CornerColorsPreset, value))
                return;
            m_CornerColorsPreset = value;
            propertiesChanged = true;
            SetVerticesDirty();
        }
    }

    public MeshTextAlignment alignment
    {
        get => m_Alignment;
        set => Set(ref m_Alignment, value, layout: false);
    }

    public bool wordWrap
    {
        get => m_WordWrap;
        set => Set(ref m_WordWrap, value, layout: true);
    }

    public MeshTextOverflow overflow
    {
        get => m_Overflow;
        set => Set(ref m_Overflow, value, layout: false);
    }

    /// <summary>Space kept free inside the rectangle: left, top, right, bottom.</summary>
    public Vector4 margin
    {
        get => m_Margin;
        set => Set(ref m_Margin, value, layout: true);
    }

    /// <summary>Extra space between lines, in canvas units (negative tightens).</summary>
    public float lineSpacing
    {
        get => m_LineSpacing;
        set => Set(ref m_LineSpacing, value, layout: true);
    }

    /// <summary>Extra space after each character, in canvas units.</summary>
    public float characterSpacing
    {
        get => m_CharacterSpacing;
        set => Set(ref m_CharacterSpacing, value, layout: true);
    }

    public bool richText
    {
        get => m_RichText;
        set => Set(ref m_RichText, value, layout: true);
    }

    /// <summary>The pictures of <c>&lt;sprite=name&gt;</c> tags; <see cref="defaultSpriteSheet"/> when unset.</summary>
    public SdfSpriteSheet? spriteSheet
    {
        get => m_SpriteSheet;
        set => Set(ref m_SpriteSheet, value, layout: true);
    }

    /// <summary>The sprite sheet of texts that have none of their own.</summary>
    public static SdfSpriteSheet? defaultSpriteSheet { get; set; }

    /// <summary>The last build's characters, lines, links and meshes.</summary>
    public MeshTextLayout layout => m_Layout;

    /// <summary>This graphic's own mesh (the font's first page); subclasses may edit it in <see cref="BuildTextMesh"/>.</summary>
    public MeshTextMesh? mesh => m_Layout.meshCount > 0 ? m_Layout.meshes[0] : null;

    /// <summary>Materials the last build used: this graphic's plus one per sub-mesh in use.</summary>
    public int materialCount => m_Layout.meshCount;

    /// <summary>The fonts every text tries after a font's own fallbacks.</summary>
    public static List<SdfFont> globalFallbacks => SdfFont.globalFallbacks;

    public override Material defaultMaterial => m_Font is not null && IsAlive(m_Font) ? m_Font.material : base.defaultMaterial;

    public override Texture mainTexture => m_Font is not null && IsAlive(m_Font) ? m_Font.FirstPage() : base.mainTexture;

    /// <summary>The sub-mesh of material <paramref name="index"/> (1 and up; 0 is this graphic), or null.</summary>
    public MeshTextSubMesh? GetSubMesh(int index) => index >= 1 && index - 1 < m_SubMeshes.Count ? m_SubMeshes[index - 1] : null;

    public virtual float minWidth => 0f;

    public virtual float preferredWidth => GetPreferredSize(m_Text, float.PositiveInfinity, float.PositiveInfinity).X;

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    public virtual float preferredHeight => GetPreferredSize(m_Text, rectTransform.rect.width, float.PositiveInfinity).Y;

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal() => preferredWidthDirty = false;

    public virtual void CalculateLayoutInputVertical() => preferredHeightDirty = false;

    public override void SetVerticesDirty()
    {
        if (m_Building)
            return;
        base.SetVerticesDirty();
    }

    public override void SetLayoutDirty()
    {
        layoutDirty = preferredWidthDirty = preferredHeightDirty = true;
        base.SetLayoutDirty();
    }

    /// <summary>Builds the meshes now and hands them to the canvas renderers, outside the frame's rebuild.</summary>
    public virtual void RebuildMeshNow()
    {
        UpdateGeometry();
        UpdateMaterial();
    }

    /// <summary>Drops every mesh: this graphic and its sub-meshes draw nothing until the next build.</summary>
    public virtual void ClearMesh()
    {
        m_Layout.Clear();
        canvasRenderer.Clear();
        foreach (var sub in m_SubMeshes)
            sub.Hide();
    }

    /// <summary>
    /// The index in <see cref="MeshTextLayout.links"/> of the link under a screen point, or -1. The camera is the
    /// canvas's (null for an overlay canvas).
    /// </summary>
    public int FindLinkAt(Vector2 screenPosition, IUICamera? camera)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPosition, camera, out var local))
            return -1;
        var links = m_Layout.links;
        for (var l = 0; l < links.Count; l++)
        {
            var last = Math.Min(links[l].firstCharacter + links[l].length, m_Layout.characters.Count);
            for (var c = links[l].firstCharacter; c < last; c++)
            {
                var ch = m_Layout.characters[c];
                if (local.X >= ch.cellMin.X && local.X <= ch.cellMax.X && local.Y >= ch.cellMin.Y && local.Y <= ch.cellMax.Y)
                    return l;
            }
        }
        return -1;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        propertiesChanged = true;
    }

    protected override void OnDisable()
    {
        Unwatch();
        foreach (var sub in m_SubMeshes)
            sub.Hide();
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        // The margins' free space and the wrap width follow the rectangle.
        propertiesChanged = true;
        base.OnRectTransformDimensionsChange();
    }

    /// <summary>Lays the text out and fills the meshes (<see cref="layout"/>); an override calls this first, then edits <see cref="mesh"/> and the sub-meshes' meshes.</summary>
    protected virtual void BuildTextMesh()
    {
        m_Layout.Clear();
        if (m_Font is null || !IsAlive(m_Font))
            return;
        var r = rectTransform.rect;
        var area = new Rect(r.x + m_Margin.X, r.y + m_Margin.W, r.width - m_Margin.X - m_Margin.Z, r.height - m_Margin.Y - m_Margin.W);
        m_Layout.MeshFor(m_Font, 0);
        if (area.width <= 0f || area.height <= 0f)
            return;
        LayOut(m_Text, area, m_Layout, fill: true);
    }

    protected override void UpdateGeometry()
    {
        m_Building = true;
        try
        {
            BuildTextMesh();
        }
        finally
        {
            m_Building = false;
        }
        Watch();
        var main = mesh;
        if (main is null)
        {
            canvasRenderer.Clear();
        }
        else
        {
            canvasRenderer.SetVertices(main.vertices, main.triangles);
        }
        for (var i = 1; i < m_Layout.meshCount; i++)
        {
            var data = m_Layout.meshes[i];
            if (i - 1 == m_SubMeshes.Count)
                m_SubMeshes.Add(MeshTextSubMesh.Create(this, i));
            m_SubMeshes[i - 1].Show(data, SubMeshStencilBits());
        }
        for (var i = Math.Max(m_Layout.meshCount - 1, 0); i < m_SubMeshes.Count; i++)
            m_SubMeshes[i].Hide();
        propertiesChanged = false;
        layoutDirty = false;
    }

    protected override void UpdateMaterial()
    {
        base.UpdateMaterial();
        for (var i = 1; i < m_Layout.meshCount && i - 1 < m_SubMeshes.Count; i++)
            m_SubMeshes[i - 1].SetMaterial(m_Layout.meshes[i].Material, SubMeshStencilBits());
    }

    public override void SetClipRect(Rect clipRect, bool validRect)
    {
        base.SetClipRect(clipRect, validRect);
        foreach (var sub in m_SubMeshes)
            sub.SetClipRect(clipRect, validRect);
    }

    /// <summary>The stencil bits the masks above give sub-meshes (as this graphic's own stencil step), 0 for none.</summary>
    private int SubMeshStencilBits() => m_StencilValue > 0 && !isMaskingGraphic ? (1 << m_StencilValue) - 1 : 0;

    /// <summary>Listens to the atlases of the fonts the last build drew from.</summary>
    private void Watch()
    {
        for (var i = 0; i < m_Layout.meshCount; i++)
        {
            if (m_Layout.meshes[i].font is not { } f)
                continue;
            if (!m_WatchedFonts.Contains(f))
            {
                m_WatchedFonts.Add(f);
                f.atlasChanged += OnAtlasChanged;
            }
        }
    }

    private void Unwatch()
    {
        foreach (var f in m_WatchedFonts)
            f.atlasChanged -= OnAtlasChanged;
        m_WatchedFonts.Clear();
    }

    private void OnAtlasChanged(SdfFont changed)
    {
        if (!IsAlive(this) || !IsActive())
            return;
        // Another text's rebuild grew the atlas: this one rebuilds in the next pass.
        if (CanvasUpdateRegistry.IsRebuildingGraphics())
            CanvasUpdateRegistry.SetVerticesDirtyAfterGraphicRebuild(this);
        else
            SetVerticesDirty();
    }

    private void Set<T>(ref T field, T value, bool layout)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        propertiesChanged = true;
        SetVerticesDirty();
        if (layout)
            SetLayoutDirty();
    }
}
