/*
 * Connects a HUD image to layout, serialisation, canvas changes and late sprite atlases. Layout
 * reads its preferred size from the sprite. Enabling an image whose sprite has no texture puts it
 * on a static list shared by the images; when an atlas is registered, RebuildImage marks the
 * matching ones dirty and drops them from the list. Disabling a tracked image removes it.
 */
using Engine;
using Engine.Sprites;

public partial class HUDImage
{
    private static readonly List<HUDImage> m_TrackedTexturelessImages = [];
    private static bool s_Initialized;

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public virtual float minWidth => 0f;

    public virtual float preferredWidth => PreferredSize(0);

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    public virtual float preferredHeight => PreferredSize(1);

    /// <summary>
    /// A negative flexible size tells the layout system that this element states no wish to
    /// stretch.
    /// </summary>
    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    /// <summary>Images whose sprite waits for its atlas texture, for tests.</summary>
    internal static int trackedTexturelessCount => m_TrackedTexturelessImages.Count;

    /// <summary>Puts <paramref name="image"/> on the list that waits for atlases; the first call subscribes to their notice.</summary>
    public static void TrackImage(HUDImage image)
    {
        if (!s_Initialized)
        {
            SpriteAtlasManager.atlasRegistered += RebuildImage;
            s_Initialized = true;
        }
        // No check for duplicates is made: a second call adds a second entry, while UnTrackImage
        // removes one at a time.
        m_TrackedTexturelessImages.Add(image);
    }

    public static void UnTrackImage(HUDImage image) => m_TrackedTexturelessImages.Remove(image);

    /// <summary>Every waiting image whose sprite <paramref name="spriteAtlas"/> can bind is rebuilt and leaves the list.</summary>
    public static void RebuildImage(SpriteAtlas spriteAtlas)
    {
        // Walks backwards so that RemoveAt shifts only entries already visited.
        for (var i = m_TrackedTexturelessImages.Count - 1; i >= 0; i--)
        {
            var image = m_TrackedTexturelessImages[i];
            if (!spriteAtlas.CanBindTo(image.activeSprite))
                continue;
            image.SetAllDirty();
            m_TrackedTexturelessImages.RemoveAt(i);
        }
    }

    void ISerializationCallbackReceiver.OnBeforeSerialize()
    {
    }

    void ISerializationCallbackReceiver.OnAfterDeserialize()
    {
        // Linear fills know just the origins 0 and 1, radial ones 0..3; a horizontal fill loaded
        // with origin 2 therefore falls back to 0.
        if (m_FillOrigin < 0 || m_FillOrigin > 3
            || ((m_FillMethod == FillMethod.Horizontal || m_FillMethod == FillMethod.Vertical) && m_FillOrigin > 1))
            m_FillOrigin = 0;
        m_FillAmount = Mathf.Clamp01(m_FillAmount);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        TrackSprite();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (m_Tracked)
            UnTrackImage(this);
    }

    protected override void OnCanvasHierarchyChanged()
    {
        // The base call drops the cached canvas, so the canvas read below is looked up again in
        // the changed hierarchy.
        base.OnCanvasHierarchyChanged();
        if (canvas is not { } c)
        {
            m_CachedReferencePixelsPerUnit = DefaultPixelsPerUnit;
            return;
        }
        if (c.referencePixelsPerUnit == m_CachedReferencePixelsPerUnit)
            return;
        m_CachedReferencePixelsPerUnit = c.referencePixelsPerUnit;
        // A sliced mesh divides its borders and padding by pixelsPerUnit, whereas simple and
        // filled meshes stretch over the rect.
        if (m_Type is Type.Sliced or Type.Tiled)
        {
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    // Engine sprites always carry their texture; a sprite that names a late-bound atlas would wait here.
    private void TrackSprite()
    {
        if (activeSprite is { } s && s.texture is null)
        {
            TrackImage(this);
            m_Tracked = true;
        }
    }

    /// <summary>
    /// Sliced and tiled images ask for the sprite's minimum size, the others for its full rect,
    /// both divided by pixelsPerUnit: 64 pixels at 2 per unit give 32. Without a sprite the result
    /// is 0.
    /// </summary>
    private float PreferredSize(int axis)
    {
        if (activeSprite is not { } s)
            return 0f;
        var size = m_Type is Type.Sliced or Type.Tiled ? DataUtility.GetMinSize(s) : s.rect.size;
        return (axis == 0 ? size.X : size.Y) / pixelsPerUnit;
    }
}
