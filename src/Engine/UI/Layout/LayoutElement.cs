using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Overrides the sizes an object reports to layout (values below 0 leave them to the object's other elements), or
/// takes the object out of its parent's layout group. Priority 1, above graphics' own sizes. Main thread.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    [SerializeField]
    private bool m_IgnoreLayout;

    [SerializeField]
    private float m_MinWidth = -1f;

    [SerializeField]
    private float m_MinHeight = -1f;

    [SerializeField]
    private float m_PreferredWidth = -1f;

    [SerializeField]
    private float m_PreferredHeight = -1f;

    [SerializeField]
    private float m_FlexibleWidth = -1f;

    [SerializeField]
    private float m_FlexibleHeight = -1f;

    [SerializeField]
    private int m_LayoutPriority = 1;

    public virtual bool ignoreLayout
    {
        get => m_IgnoreLayout;
        set => Set(ref m_IgnoreLayout, value);
    }

    public virtual float minWidth
    {
        get => m_MinWidth;
        set => Set(ref m_MinWidth, value);
    }

    public virtual float minHeight
    {
        get => m_MinHeight;
        set => Set(ref m_MinHeight, value);
    }

    public virtual float preferredWidth
    {
        get => m_PreferredWidth;
        set => Set(ref m_PreferredWidth, value);
    }

    public virtual float preferredHeight
    {
        get => m_PreferredHeight;
        set => Set(ref m_PreferredHeight, value);
    }

    public virtual float flexibleWidth
    {
        get => m_FlexibleWidth;
        set => Set(ref m_FlexibleWidth, value);
    }

    public virtual float flexibleHeight
    {
        get => m_FlexibleHeight;
        set => Set(ref m_FlexibleHeight, value);
    }

    public virtual int layoutPriority
    {
        get => m_LayoutPriority;
        set => Set(ref m_LayoutPriority, value);
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetDirty();
    }

    protected override void OnTransformParentChanged() => SetDirty();

    protected override void OnDisable()
    {
        SetDirty();
        base.OnDisable();
    }

    protected override void OnDidApplyAnimationProperties() => SetDirty();

    /// <summary>Queues the layout around this object (also when disabling, so the group lays out without it).</summary>
    protected void SetDirty() => LayoutRebuilder.MarkLayoutForRebuild(transform as RectTransform);

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetDirty();
    }
}
