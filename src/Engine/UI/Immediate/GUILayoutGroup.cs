/*
 * Measures and places a run of children in two steps per axis: Calc gathers sizes from the
 * children upwards, then Set hands the final room back down, with Grow sharing out what exceeds
 * the minimum sizes. Width must be calculated and set before height, because wrapped text needs
 * its width to know its height. In later passes the cursor walks the recorded children in call
 * order, so they are read back as they were recorded.
 */
namespace Engine;

/// <summary>A horizontal or vertical run of layout entries, with its style's padding around them.</summary>
internal sealed class GUILayoutGroup : GUILayoutEntry
{
    /// <summary>
    /// Areas are kept here too, although they take no room, so that the cursor stays in step with
    /// the calls.
    /// </summary>
    public readonly List<GUILayoutEntry> children = new();

    public GUILayoutGroup(bool isVertical, GUIStyle style, GUILayoutOption[]? options, bool isArea = false)
        : base(style, null, options)
    {
        this.isVertical = isVertical;
        this.isArea = isArea;
    }

    public bool isVertical { get; }

    /// <summary>An area is placed by an explicit rectangle and laid out on its own.</summary>
    public bool isArea { get; }

    public override bool inFlow => !isArea;

    /// <summary>The next child later passes read.</summary>
    public int cursor { get; set; }

    /// <summary>
    /// Doubles as the axis index along which children follow one another; on the other axis they
    /// lie side by side.
    /// </summary>
    private int direction => isVertical ? 1 : 0;

    /// <summary>The next recorded child, or null when this pass asks for more than the layout pass recorded.</summary>
    public GUILayoutEntry? Next() => cursor < children.Count ? children[cursor++] : null;

    public override void Calc(int axis)
    {
        var padding = axis == 0 ? style.padding.horizontal : style.padding.vertical;
        float low = 0f, high = 0f;
        var anyStretch = false;
        if (axis == direction)
        {
            var lastEnd = 0f;
            var first = true;
            foreach (var c in children)
            {
                if (!c.inFlow)
                    continue;
                c.Calc(axis);
                // Neighbouring margins overlap rather than add up: two children 50 wide with
                // margins of 4 need 4 + 50 + 4 + 50 + 4 = 112.
                var gap = first ? c.MarginStart(axis) : Math.Max(lastEnd, c.MarginStart(axis));
                low += gap + c.min[axis];
                high += gap + c.max[axis];
                lastEnd = c.MarginEnd(axis);
                anyStretch |= c.stretch[axis];
                first = false;
            }
            low += lastEnd;
            high += lastEnd;
        }
        else
        {
            foreach (var c in children)
            {
                if (!c.inFlow)
                    continue;
                c.Calc(axis);
                var margins = c.MarginStart(axis) + c.MarginEnd(axis);
                low = Math.Max(low, c.min[axis] + margins);
                high = Math.Max(high, c.max[axis] + margins);
                anyStretch |= c.stretch[axis];
            }
        }
        min[axis] = low + padding;
        max[axis] = Math.Max(min[axis], high + padding);
        stretch[axis] = anyStretch || (axis == 0 ? style.stretchWidth : style.stretchHeight);
        // Options come last so they override the content's sizes. Expanding a group sets its
        // stretch flag but leaves its maximum as its children made it.
        ApplyOptions(axis, stretchOpensMax: false);
    }

    public override void Set(int axis, float position, float size)
    {
        base.Set(axis, position, size);
        var start = position + (axis == 0 ? style.padding.left : style.padding.top);
        var room = size - (axis == 0 ? style.padding.horizontal : style.padding.vertical);
        if (axis != direction)
        {
            foreach (var c in children)
            {
                if (!c.inFlow)
                    continue;
                // The child fills the room up to its maximum, but its minimum wins even if it then
                // overflows. With room 100, margins of 4 and no upper limit it gets 92.
                var s = Math.Max(c.min[axis], Math.Min(room - c.MarginStart(axis) - c.MarginEnd(axis), c.max[axis]));
                c.Set(axis, start + c.MarginStart(axis), s);
            }
            return;
        }
        var flow = new List<GUILayoutEntry>(children.Count);
        foreach (var c in children)
            if (c.inFlow)
                flow.Add(c);
        // Without this, reading the last entry's margin below would throw.
        if (flow.Count == 0)
            return;
        var gaps = new float[flow.Count + 1];
        var sizes = new float[flow.Count];
        var remaining = room;
        for (var i = 0; i < flow.Count; i++)
        {
            // The gaps must follow the same rule as in Calc, or the children would not fit the
            // size reported there.
            gaps[i] = i == 0 ? flow[i].MarginStart(axis) : Math.Max(flow[i - 1].MarginEnd(axis), flow[i].MarginStart(axis));
            sizes[i] = flow[i].min[axis];
            remaining -= gaps[i] + sizes[i];
        }
        gaps[flow.Count] = flow[^1].MarginEnd(axis);
        remaining -= gaps[flow.Count];
        Grow(flow, sizes, remaining, axis);
        var at = start;
        for (var i = 0; i < flow.Count; i++)
        {
            at += gaps[i];
            flow[i].Set(axis, at, sizes[i]);
            at += sizes[i];
        }
    }

    // Spare room goes first to fixed-size entries short of their natural size, then in equal shares to stretching ones.
    private static void Grow(List<GUILayoutEntry> flow, float[] sizes, float remaining, int axis)
    {
        // When room is short, entries keep their minimum sizes and run past the group's end.
        if (remaining <= 0f)
            return;
        var need = 0f;
        // An entry can have an infinite maximum without stretching, such as a group told not to
        // expand around a stretching child. It stays at its minimum, since an infinite need would
        // turn the sizes into NaN.
        for (var i = 0; i < flow.Count; i++)
            if (!flow[i].stretch[axis] && float.IsFinite(flow[i].max[axis]))
                need += flow[i].max[axis] - sizes[i];
        if (need > 0f)
        {
            // Shortfalls are met in proportion: with 30 left and needs of 20 and 40, t is 0.5 and
            // the entries gain 10 and 20.
            var t = Math.Min(1f, remaining / need);
            for (var i = 0; i < flow.Count; i++)
                if (!flow[i].stretch[axis] && float.IsFinite(flow[i].max[axis]))
                    sizes[i] += (flow[i].max[axis] - sizes[i]) * t;
            remaining -= need * t;
        }
        // Entries that reach their maximum leave room for another round. With 90 left and two
        // entries, one able to grow by only 20, the first round adds 20 and 45, and the second
        // gives the other the last 25. The small threshold ignores rounding remainders.
        for (var round = 0; round < flow.Count && remaining > 0.01f; round++)
        {
            var open = 0;
            for (var i = 0; i < flow.Count; i++)
                if (flow[i].stretch[axis] && sizes[i] < flow[i].max[axis])
                    open++;
            if (open == 0)
                return;
            var share = remaining / open;
            for (var i = 0; i < flow.Count; i++)
            {
                if (!flow[i].stretch[axis] || sizes[i] >= flow[i].max[axis])
                    continue;
                var add = Math.Min(share, flow[i].max[axis] - sizes[i]);
                sizes[i] += add;
                remaining -= add;
            }
        }
    }
}
