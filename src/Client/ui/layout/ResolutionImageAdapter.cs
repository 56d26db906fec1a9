using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Scales the raw image inside its frame (this object) so that it covers the frame keeping its aspect: growing only,
/// or also shrinking with <see cref="is_limit_scale"/>. Adapts once after its first frame, and every frame with
/// <see cref="isOpenUpdate"/>. Main thread.
/// </summary>
public sealed class ResolutionImageAdapter : MonoBehaviour
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public RawImage? rawimage;

    public bool is_limit_scale;

    public bool is_change_anchors;

    public bool isRest;

    public bool isOpenUpdate;

    private Layout frameLayout;
    private Layout imageLayout;
    private RectTransform? rawimage_rect;
    private RectTransform? parent_size_rect;
    private Vector3 rawimage_newscale;
    private int open_update_flag;

    /// <summary>The scale last applied to the image.</summary>
    public Vector3 AppliedScale => rawimage_newscale;

    /// <summary>Keeps the creation layout (true: restored at once) or lays out for adapting again (false).</summary>
    public void Reset(bool isRest)
    {
        this.isRest = isRest;
        if (!isRest)
        {
            Prepare();
            return;
        }
        if (rawimage_rect is not null)
            imageLayout.Restore(rawimage_rect);
        if (parent_size_rect is not null)
            frameLayout.Restore(parent_size_rect);
    }

    protected override void Awake()
    {
        parent_size_rect = GetComponent<RectTransform>();
        rawimage_rect = rawimage is null ? null : rawimage.rectTransform;
        if (parent_size_rect is not null)
            frameLayout = Layout.Of(parent_size_rect);
        if (rawimage_rect is not null)
            imageLayout = Layout.Of(rawimage_rect);
    }

    protected override void Start() => Prepare();

    protected override void LateUpdate()
    {
        if (open_update_flag == 0)
            open_update_flag = 1;
    }

    protected override void Update()
    {
        if (open_update_flag == 1)
        {
            open_update_flag = 2;
            Adapt();
            return;
        }
        if (open_update_flag != 2 || !isOpenUpdate)
            return;
        if (isRest)
            Reset(true);
        else
            Adapt();
    }

    private void Prepare()
    {
        if (rawimage is not null && rawimage_rect is not null)
        {
            if (is_change_anchors)
                rawimage_rect.anchorMin = rawimage_rect.anchorMax = rawimage_rect.pivot = Centre;
            rawimage.SetNativeSize();
        }
        if (parent_size_rect is not null)
        {
            var size = parent_size_rect.sizeDelta;
            parent_size_rect.anchorMin = Vector2.Zero;
            parent_size_rect.anchorMax = Vector2.One;
            parent_size_rect.pivot = Centre;
            parent_size_rect.sizeDelta = size;
        }
        open_update_flag = 0;
    }

    /// <summary>Scales the image by k = max(sx, sy) so it covers the frame.</summary>
    internal void Adapt()
    {
        if (isRest || rawimage is null || rawimage_rect is null || parent_size_rect is null)
            return;
        if (rawimage.texture is not null)
            rawimage.SetNativeSize();
        var image = rawimage_rect.rect.size;
        var frame = parent_size_rect.rect.size;
        if (image.X == 0f || image.Y == 0f || frame.X == 0f || frame.Y == 0f)
            return;
        var sx = is_limit_scale || image.X < frame.X ? frame.X / image.X : 1f;
        var sy = is_limit_scale || image.Y < frame.Y ? frame.Y / image.Y : 1f;
        var k = MathF.Max(sx, sy);
        var scale = rawimage_rect.localScale;
        if (scale.X == k && scale.Y == k)
            return;
        rawimage_newscale = new Vector3(k, k, k);
        rawimage_rect.localScale = rawimage_newscale;
    }

    /// <summary>A rect transform's anchors, pivot, scale and rectangle size.</summary>
    private struct Layout
    {
        public Vector2 AnchorMin;
        public Vector2 AnchorMax;
        public Vector2 Pivot;
        public Vector3 LocalScale;
        public Vector2 SizeDelta;

        public static Layout Of(RectTransform rect) => new()
        {
            AnchorMin = rect.anchorMin,
            AnchorMax = rect.anchorMax,
            Pivot = rect.pivot,
            LocalScale = rect.localScale,
            SizeDelta = rect.rect.size,
        };

        public readonly void Restore(RectTransform rect)
        {
            rect.anchorMin = AnchorMin;
            rect.anchorMax = AnchorMax;
            rect.pivot = Pivot;
            rect.localScale = LocalScale;
            rect.sizeDelta = SizeDelta;
        }
    }
}
