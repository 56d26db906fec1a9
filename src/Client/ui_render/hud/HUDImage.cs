using System.Numerics;
using Engine;

/// <summary>
/// A sprite drawn as a head-up-display graphic: whole (simple, optionally with the sprite's own mesh), nine-sliced,
/// tiled, or filled horizontally, vertically or radially over 90, 180 or 360 degrees. Without a sprite it draws the
/// plain white quad. Main thread.
/// </summary>
public partial class HUDImage : HUDGraphic, Engine.UI.ILayoutElement, ISerializationCallbackReceiver
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    public enum OriginHorizontal
    {
        Left = 0,
        Right = 1,
    }

    public enum OriginVertical
    {
        Bottom = 0,
        Top = 1,
    }

    public enum Origin90
    {
        BottomLeft = 0,
        TopLeft = 1,
        TopRight = 2,
        BottomRight = 3,
    }

    public enum Origin180
    {
        Bottom = 0,
        Left = 1,
        Top = 2,
        Right = 3,
    }

    public enum Origin360
    {
        Bottom = 0,
        Left = 1,
        Top = 2,
        Right = 3,
    }

    private const float DefaultPixelsPerUnit = 100f;

    [SerializeField]
    private Sprite? m_Sprite;

    [NonSerialized]
    private Sprite? m_OverrideSprite;

    [SerializeField]
    private Type m_Type = Type.Simple;

    [SerializeField]
    private bool m_PreserveAspect;

    [SerializeField]
    private bool m_FillCenter = true;

    [SerializeField]
    private FillMethod m_FillMethod = FillMethod.Radial360;

    [SerializeField]
    private float m_FillAmount = 1f;

    [SerializeField]
    private bool m_FillClockwise = true;

    [SerializeField]
    private int m_FillOrigin;

    [SerializeField]
    private float m_AlphaHitTestMinimumThreshold;

    [SerializeField]
    private bool m_UseSpriteMesh;

    [NonSerialized]
    private float m_CachedReferencePixelsPerUnit = DefaultPixelsPerUnit;

    [NonSerialized]
    private bool m_Tracked;

    /// <summary>The sprite drawn: the override when set, else <see cref="sprite"/>.</summary>
    public Sprite? activeSprite => m_OverrideSprite is not null && IsAlive(m_OverrideSprite) ? m_OverrideSprite : IsAlive(m_Sprite) ? m_Sprite : null;

    /// <summary>
    /// The sprite; a change keeps the layout when the size stays and keeps the material when the texture stays.
    /// </summary>
    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            if (m_Sprite is not null)
            {
                if (ReferenceEquals(m_Sprite, value))
                    return;
                var newSize = value is null ? Vector2.Zero : value.rect.size;
                m_SkipLayoutUpdate = m_Sprite.rect.size == newSize;
                m_SkipMaterialUpdate = ReferenceEquals(m_Sprite.texture, value?.texture);
            }
            else if (value is not null)
            {
                m_SkipLayoutUpdate = value.rect.size.LengthSquared() < 1e-10f;
                m_SkipMaterialUpdate = value.texture is null;
            }
            else
            {
                return;
            }
            m_Sprite = value;
            SetAllDirty();
            TrackSprite();
        }
    }

    /// <summary>A sprite drawn instead of <see cref="sprite"/> while set.</summary>
    public Sprite? overrideSprite
    {
        get => activeSprite;
        set
        {
            if (ReferenceEquals(m_OverrideSprite, value))
                return;
            m_OverrideSprite = value;
            SetAllDirty();
            TrackSprite();
        }
    }

    public Type type
    {
        get => m_Type;
        set => SetVertices(ref m_Type, value);
    }

    public bool preserveAspect
    {
        get => m_PreserveAspect;
        set => SetVertices(ref m_PreserveAspect, value);
    }

    /// <summary>Whether sliced and tiled images draw their middle.</summary>
    public bool fillCenter
    {
        get => m_FillCenter;
        set => SetVertices(ref m_FillCenter, value);
    }

    /// <summary>How a filled image fills; a change starts again from origin 0.</summary>
    public FillMethod fillMethod
    {
        get => m_FillMethod;
        set
        {
            if (m_FillMethod == value)
                return;
            m_FillMethod = value;
            SetVerticesDirty();
            m_FillOrigin = 0;
        }
    }

    /// <summary>The share a filled image shows, clamped to 0..1.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set => SetVertices(ref m_FillAmount, Mathf.Clamp01(value));
    }

    public bool fillClockwise
    {
        get => m_FillClockwise;
        set => SetVertices(ref m_FillClockwise, value);
    }

    /// <summary>Where the fill starts: a value of the origin enum of <see cref="fillMethod"/>.</summary>
    public int fillOrigin
    {
        get => m_FillOrigin;
        set => SetVertices(ref m_FillOrigin, value);
    }

    /// <summary>Stored only: HUD graphics catch no pointer events.</summary>
    public float alphaHitTestMinimumThreshold
    {
        get => m_AlphaHitTestMinimumThreshold;
        set => m_AlphaHitTestMinimumThreshold = value;
    }

    public bool useSpriteMesh
    {
        get => m_UseSpriteMesh;
        set => SetVertices(ref m_UseSpriteMesh, value);
    }

    /// <summary>The active sprite's texture, plain white without one.</summary>
    public override Texture mainTexture => activeSprite is { } s && s.texture is { } t ? t : HUDContext.defaultTexture;

    public bool hasBorder => activeSprite is { } s && s.border.LengthSquared() > 0f;

    /// <summary>Sprite pixels per rect unit: the sprite's pixels per unit over the canvas's reference value.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var spritePixelsPerUnit = activeSprite?.pixelsPerUnit ?? DefaultPixelsPerUnit;
            if (canvas is { } c)
                m_CachedReferencePixelsPerUnit = c.referencePixelsPerUnit;
            return spritePixelsPerUnit / m_CachedReferencePixelsPerUnit;
        }
    }

    /// <summary>Sizes the rect to the sprite's pixels, the anchors collapsed onto the lower one.</summary>
    public override void SetNativeSize()
    {
        if (activeSprite is not { } s || rectTransform is not { } rt)
            return;
        var ppu = pixelsPerUnit;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
        SetAllDirty();
    }

    private void SetVertices<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
    }
}
