/*
 * Holds the effect settings of the text and turns their changes into rebuilds. Setters such as
 * EnableOutline and OutlineColor ignore an unchanged value, otherwise store it and call Changed,
 * which raises propertiesChanged and m_isVerticesDirty; the next BuildTextMesh reads the settings
 * and flags for its post-pass. Preset colours and gradients take another way: they are assigned to
 * the base's color and cornerColors. The gradient grey replaces those corner colours and keeps the
 * earlier ones aside, so it may only be swapped when its state really changes.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The client's extended distance-field mesh text: art-colour presets, a per-vertex outline (its data in uv0.zw and
/// uv1 for the text shader), a drop shadow, a grey mode (flat grey or a grey vertical gradient) and per-font outline
/// thickness presets, all as a post-pass on the mesh the base text built, skipped when nothing relevant changed.
/// Main thread.
/// </summary>
public partial class MeshTextEx : MeshText
{
    /// <summary>
    /// Compared with a squared length, so it stands for a distance of about 0.00001.
    /// </summary>
    private const float ApproxEpsilon = 9.99999944e-11f;

    [SerializeField] private ArtCommon m_ArtCommonTxtColor = ArtCommon.DIY;
    [SerializeField] private bool m_EnableOutlineScaleAnimation;
    [SerializeField] private bool m_EnableOutline;
    /// <summary>
    /// Set when the outline is switched off, so that the following build still gets past the
    /// effects check in BuildTextMesh and finishes a pass.
    /// </summary>
    [SerializeField] private bool m_OutlineEnableUpdate;
    [SerializeField] private Color m_OutlineColor = new(0f, 0f, 0f, 1f);
    [SerializeField] private OutlineThicknessLevel m_OutlineThickness = OutlineThicknessLevel.Plain;
    [SerializeField] private Vector2 m_OutlineDistance = new(1f, -1f);
    [SerializeField] private Vector2 m_OutlineConfig;
    [SerializeField] private bool m_EnableShadow;
    [SerializeField] private Color m_ShadowColor = new(0f, 0f, 0f, 1f);
    [SerializeField] private Vector2 m_ShadowDistance = new(1f, 1f);
    [SerializeField] private bool m_EnableGrey;
    [SerializeField] private bool m_EnableVerticalGradientGrey;

    [NonSerialized] private readonly Dictionary<ArtCommon, string> _font_mapping = DefaultFontMapping();
    [NonSerialized] private readonly Dictionary<string, Vector2> fontThicknessMap = DefaultThicknessMap();
    /// <summary>
    /// The gradient's own colours while the grey gradient is shown: SwapGreyGradient writes them on
    /// the way to grey and reads them on the way back.
    /// </summary>
    [NonSerialized] private Color oldTopVerticalGradient;
    [NonSerialized] private Color oldBottomVerticalGradient;
    [NonSerialized] private Color greyTopVerticalGradient = new(0.949f, 0.949f, 0.949f, 1f);
    [NonSerialized] private Color greyBottomVerticalGradient = new(0.8196f, 0.8196f, 0.8196f, 1f);
    [NonSerialized] private bool isClearMesh;
    /// <summary>
    /// Stays true until a post-pass has run to its end, so the first pass needs no other dirty
    /// flag.
    /// </summary>
    [NonSerialized] private bool m_isFirstGenerateTextMesh = true;
    [NonSerialized] private bool m_isVerticesDirty;
    [NonSerialized] private bool m_isMaterialDirty;
    /// <summary>
    /// Starts at -1 rather than 0, because CheckSaveScaleY treats leaving a saved 0 as a reason for
    /// a new post-pass.
    /// </summary>
    [NonSerialized] private float m_ScaleY = -1f;
    [NonSerialized] private bool m_isScaleYDirty;
    [NonSerialized] private bool m_ContainsDynamicFont;
    [NonSerialized] private float lastScale;

    public ArtCommon ArtCommonTxtColor
    {
        get => m_ArtCommonTxtColor;
        set
        {
            if (m_ArtCommonTxtColor == value)
                return;
            m_ArtCommonTxtColor = value;
            Changed();
            // DIY has no entry in the colour table, so choosing it keeps the current text colour.
            if (value != ArtCommon.DIY)
                SetArtCommonTxtColor(value);
        }
    }

    /// <summary>Re-lay the text out when its world scale changes (outlined texts with fallback glyphs).</summary>
    public bool EnableOutlineScaleAnimation
    {
        get => m_EnableOutlineScaleAnimation;
        set => m_EnableOutlineScaleAnimation = value;
    }

    public bool EnableOutline
    {
        get => m_EnableOutline;
        set
        {
            if (m_EnableOutline == value)
                return;
            m_EnableOutline = value;
            m_OutlineEnableUpdate = !value;
            Changed();
        }
    }

    public Color OutlineColor
    {
        get => m_OutlineColor;
        set => SetColor(ref m_OutlineColor, value);
    }

    /// <summary>
    /// Stores the level and marks the text changed. The numbers written to the vertices come from
    /// OutlineConfig, which SetOutlineConfig looks up by level.
    /// </summary>
    public OutlineThicknessLevel OutlineThickness
    {
        get => m_OutlineThickness;
        set => SetValue(ref m_OutlineThickness, value);
    }

    public Vector2 OutlineDistance
    {
        get => m_OutlineDistance;
        set => SetVector(ref m_OutlineDistance, value);
    }

    /// <summary>The outline thickness values the shader gets (uv0.zw, scaled by 16 / font size).</summary>
    public Vector2 OutlineConfig
    {
        get => m_OutlineConfig;
        set => SetVector(ref m_OutlineConfig, value);
    }

    public bool EnableShadow
    {
        get => m_EnableShadow;
        set => SetValue(ref m_EnableShadow, value);
    }

    public Color ShadowColor
    {
        get => m_ShadowColor;
        set => SetColor(ref m_ShadowColor, value);
    }

    public Vector2 ShadowDistance
    {
        get => m_ShadowDistance;
        set => SetVector(ref m_ShadowDistance, value);
    }

    /// <summary>The base text's colour mode.</summary>
    public MeshTextColorMode ColorMode
    {
        get => colorMode;
        set
        {
            // SetValue compares and writes a local copy, and colorMode is assigned only if the
            // value differs. Changed has then already run inside SetValue.
            var mode = colorMode;
            if (SetValue(ref mode, value))
                colorMode = mode;
        }
    }

    /// <summary>
    /// Switches the flat grey of the post-pass whatever the colour mode; SetIsGrey is the call that
    /// chooses between flat and gradient grey.
    /// </summary>
    public bool EnableGrey
    {
        get => m_EnableGrey;
        set => SetValue(ref m_EnableGrey, value);
    }

    /// <summary>Grey gradient mode of a vertical-gradient text: a change swaps the gradient colours.</summary>
    public bool EnableVerticalGradientGrey
    {
        get => m_EnableVerticalGradientGrey;
        set
        {
            // Without this check a second switch to grey would save the grey colours as the
            // gradient's own, and switching back would restore grey.
            if (m_EnableVerticalGradientGrey == value)
                return;
            propertiesChanged = true;
            m_EnableVerticalGradientGrey = value;
            SwapGreyGradient(value);
        }
    }

    /// <summary>A fallback-font sub-mesh was seen by a build.</summary>
    public bool ContainsDynamicFont => m_ContainsDynamicFont;

    /// <summary>The text colour becomes the preset's colour; <see cref="ArtCommon.DIY"/> or an unknown preset throws and changes nothing.</summary>
    /// <exception cref="ArgumentException">The preset has no colour.</exception>
    public void SetArtCommonTxtColor(ArtCommon preset)
    {
        // The lookup comes before any assignment, so a failed call leaves the colour alone. AnDi1,
        // for example, is parsed as "#F7E5B9". The stored preset is not updated here, so OnEnable
        // still applies the one in m_ArtCommonTxtColor.
        if (!_font_mapping.TryGetValue(preset, out var hex))
            throw new ArgumentException($"The art colour preset {preset} has no colour.", nameof(preset));
        ColorUtility.TryParseHtmlString("#" + hex, out var parsed);
        color = parsed;
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> (switching the colour mode to it).</summary>
    public void SetVerticalGradientColor(Color top, Color bottom)
    {
        if (colorMode != MeshTextColorMode.VerticalGradient)
        {
            colorMode = MeshTextColorMode.VerticalGradient;
            Changed();
        }
        // Left and right corners get the same colour, which is why SwapGreyGradient can save such
        // a gradient from its left corners alone.
        cornerColors = new CornerColors(top, top, bottom, bottom);
    }

    /// <summary><see cref="SetVerticalGradientColor"/> with HTML colour texts, used as the parser returns them.</summary>
    public void SetVerticalGradientHtmlColor(string top, string bottom)
    {
        // The texts go to the parser as given; no "#" is put in front, unlike the preset table's
        // values.
        ColorUtility.TryParseHtmlString(top, out var topColor);
        ColorUtility.TryParseHtmlString(bottom, out var bottomColor);
        SetVerticalGradientColor(topColor, bottomColor);
    }

    /// <summary>Grey mode on or off: a grey gradient for vertical-gradient texts, flat grey otherwise (not for tinted presets).</summary>
    public void SetIsGrey(bool isGrey)
    {
        // The colour mode picks the kind of grey. A vertical gradient swaps its corner colours and
        // never reaches the flat flag below, which the post-pass turns into grey vertices.
        if (colorMode == MeshTextColorMode.VerticalGradient)
        {
            if (m_EnableVerticalGradientGrey == isGrey)
                return;
            propertiesChanged = true;
            m_EnableVerticalGradientGrey = isGrey;
            SwapGreyGradient(isGrey);
            return;
        }
        // A tinted corner preset ends the call for both on and off, so m_EnableGrey keeps its
        // value.
        if (cornerColorsPreset is { tinted: true })
            return;
        if (m_EnableGrey == isGrey)
            return;
        m_EnableGrey = isGrey;
        Changed();
    }

    /// <summary>The outline thickness preset of this text's font for <paramref name="level"/>, set as <see cref="OutlineConfig"/>.</summary>
    /// <exception cref="ArgumentException">The font and level pair has no preset (nothing changes).</exception>
    public Vector2 SetOutlineConfig(OutlineThicknessLevel level)
    {
        // The key is the font name, a space and the level name: font "FZHTJT SDF" with Plain finds
        // (0.4, 0.3). A missing or destroyed font gives " Plain", which is not in the table, so
        // the call throws.
        var key = (font is { } f && IsAlive(f) ? f.name : string.Empty) + " " + level;
        if (!fontThicknessMap.TryGetValue(key, out var config))
            throw new ArgumentException($"No outline thickness preset \"{key}\".", nameof(level));
        // Goes through the property, so a config nearly equal to the current one triggers no
        // rebuild; the stored value is what the caller gets back.
        OutlineConfig = config;
        return m_OutlineConfig;
    }

    /// <summary>The preset table: preset to hex colour text.</summary>
    public IReadOnlyDictionary<ArtCommon, string> GetArtCommonFontMapping() => _font_mapping;

    /// <summary>
    /// Records the request in a flag of this class, since NeedsPostPass reads it after the base
    /// build has run.
    /// </summary>
    public override void SetVerticesDirty()
    {
        m_isVerticesDirty = true;
        base.SetVerticesDirty();
    }

    public override void SetMaterialDirty()
    {
        m_isMaterialDirty = true;
        base.SetMaterialDirty();
    }

    public override void RebuildMeshNow()
    {
        // Raised before the base call, so that a build made inside it already finds the flag and
        // runs the post-pass.
        m_isVerticesDirty = true;
        base.RebuildMeshNow();
    }

    public override void ClearMesh()
    {
        // Tells a running BuildTextMesh that the mesh was cleared, so it adds no effects to it.
        isClearMesh = true;
        base.ClearMesh();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Applies the stored preset again on each enable, replacing a colour set directly in the
        // meantime. DIY is left out because SetArtCommonTxtColor throws for it.
        if (m_ArtCommonTxtColor != ArtCommon.DIY)
            SetArtCommonTxtColor(m_ArtCommonTxtColor);
    }

    /// <summary>
    /// Watches the world scale only while the animation option and the outline are on and a
    /// post-pass has met a fallback-font sub-mesh.
    /// </summary>
    protected override void Update()
    {
        base.Update();
        if (!m_EnableOutlineScaleAnimation || !m_EnableOutline || !m_ContainsDynamicFont)
            return;
        var scale = transform.lossyScale.Y;
        // lastScale moves only when the step is large enough, so slow drift adds up: from 1, a
        // scale of 1.00006 is ignored, but 1.00012 is still compared with 1 and triggers the
        // change.
        if (MathF.Abs(scale - lastScale) <= 0.0001f)
            return;
        lastScale = scale;
        propertiesChanged = true;
    }

    /// <summary>
    /// Callers check for a real change first, then swap. Turning grey on saves the top-left and
    /// bottom-left colours before overwriting all four corners; turning it off spreads the saved
    /// pair over both sides.
    /// </summary>
    private void SwapGreyGradient(bool toGrey)
    {
        var current = cornerColors;
        if (toGrey)
        {
            oldTopVerticalGradient = current.topLeft;
            oldBottomVerticalGradient = current.bottomLeft;
            cornerColors = new CornerColors(greyTopVerticalGradient, greyTopVerticalGradient, greyBottomVerticalGradient, greyBottomVerticalGradient);
        }
        else
        {
            cornerColors = new CornerColors(oldTopVerticalGradient, oldTopVerticalGradient, oldBottomVerticalGradient, oldBottomVerticalGradient);
        }
    }

    /// <summary>
    /// Both marks are needed: propertiesChanged is the base's flag, while SetVerticesDirty also
    /// raises m_isVerticesDirty, which lets the next build run the post-pass.
    /// </summary>
    private void Changed()
    {
        propertiesChanged = true;
        SetVerticesDirty();
    }

    /// <summary>
    /// Exact comparison, for flags and enums. Returns true only when the field was written, which
    /// ColorMode uses to decide on its own assignment.
    /// </summary>
    private bool SetValue<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return false;
        field = value;
        Changed();
        return true;
    }

    /// <summary>
    /// Compares the four channels together as a squared distance: a change of 0.001 in one channel
    /// gives 0.000001 and is stored, while 0.000005 gives 2.5e-11 and is dropped without a rebuild.
    /// </summary>
    private void SetColor(ref Color field, Color value)
    {
        var d = (Vector4)field - (Vector4)value;
        if (d.LengthSquared() < ApproxEpsilon)
            return;
        field = value;
        Changed();
    }

    private void SetVector(ref Vector2 field, Vector2 value)
    {
        if ((field - value).LengthSquared() < ApproxEpsilon)
            return;
        field = value;
        Changed();
    }

    /// <summary>
    /// Keys must match what SetOutlineConfig builds, letter for letter and including case, as the
    /// comparison is ordinal. X ends up in uv0.z and Y in uv0.w after scaling by font size.
    /// </summary>
    private static Dictionary<string, Vector2> DefaultThicknessMap() => new(StringComparer.Ordinal)
    {
        ["FZHTJT SDF SceneName"] = new Vector2(0.3f, 0.3f),
        ["FZHTJT SDF Plain"] = new Vector2(0.4f, 0.3f),
        ["FZHTJT SDF Deep"] = new Vector2(0.5f, 0.45f),
        ["DreamHanSerifCN-W20 SDF SceneName"] = new Vector2(0.25f, 0.25f),
        ["DreamHanSerifCN-W20 SDF Plain"] = new Vector2(0.3f, 0.25f),
        ["DreamHanSerifCN-W20 SDF Deep"] = new Vector2(0.4f, 0.4f),
    };

    /// <summary>
    /// Values are six hex digits without "#", which SetArtCommonTxtColor adds. A new preset needs
    /// an entry here, or selecting it throws; DIY has none because it stands for a freely chosen
    /// colour.
    /// </summary>
    private static Dictionary<ArtCommon, string> DefaultFontMapping() => new()
    {
        [ArtCommon.AnDi1] = "F7E5B9",
        [ArtCommon.AnDi2] = "E9E3DA",
        [ArtCommon.AnDi3] = "7EC48C",
        [ArtCommon.AnDi4] = "5893D8",
        [ArtCommon.AnDi5] = "C380E2",
        [ArtCommon.AnDi6] = "E08346",
        [ArtCommon.AnDi7] = "EC6868",
        [ArtCommon.AnDi8] = "F048AF",
        [ArtCommon.AnDi9] = "FF376B",
        [ArtCommon.AnDi10] = "FFE478",
        [ArtCommon.AnDi11] = "747474",
        [ArtCommon.AnDi12] = "4BE565",
        [ArtCommon.LiangDi1] = "420C0C",
        [ArtCommon.LiangDi2] = "5F392F",
        [ArtCommon.LiangDi3] = "3C7349",
        [ArtCommon.LiangDi4] = "425D94",
        [ArtCommon.LiangDi5] = "72238C",
        [ArtCommon.LiangDi6] = "B55610",
        [ArtCommon.LiangDi7] = "BC1205",
        [ArtCommon.LiangDi8] = "B24296",
        [ArtCommon.LiangDi9] = "E23D7B",
        [ArtCommon.LiangDi10] = "A00F50",
        [ArtCommon.LiangDi11] = "424141",
        [ArtCommon.HeadAnDi1] = "FFFFFF",
        [ArtCommon.HeadAnDi2] = "FFFFFF",
        [ArtCommon.HeadAnDi3] = "78DC47",
        [ArtCommon.HeadAnDi4] = "449EFB",
        [ArtCommon.HeadAnDi5] = "B044FB",
        [ArtCommon.HeadAnDi6] = "E08346",
        [ArtCommon.HeadAnDi7] = "E9313C",
        [ArtCommon.HeadAnDi8] = "FB44C5",
        [ArtCommon.HeadAnDi9] = "FF2D86",
        [ArtCommon.HeadAnDi10] = "FFE478",
    };
}
