using System.Numerics;
using Engine.Sprites;

namespace Engine.UI;

/// <summary>
/// A sprite drawn into the rectangle: whole (simple), nine-sliced (the border stays its size, the middle stretches),
/// tiled (the middle repeats), or filled (a part shown by <see cref="fillAmount"/>, horizontally, vertically or as a
/// radial sweep over 90, 180 or 360 degrees). Without a sprite it is a plain coloured quad. Main thread.
/// </summary>
public partial class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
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
        Right = 1,
        Top = 2,
        Left = 3,
    }

    [SerializeField]
    private Sprite? m_Sprite;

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
    private bool m_UseSpriteMesh;

    [SerializeField]
    private float m_PixelsPerUnitMultiplier = 1f;

    private Sprite? m_OverrideSprite;
    private float m_AlphaHitTestMinimumThreshold;

    /// <summary>The sprite shown (unless <see cref="overrideSprite"/> is set).</summary>
    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            if (ReferenceEquals(m_Sprite, value))
                return;
            m_Sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>A sprite shown instead of <see cref="sprite"/> (selectable sprite swaps use it).</summary>
    public Sprite? overrideSprite
    {
        get => activeSprite;
        set
        {
            if (ReferenceEquals(m_OverrideSprite, value))
                return;
            m_OverrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>The sprite actually drawn.</summary>
    public Sprite? activeSprite => m_OverrideSprite is not null && IsAlive(m_OverrideSprite) ? m_OverrideSprite : IsAlive(m_Sprite) ? m_Sprite : null;

    public Type type
    {
        get => m_Type;
        set
        {
            if (m_Type == value)
                return;
            m_Type = value;
            SetVerticesDirty();
        }
    }

    public bool preserveAspect
    {
        get => m_PreserveAspect;
        set => SetVerts(ref m_PreserveAspect, value);
    }

    /// <summary>Draw the middle of a sliced or tiled image.</summary>
    public bool fillCenter
    {
        get => m_FillCenter;
        set => SetVerts(ref m_FillCenter, value);
    }

    public FillMethod fillMethod
    {
        get => m_FillMethod;
        set
        {
            if (m_FillMethod == value)
                return;
            m_FillMethod = value;
            m_FillOrigin = 0;
            SetVerticesDirty();
        }
    }

    /// <summary>Share shown by a filled image, 0 to 1.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set => SetVerts(ref m_FillAmount, Mathf.Clamp01(value));
    }

    public bool fillClockwise
    {
        get => m_FillClockwise;
        set => SetVerts(ref m_FillClockwise, value);
    }

    /// <summary>Where the fill starts: a value of the origin enum of the fill method.</summary>
    public int fillOrigin
    {
        get => m_FillOrigin;
        set => SetVerts(ref m_FillOrigin, value);
    }

    /// <summary>Pointer hits count only where the sprite's alpha reaches this (0 takes the whole rectangle); the texture must be readable.</summary>
    public float alphaHitTestMinimumThreshold
    {
        get => m_AlphaHitTestMinimumThreshold;
        set => m_AlphaHitTestMinimumThreshold = value;
    }

    public bool useSpriteMesh
    {
        get => m_UseSpriteMesh;
        set => SetVerts(ref m_UseSpriteMesh, value);
    }

    /// <summary>Scales the sprite's pixels per unit for sliced and tiled drawing.</summary>
    public float pixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        set => SetVerts(ref m_PixelsPerUnitMultiplier, MathF.Max(0.01f, value));
    }

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var spritePixelsPerUnit = activeSprite?.pixelsPerUnit ?? 100f;
            var reference = canvas?.referencePixelsPerUnit ?? 100f;
            return spritePixelsPerUnit / reference;
        }
    }

    protected float multipliedPixelsPerUnit => pixelsPerUnit * m_PixelsPerUnitMultiplier;

    /// <summary>The sprite's texture (the material's, or white, without a sprite).</summary>
    public override Texture mainTexture
    {
        get
        {
            if (activeSprite is { } s)
                return s.texture;
            if (m_Material is not null && IsAlive(m_Material) && m_Material.mainTexture is { } t)
                return t;
            return Texture2D.whiteTexture;
        }
    }

    public bool hasBorder => activeSprite is { } s && s.border.LengthSquared() > 0f;

    public virtual float minWidth => 0f;

    public virtual float preferredWidth
    {
        get
        {
            if (activeSprite is not { } s)
                return 0f;
            return m_Type is Type.Sliced or Type.Tiled ? DataUtility.GetMinSize(s).X / pixelsPerUnit : s.rect.width / pixelsPerUnit;
        }
    }

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    public virtual float preferredHeight
    {
        get
        {
            if (activeSprite is not { } s)
                return 0f;
            return m_Type is Type.Sliced or Type.Tiled ? DataUtility.GetMinSize(s).Y / pixelsPerUnit : s.rect.height / pixelsPerUnit;
        }
    }

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Sizes the rectangle to the sprite's pixels (anchors collapsed to the lower one).</summary>
    public override void SetNativeSize()
    {
        if (activeSprite is not { } s)
            return;
        var w = s.rect.width / pixelsPerUnit;
        var h = s.rect.height / pixelsPerUnit;
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(w, h);
        SetAllDirty();
    }

    /// <summary>With an alpha threshold above 0, a hit counts only where the sprite's alpha reaches it.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, IUICamera? eventCamera)
    {
        if (m_AlphaHitTestMinimumThreshold <= 0f)
            return true;
        if (m_AlphaHitTestMinimumThreshold > 1f)
            return false;
        if (activeSprite is not { } s)
            return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local))
            return false;
        var r = GetPixelAdjustedRect();
        var normalized = new Vector2((local.X - r.x) / r.width, (local.Y - r.y) / r.height);
        var t = s.textureRect;
        var u = (t.x + normalized.X * t.width) / s.texture.width;
        var v = (t.y + normalized.Y * t.height) / s.texture.height;
        if (!s.texture.isReadable)
        {
            Debug.LogError($"[Image] Using alphaHitTestMinimumThreshold needs a readable texture; '{s.texture.name}' is not.", this);
            return true;
        }
        return s.texture.GetPixelBilinear(u, v).a >= m_AlphaHitTestMinimumThreshold;
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        if (activeSprite is null)
        {
            base.OnPopulateMesh(toFill);
            return;
        }
        switch (m_Type)
        {
            case Type.Simple:
                GenerateSimpleSprite(toFill, m_PreserveAspect);
                break;
            case Type.Sliced:
                GenerateSlicedSprite(toFill);
                break;
            case Type.Tiled:
                GenerateTiledSprite(toFill);
                break;
            case Type.Filled:
                GenerateFilledSprite(toFill, m_PreserveAspect);
                break;
        }
    }

    private void SetVerts<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
    }
}
