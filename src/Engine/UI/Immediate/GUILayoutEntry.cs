namespace Engine;

/// <summary>
/// One control's place in automatic layout: its smallest and largest size and whether it takes spare room, per axis
/// (0 across, 1 down), and the rectangle the layout gave it. The layout pass records entries; later passes read them.
/// </summary>
internal class GUILayoutEntry
{
    public readonly float[] min = new float[2];
    public readonly float[] max = new float[2];
    public readonly bool[] stretch = new bool[2];
    public Rect rect;

    public GUILayoutEntry(GUIStyle style, GUIContent? content, GUILayoutOption[]? options)
    {
        this.style = style;
        this.content = content;
        this.options = options;
    }

    public GUIStyle style { get; }

    /// <summary>What the control shows; null for spaces, whose sizes are set when made.</summary>
    public GUIContent? content { get; }

    public GUILayoutOption[]? options { get; }

    /// <summary>False for entries that take no room in their parent's flow (areas).</summary>
    public virtual bool inFlow => true;

    public float MarginStart(int axis) => axis == 0 ? style.margin.left : style.margin.top;

    public float MarginEnd(int axis) => axis == 0 ? style.margin.right : style.margin.bottom;

    /// <summary>Works out the sizes along <paramref name="axis"/>; the width is placed before heights are asked for.</summary>
    public virtual void Calc(int axis)
    {
        if (content is not null)
        {
            float size;
            if (axis == 0)
                size = style.CalcSize(content).X;
            else if (style.wordWrap)
                size = style.CalcHeight(content, rect.width);
            else
                size = style.CalcSize(content).Y;
            var isFixed = (axis == 0 ? style.fixedWidth : style.fixedHeight) > 0f;
            min[axis] = size;
            stretch[axis] = !isFixed && (axis == 0 ? style.stretchWidth : style.stretchHeight);
            max[axis] = stretch[axis] ? float.PositiveInfinity : size;
        }
        ApplyOptions(axis, stretchOpensMax: true);
    }

    public virtual void Set(int axis, float position, float size)
    {
        if (axis == 0)
        {
            rect.x = position;
            rect.width = size;
        }
        else
        {
            rect.y = position;
            rect.height = size;
        }
    }

    protected void ApplyOptions(int axis, bool stretchOpensMax)
    {
        if (options is null)
            return;
        foreach (var o in options)
        {
            var forAxis = o.kind is GUILayoutOption.Kind.Width or GUILayoutOption.Kind.MinWidth or GUILayoutOption.Kind.MaxWidth or GUILayoutOption.Kind.ExpandWidth
                ? 0
                : 1;
            if (forAxis != axis)
                continue;
            switch (o.kind)
            {
                case GUILayoutOption.Kind.Width or GUILayoutOption.Kind.Height:
                    min[axis] = max[axis] = o.value;
                    stretch[axis] = false;
                    break;
                case GUILayoutOption.Kind.MinWidth or GUILayoutOption.Kind.MinHeight:
                    min[axis] = o.value;
                    max[axis] = Math.Max(max[axis], o.value);
                    break;
                case GUILayoutOption.Kind.MaxWidth or GUILayoutOption.Kind.MaxHeight:
                    max[axis] = o.value;
                    min[axis] = Math.Min(min[axis], o.value);
                    break;
                case GUILayoutOption.Kind.ExpandWidth or GUILayoutOption.Kind.ExpandHeight:
                    stretch[axis] = o.value != 0f;
                    if (stretch[axis] && stretchOpensMax)
                        max[axis] = float.PositiveInfinity;
                    else if (!stretch[axis] && content is not null)
                        max[axis] = min[axis];
                    break;
            }
        }
    }
}
