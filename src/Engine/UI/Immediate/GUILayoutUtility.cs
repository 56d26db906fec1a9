namespace Engine;

/// <summary>
/// The record behind <see cref="GUILayout"/>. The layout pass of each event records every automatically placed
/// control and group, then sizes and places them; the pass that follows reads the rectangles back in the same order.
/// Main thread only.
/// </summary>
public static class GUILayoutUtility
{
    private static readonly Rect recording = new(0f, 0f, 1f, 1f);
    private static Stack<GUILayoutGroup> groups => GUIUtility.G.layoutGroups;
    private static Dictionary<int, GUILayoutGroup> windows => GUIUtility.G.layoutWindows;
    private static ref GUILayoutGroup topLevel => ref GUIUtility.G.topLevel;
    private static ref GUILayoutGroup current => ref GUIUtility.G.currentGroup;
    private static ref Rect lastRect => ref GUIUtility.G.lastRect;

    internal static bool currentIsVertical => current.isVertical;

    internal static bool isLayout => Event.current?.type == EventType.Layout;

    /// <summary>
    /// The rectangle for a control showing <paramref name="content"/> in <paramref name="style"/>, in the current
    /// group's space. In the layout pass it only records the request and returns a placeholder.
    /// </summary>
    public static Rect GetRect(GUIContent content, GUIStyle style, params GUILayoutOption[] options)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(style);
        return Place(new GUILayoutEntry(style, content, options));
    }

    /// <summary>The rectangle of the last automatically placed control (a placeholder during the layout pass).</summary>
    public static Rect GetLastRect() => lastRect;

    internal static Rect Place(GUILayoutEntry entry)
    {
        if (isLayout)
        {
            current.children.Add(entry);
            return lastRect = recording;
        }
        // A control the layout pass did not see (the code took another path this pass) gets no room.
        var recorded = current.Next();
        return lastRect = recorded is not null && recorded is not GUILayoutGroup && recorded is not GUILayoutScrollView ? recorded.rect : default;
    }

    internal static GUILayoutGroup BeginGroup(bool isVertical, GUIStyle style, GUILayoutOption[]? options, bool isArea = false)
    {
        GUILayoutGroup group;
        if (isLayout)
        {
            group = new GUILayoutGroup(isVertical, style, options, isArea);
            current.children.Add(group);
        }
        else
        {
            group = current.Next() is GUILayoutGroup g && g.isVertical == isVertical && g.isArea == isArea
                ? g
                : new GUILayoutGroup(isVertical, style, options, isArea);
            group.cursor = 0;
        }
        groups.Push(current);
        current = group;
        return group;
    }

    internal static GUILayoutGroup EndGroup()
    {
        if (groups.Count == 0)
            throw new InvalidOperationException("GUILayout group ended without a matching begin.");
        var ended = current;
        current = groups.Pop();
        lastRect = ended.rect;
        return ended;
    }

    internal static GUILayoutScrollView BeginScroll(GUIStyle style, GUILayoutOption[]? options)
    {
        GUILayoutScrollView view;
        if (isLayout)
        {
            view = new GUILayoutScrollView(style, options);
            current.children.Add(view);
        }
        else
        {
            view = current.Next() as GUILayoutScrollView ?? new GUILayoutScrollView(style, options);
            view.inner.cursor = 0;
        }
        groups.Push(current);
        current = view.inner;
        return view;
    }

    internal static void EndScroll()
    {
        if (groups.Count == 0)
            throw new InvalidOperationException("GUILayout scroll view ended without a matching begin.");
        current = groups.Pop();
    }

    /// <summary>Sizes of the window's content from the last layout pass; null before its first.</summary>
    internal static GUILayoutGroup? WindowLayout(int id) => windows.GetValueOrDefault(id);

    internal static void BeginWindow(int id, GUIStyle style, GUILayoutOption[]? options)
    {
        groups.Push(current);
        if (isLayout || !windows.TryGetValue(id, out var root))
        {
            root = new GUILayoutGroup(true, style, options);
            if (isLayout)
                windows[id] = root;
        }
        root.cursor = 0;
        current = root;
    }

    internal static void EndWindow(Rect windowRect)
    {
        var root = current;
        current = groups.Count > 0 ? groups.Pop() : topLevel;
        if (isLayout)
            LayoutRoot(root, new Rect(0f, 0f, windowRect.width, windowRect.height));
    }

    /// <summary>Starts a pass: the layout pass records afresh, later ones read from the top.</summary>
    internal static void BeginPass()
    {
        groups.Clear();
        if (isLayout)
            topLevel = new GUILayoutGroup(true, GUIStyle.none, null);
        topLevel.cursor = 0;
        current = topLevel;
    }

    /// <summary>Ends the pass's top-level content; the layout pass sizes and places it on the screen.</summary>
    internal static void EndPass()
    {
        if (isLayout)
            LayoutRoot(topLevel, new Rect(0f, 0f, Screen.width, Screen.height));
        groups.Clear();
        current = topLevel;
    }

    // Width first: wrapped text needs it to know its height. Content too big for the rectangle overflows (and is clipped).
    private static void LayoutRoot(GUILayoutGroup root, Rect rect)
    {
        root.Calc(0);
        root.Set(0, rect.x, Math.Max(rect.width, root.min[0]));
        root.Calc(1);
        root.Set(1, rect.y, Math.Max(rect.height, root.min[1]));
        LayoutAreas(root);
    }

    private static void LayoutAreas(GUILayoutGroup group)
    {
        foreach (var c in group.children)
        {
            switch (c)
            {
                case GUILayoutGroup { isArea: true } area:
                    LayoutRoot(area, new Rect(0f, 0f, area.rect.width, area.rect.height));
                    break;
                case GUILayoutGroup inner:
                    LayoutAreas(inner);
                    break;
                case GUILayoutScrollView view:
                    LayoutAreas(view.inner);
                    break;
            }
        }
    }
}
