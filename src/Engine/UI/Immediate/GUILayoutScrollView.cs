namespace Engine;

/// <summary>A scroll view in automatic layout: it takes room in its parent's flow, up to its content's size, and lays
/// its content out on its own in a vertical group as wide as the view (less a scrollbar) or wider.</summary>
internal sealed class GUILayoutScrollView : GUILayoutEntry
{
    private const float barSize = 12f;

    public GUILayoutScrollView(GUIStyle style, GUILayoutOption[]? options)
        : base(style, null, options)
    {
    }

    public GUILayoutGroup inner { get; } = new(true, GUIStyle.none, null);

    public Rect viewRect => new(0f, 0f, inner.rect.width, inner.rect.height);

    public override void Calc(int axis)
    {
        inner.Calc(axis);
        min[axis] = 0f;
        max[axis] = inner.min[axis] + (axis == 0 ? barSize : 0f);
        stretch[axis] = true;
        ApplyOptions(axis, stretchOpensMax: true);
    }

    public override void Set(int axis, float position, float size)
    {
        base.Set(axis, position, size);
        if (axis == 0)
        {
            inner.Set(0, 0f, Math.Max(inner.min[0], size - barSize));
            return;
        }
        var visible = inner.rect.width > rect.width ? size - barSize : size;
        inner.Set(1, 0f, Math.Max(inner.min[1], visible));
    }
}
