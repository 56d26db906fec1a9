using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A rectangular mask without the stencil: every frame, after layout, it hands the maskable graphics below it (those
/// whose nearest rectangular mask it is) the intersection of its rectangle with the rectangular masks above, in root
/// canvas space, with its softness, and culls those wholly outside. Pointer rays outside its rectangle do not reach
/// the graphics below. Main thread.
/// </summary>
[DisallowMultipleComponent]
[RequireComponent(typeof(RectTransform))]
public class RectMask2D : UIBehaviour, IClipper, ICanvasRaycastFilter
{
    [SerializeField]
    private Vector4 m_Padding;

    [SerializeField]
    private Vector2Int m_Softness;

    private readonly HashSet<IClippable> clipTargets = new(ReferenceEqualityComparer.Instance);
    private readonly List<IClippable> targetList = new();
    private readonly List<RectMask2D> clippers = new();
    private readonly Vector3[] corners = new Vector3[4];
    private RectTransform? m_RectTransform;
    private Canvas? m_Canvas;
    private Rect lastClipRect;
    private bool lastValid;
    private bool forceClip;

    /// <summary>Inset of the clip area from the rectangle: left, bottom, right, top.</summary>
    public Vector4 padding
    {
        get => m_Padding;
        set
        {
            m_Padding = value;
            MaskUtilities.Notify2DMaskStateChanged(this);
        }
    }

    /// <summary>Width of the soft edge in canvas units (x, y).</summary>
    public Vector2Int softness
    {
        get => m_Softness;
        set
        {
            m_Softness = new Vector2Int(Math.Max(0, value.x), Math.Max(0, value.y));
            MaskUtilities.Notify2DMaskStateChanged(this);
        }
    }

    public RectTransform rectTransform => m_RectTransform ??= (RectTransform)transform;

    /// <summary>The clip area (rectangle less padding) in the local space of the root canvas.</summary>
    public Rect canvasRect
    {
        get
        {
            var r = rectTransform.rect;
            var local = Rect.MinMaxRect(r.xMin + m_Padding.X, r.yMin + m_Padding.Y, r.xMax - m_Padding.Z, r.yMax - m_Padding.W);
            var root = Canvas?.rootCanvas;
            rectTransform.GetWorldCorners(corners);
            var toCanvas = rectTransform.localToWorldMatrix * (root is not null ? root.transform.worldToLocalMatrix : Matrix4x4.Identity);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in (ReadOnlySpan<Vector3>)[new(local.xMin, local.yMin, 0f), new(local.xMin, local.yMax, 0f), new(local.xMax, local.yMax, 0f), new(local.xMax, local.yMin, 0f)])
            {
                var c = Vector3.Transform(p, toCanvas);
                min = Vector2.Min(min, new Vector2(c.X, c.Y));
                max = Vector2.Max(max, new Vector2(c.X, c.Y));
            }
            return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
        }
    }

    private Canvas? Canvas
    {
        get
        {
            if (!IsAlive(m_Canvas))
                m_Canvas = GetComponentInParent<Canvas>();
            return m_Canvas;
        }
    }

    public virtual bool IsRaycastLocationValid(Vector2 sp, IUICamera? eventCamera)
    {
        if (!isActiveAndEnabled)
            return true;
        return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera, m_Padding);
    }

    public void AddClippable(IClippable clippable)
    {
        if (clippable is null)
            return;
        if (clipTargets.Add(clippable))
        {
            targetList.Add(clippable);
            forceClip = true;
        }
    }

    public void RemoveClippable(IClippable clippable)
    {
        if (clippable is null || !clipTargets.Remove(clippable))
            return;
        targetList.Remove(clippable);
        clippable.SetClipRect(default, false);
        forceClip = true;
    }

    /// <summary>Hands the current clip rectangle to the clippables (every frame; unchanged rectangles are not re-sent).</summary>
    public virtual void PerformClipping()
    {
        if (!IsAlive(Canvas))
            return;
        MaskUtilities.GetRectMasksForClip(this, clippers);
        var clipRect = Clipping.FindCullAndClipWorldRect(clippers, out var valid);
        var changed = forceClip || clipRect != lastClipRect || valid != lastValid;
        var soft = new Vector2(m_Softness.x, m_Softness.y);
        targetList.RemoveAll(t => t is Object o && !IsAlive(o));
        foreach (var target in targetList)
        {
            if (changed)
            {
                target.SetClipRect(clipRect, valid);
                target.SetClipSoftness(soft);
            }
            target.Cull(clipRect, valid);
        }
        lastClipRect = clipRect;
        lastValid = valid;
        forceClip = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Canvas = null;
        forceClip = true;
        ClipperRegistry.Register(this);
        MaskUtilities.Notify2DMaskStateChanged(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        foreach (var target in targetList.ToArray())
            target.SetClipRect(default, false);
        clipTargets.Clear();
        targetList.Clear();
        ClipperRegistry.Disable(this);
        ClipperRegistry.Unregister(this);
        MaskUtilities.Notify2DMaskStateChanged(this);
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        m_Canvas = null;
        forceClip = true;
    }

    protected override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        m_Canvas = null;
        forceClip = true;
    }
}
