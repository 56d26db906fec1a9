using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Engine.EventSystems;

namespace Engine;

/// <summary>
/// The transform of UI objects: a rectangle placed in its parent's rectangle by two anchors (fractions of the parent's
/// size), a pivot (fraction of its own size), a size offset and a position offset from the anchors. The local position
/// stays the truth for the transform, and <see cref="anchoredPosition"/> is kept in step with it: when the parent's
/// rectangle changes, the local position follows so the anchored position holds. Rectangle size changes reach the
/// object's components as OnRectTransformDimensionsChange, and the children whose size follows. Main thread.
/// </summary>
public sealed class RectTransform : Transform
{
    /// <summary>Called when the driven properties should be applied again (tools); the runtime never raises it.</summary>
    public delegate void ReapplyDrivenProperties(RectTransform driven);

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    private static readonly ConcurrentDictionary<Type, MethodInfo?> dimensionHandlers = new();

    [SerializeField]
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 m_SizeDelta = new(100f, 100f);

    [SerializeField]
    private Vector2 m_Pivot = new(0.5f, 0.5f);

    private Vector2 anchoredValue;
    private Vector2 syncedLocal;
    private Transform? syncedParent;
    private Rect syncedParentRect;
    private bool synced;
    private Rect notifiedRect;
    private bool notified;

    public static event ReapplyDrivenProperties? reapplyDrivenProperties;

    /// <summary>The layout component that drives this rectangle, if any (see <see cref="DrivenRectTransformTracker"/>).</summary>
    public Object? drivenByObject { get; private set; }

    /// <summary>Which properties the driving component sets.</summary>
    public DrivenTransformProperties drivenProperties { get; private set; }

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle. Setting it keeps the anchored position and size offset.</summary>
    public Vector2 anchorMin
    {
        get => m_AnchorMin;
        set
        {
            Sync();
            m_AnchorMin = value;
            EndChange();
        }
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMax
    {
        get => m_AnchorMax;
        set
        {
            Sync();
            m_AnchorMax = value;
            EndChange();
        }
    }

    /// <summary>Size beyond the distance between the anchors, in local units.</summary>
    public Vector2 sizeDelta
    {
        get => m_SizeDelta;
        set
        {
            Sync();
            m_SizeDelta = value;
            EndChange();
        }
    }

    /// <summary>The point the rectangle turns and scales about, as a fraction of its own size. Setting it keeps the anchored position.</summary>
    public Vector2 pivot
    {
        get => m_Pivot;
        set
        {
            Sync();
            m_Pivot = value;
            EndChange();
        }
    }

    /// <summary>The pivot's offset from the anchor reference point (the anchors, blended by the pivot for stretched anchors).</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Sync();
            return anchoredValue;
        }
        set
        {
            Sync();
            anchoredValue = value;
            ApplyAnchored();
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 anchoredPosition3D
    {
        get
        {
            var a = anchoredPosition;
            return new Vector3(a.X, a.Y, localPosition.Z);
        }
        set
        {
            var local = localPosition;
            localPosition = new Vector3(local.X, local.Y, value.Z);
            anchoredPosition = new Vector2(value.X, value.Y);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * m_Pivot;
        set
        {
            var offset = value - (anchoredPosition - m_SizeDelta * m_Pivot);
            m_SizeDelta -= offset;
            anchoredValue += offset * (Vector2.One - m_Pivot);
            EndChange();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var offset = value - (anchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot));
            m_SizeDelta += offset;
            anchoredValue += offset * m_Pivot;
            EndChange();
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect rect => ComputeRect(ParentRectOf(parent));

    /// <summary>Stored for scenes: the anchored position, applied after anchors, pivot and size.</summary>
    [SerializeField]
    private Vector2 m_AnchoredPosition
    {
        get => anchoredPosition;
        set => anchoredPosition = value;
    }

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    /// <exception cref="ArgumentException">The array does not hold four entries.</exception>
    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        CheckCorners(fourCornersArray);
        var r = rect;
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin, 0f);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax, 0f);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0f);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    /// <exception cref="ArgumentException">The array does not hold four entries.</exception>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        GetLocalCorners(fourCornersArray);
        SyncChain();
        var matrix = localToWorldMatrix;
        for (var i = 0; i < 4; i++)
            fourCornersArray[i] = Vector3.Transform(fourCornersArray[i], matrix);
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size offset absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentRectOf(parent).size;
        var extent = Component(parentSize, i) * (Component(m_AnchorMax, i) - Component(m_AnchorMin, i));
        Sync();
        m_SizeDelta = With(m_SizeDelta, i, size - extent);
        EndChange();
    }

    /// <summary>Anchors to one edge of the parent, <paramref name="inset"/> away from it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        Sync();
        m_AnchorMin = With(m_AnchorMin, axis, anchor);
        m_AnchorMax = With(m_AnchorMax, axis, anchor);
        m_SizeDelta = With(m_SizeDelta, axis, size);
        var p = Component(m_Pivot, axis);
        anchoredValue = With(anchoredValue, axis, end ? -inset - size * (1f - p) : inset + size * p);
        EndChange();
    }

    /// <summary>Brings the local position of this rectangle and its children in line with their parents' rectangles now.</summary>
    public void ForceUpdateRectTransforms()
    {
        SyncChain();
        Propagate(this);
    }

    internal void SetDriven(Object? driver, DrivenTransformProperties properties)
    {
        drivenByObject = driver;
        drivenProperties = properties;
    }

    /// <summary>
    /// Scene reading, for an entry without an anchored position: <paramref name="offset"/> (the entry's position) is
    /// the anchored position from now on, so the rectangle lands where its anchors put it once the parent is sized.
    /// </summary>
    internal void AnchorAt(Vector2 offset)
    {
        anchoredValue = offset;
        ApplyAnchored();
        synced = true;
    }

    internal static void RaiseReapplyDrivenProperties(RectTransform driven) => reapplyDrivenProperties?.Invoke(driven);

    internal override void EngineAwake()
    {
        SyncChain();
        notifiedRect = rect;
        notified = true;
    }

    internal override void EngineOnTransformParentChanged()
    {
        Sync();
        Propagate(this);
    }

    private static Rect ParentRectOf(Transform? parent) => parent is RectTransform rt ? rt.rect : default;

    private Rect ComputeRect(Rect parentRect)
    {
        var size = parentRect.size * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
        return new Rect(-m_Pivot.X * size.X, -m_Pivot.Y * size.Y, size.X, size.Y);
    }

    private Vector2 AnchorReference(Rect parentRect) =>
        parentRect.position + parentRect.size * (m_AnchorMin + (m_AnchorMax - m_AnchorMin) * m_Pivot);

    /// <summary>
    /// Matches the stored anchored position with the local position: a local position moved through the transform
    /// is the truth; otherwise a changed parent or parent rectangle moves the local position to keep the anchored one.
    /// </summary>
    private void Sync()
    {
        var currentParent = parent;
        var parentRect = ParentRectOf(currentParent);
        var local = localPosition;
        var localXY = new Vector2(local.X, local.Y);
        if (!synced || localXY != syncedLocal)
        {
            anchoredValue = localXY - AnchorReference(parentRect);
        }
        else if (!ReferenceEquals(currentParent, syncedParent) || parentRect != syncedParentRect)
        {
            localXY = AnchorReference(parentRect) + anchoredValue;
            localPosition = new Vector3(localXY.X, localXY.Y, local.Z);
        }
        synced = true;
        syncedLocal = localXY;
        syncedParent = currentParent;
        syncedParentRect = parentRect;
    }

    /// <summary>Syncs the ancestors first, so world matrices read after it are current.</summary>
    private void SyncChain()
    {
        if (parent is RectTransform p)
            p.SyncChain();
        Sync();
    }

    private void ApplyAnchored()
    {
        var parentRect = ParentRectOf(parent);
        var local = localPosition;
        var localXY = AnchorReference(parentRect) + anchoredValue;
        if (localXY != new Vector2(local.X, local.Y))
            localPosition = new Vector3(localXY.X, localXY.Y, local.Z);
        syncedLocal = localXY;
        syncedParent = parent;
        syncedParentRect = parentRect;
    }

    /// <summary>After an edit made on a synced rectangle: place it and tell whoever's size changed.</summary>
    private void EndChange()
    {
        ApplyAnchored();
        Propagate(this);
    }

    /// <summary>Sends the size notice where a rectangle's size changed, walking down into the children it moves.</summary>
    private static void Propagate(RectTransform rt)
    {
        var r = rt.rect;
        if (rt.notified && r == rt.notifiedRect)
            return;
        rt.notifiedRect = r;
        rt.notified = true;
        for (var i = 0; i < rt.childCount; i++)
        {
            if (rt.GetChild(i) is RectTransform child)
            {
                child.Sync();
                Propagate(child);
            }
        }
        SendDimensionsChanged(rt);
    }

    private static void SendDimensionsChanged(RectTransform rt)
    {
        if (!rt.lifecycleAwoken)
            return;
        var go = rt.gameObject;
        var snapshot = ListPool<Component>.Get();
        try
        {
            snapshot.AddRange(go.Components);
            foreach (var component in snapshot)
            {
                if (component.IsDestroyed || !component.lifecycleAwoken)
                    continue;
                try
                {
                    if (component is UIBehaviour behaviour)
                        behaviour.SendRectTransformDimensionsChange();
                    else if (component is MonoBehaviour script && dimensionHandlers.GetOrAdd(script.GetType(), FindHandler) is { } handler)
                        handler.Invoke(script, null);
                }
                catch (Exception e)
                {
                    Debug.LogException(e is TargetInvocationException { InnerException: { } inner } ? inner : e, component);
                }
            }
        }
        finally
        {
            ListPool<Component>.Release(snapshot);
        }
    }

    private static MethodInfo? FindHandler(Type type) =>
        type.GetMethod("OnRectTransformDimensionsChange", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);

    private static void CheckCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
            throw new ArgumentException("Calling GetLocalCorners or GetWorldCorners needs an array of at least 4 elements.", nameof(corners));
    }

    private static float Component(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
