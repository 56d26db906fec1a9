using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// A nested canvas that takes one order of its root canvas's band (<see cref="OverrideOrderGroupMgr"/>), so that it
/// draws in hierarchy order among the group's effects and models. With <see cref="isSupportClip"/> it passes the clip
/// rectangle of its rectangular mask on to the maskable graphics on it and below (they sit under their own canvas, out
/// of the mask's reach). Main thread.
/// </summary>
public class UIOverrideOrder : UIBehaviour, IOverrideOrder, IClippable
{
    /// <summary>Pass the mask's clip rectangle to the graphics below.</summary>
    public bool isSupportClip;

    [NonSerialized] private Canvas? groupCanvas;
    [NonSerialized] private RectMask2D? lastMask;
    [NonSerialized] private RectTransform? m_RectTransform;

    public RectTransform rectTransform => m_RectTransform ??= (RectTransform)transform;

    /// <summary>The group it belongs to, if any.</summary>
    public Canvas? GroupCanvas => groupCanvas;

    public GameObject? GetTarget() => IsAlive(this) ? gameObject : null;

    public void SetOverrideOrder(int order, int orderInterval, int maxOrder, out int incOrder)
    {
        incOrder = 0;
        if (GetComponent<Canvas>() is not { } canvas)
            return;
        canvas.overrideSorting = true;
        canvas.sortingOrder = Math.Min(order, maxOrder);
        incOrder = 1;
    }

    /// <summary>Leaves its group and joins the one now above it (if a canvas scaler lies above).</summary>
    public void ResetRootCanvas() => groupCanvas = OverrideOrderGroupMgr.Instance.Rejoin(this, groupCanvas, transform, out _);

    protected override void Start()
    {
        base.Start();
        groupCanvas = OverrideOrderGroupMgr.Instance.AddToGroup(this);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateMask();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!isSupportClip)
            return;
        SetClipRect(default, false);
        lastMask?.RemoveClippable(this);
        lastMask = null;
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        ResetRootCanvas();
        OverrideOrderGroupMgr.Instance.SetGroupCanvasDirty(groupCanvas);
        UpdateMask();
    }

    protected override void OnDestroy()
    {
        OverrideOrderGroupMgr.Instance.RemoveFromGroup(groupCanvas, this);
        groupCanvas = null;
        base.OnDestroy();
    }

    public void RecalculateClipping()
    {
    }

    public void Cull(Rect clipRect, bool validRect)
    {
    }

    public void SetClipSoftness(Vector2 clipSoftness)
    {
    }

    public void SetClipRect(Rect value, bool validRect)
    {
        if (!isSupportClip)
            return;
        var graphics = ListPool<MaskableGraphic>.Get();
        try
        {
            GetComponentsInChildren(false, graphics);
            foreach (var graphic in graphics)
            {
                if (graphic.isActiveAndEnabled)
                    graphic.SetClipRect(value, validRect);
            }
        }
        finally
        {
            ListPool<MaskableGraphic>.Release(graphics);
        }
    }

    private void UpdateMask()
    {
        if (!isSupportClip)
            return;
        var mask = NearestActiveRectMask(transform);
        if (ReferenceEquals(mask, lastMask))
            return;
        lastMask?.RemoveClippable(this);
        mask?.AddClippable(this);
        lastMask = mask;
    }

    /// <summary>The nearest active rectangular mask on <paramref name="transform"/> or above.</summary>
    internal static RectMask2D? NearestActiveRectMask(Transform transform)
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (t.GetComponent<RectMask2D>() is { } mask && mask.IsActive())
                return mask;
        }
        return null;
    }
}
