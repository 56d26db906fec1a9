namespace Engine.EventSystems;

/// <summary>
/// Base of components that find what a pointer ray hits (graphics of a canvas, for the graphic ray caster). Enabled
/// ray casters register with the event system, which runs them all and sorts their hits front first. Main thread.
/// </summary>
public abstract class BaseRaycaster : UIBehaviour
{
    private static readonly List<BaseRaycaster> raycasters = new();
    private BaseRaycaster? m_RootRaycaster;

    /// <summary>Appends the hits of the pointer's ray to <paramref name="resultAppendList"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera the ray goes through; null for screen-space overlay.</summary>
    public abstract IUICamera? eventCamera { get; }

    /// <summary>Sorts hits of different ray casters ahead of depth and distance (overlay canvases: their sorting order).</summary>
    public virtual int sortOrderPriority => int.MinValue;

    /// <summary>Sorts hits of different ray casters after <see cref="sortOrderPriority"/> (overlay canvases: their draw order).</summary>
    public virtual int renderOrderPriority => int.MinValue;

    /// <summary>The topmost ray caster on this object or above.</summary>
    public BaseRaycaster rootRaycaster
    {
        get
        {
            if (!IsAlive(m_RootRaycaster))
            {
                var all = GetComponentsInParent<BaseRaycaster>();
                m_RootRaycaster = all.Length > 0 ? all[^1] : this;
            }
            return m_RootRaycaster!;
        }
    }

    /// <summary>The enabled ray casters (those of a runtime reset without teardown are dropped first).</summary>
    internal static IReadOnlyList<BaseRaycaster> All
    {
        get
        {
            raycasters.RemoveAll(static r => !IsAlive(r));
            return raycasters;
        }
    }

    public override string ToString() => $"Name: {gameObject.name}\neventCamera: {eventCamera}\nsortOrderPriority: {sortOrderPriority}\nrenderOrderPriority: {renderOrderPriority}";

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!raycasters.Contains(this))
            raycasters.Add(this);
    }

    protected override void OnDisable()
    {
        raycasters.Remove(this);
        base.OnDisable();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        m_RootRaycaster = null;
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        m_RootRaycaster = null;
    }
}
