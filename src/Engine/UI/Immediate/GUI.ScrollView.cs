using System.Numerics;

namespace Engine;

public static partial class GUI
{
    /// <summary>Pixels one wheel notch scrolls.</summary>
    public const float scrollWheelStep = 20f;

    private const float scrollbarSize = 12f;

    private static Stack<ScrollViewState> scrollViews => GUIUtility.G.scrollViews;

    // Wheel turns seen by EndScrollView (after the content had its chance), applied by the next pass's BeginScrollView.
    private static Dictionary<int, Vector2> pendingScroll => GUIUtility.G.pendingScroll;

    internal readonly record struct ScrollViewState(int id, Rect position, Rect visible, Vector2 scroll, Vector2 maxScroll);

    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect) =>
        BeginScrollView(position, scrollPosition, viewRect, false, false);

    /// <summary>
    /// Starts a scrolled area: content laid out in <paramref name="viewRect"/>'s size is shown through
    /// <paramref name="position"/>, moved by the returned scroll position and clipped to the visible part. Scrollbars
    /// appear where the content is larger (or always when asked); the mouse wheel over the area scrolls it. Close with
    /// <see cref="EndScrollView()"/>.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal, bool alwaysShowVertical)
    {
        var id = GUIUtility.GetControlID();
        var vBarId = GUIUtility.GetControlID();
        var hBarId = GUIUtility.GetControlID();
        // The layout pass of automatic layout has no real rectangles yet: it neither moves nor clamps.
        var layout = Event.current?.type == EventType.Layout;
        if (!layout && pendingScroll.Remove(id, out var wheel))
        {
            scrollPosition += wheel;
            changed = true;
        }
        var needV = alwaysShowVertical || viewRect.height > position.height;
        var needH = alwaysShowHorizontal || viewRect.width > position.width - (needV ? scrollbarSize : 0f);
        needV = needV || viewRect.height > position.height - (needH ? scrollbarSize : 0f);
        var visible = new Rect(position.x, position.y, Math.Max(0f, position.width - (needV ? scrollbarSize : 0f)),
            Math.Max(0f, position.height - (needH ? scrollbarSize : 0f)));
        var max = new Vector2(Math.Max(0f, viewRect.width - visible.width), Math.Max(0f, viewRect.height - visible.height));
        if (!layout)
            scrollPosition = Vector2.Clamp(scrollPosition, Vector2.Zero, max);
        skin.scrollView.Draw(position, GUIContent.none, false, false, false, false);
        if (needV)
            scrollPosition.Y = ScrollBar(vBarId, new Rect(visible.xMax, position.y, scrollbarSize, visible.height), scrollPosition.Y,
                visible.height, viewRect.height, true);
        if (needH)
            scrollPosition.X = ScrollBar(hBarId, new Rect(position.x, visible.yMax, visible.width, scrollbarSize), scrollPosition.X,
                visible.width, viewRect.width, false);
        scrollViews.Push(new ScrollViewState(id, position, visible, scrollPosition, max));
        PushScroll(visible, scrollPosition);
        return scrollPosition;
    }

    /// <summary>Ends the innermost scroll view; an unused wheel turn over it scrolls it from the next pass on.</summary>
    public static void EndScrollView() => EndScrollView(true);

    public static void EndScrollView(bool handleScrollWheel)
    {
        if (scrollViews.Count == 0)
            throw new InvalidOperationException("EndScrollView without BeginScrollView.");
        EndGroup();
        var state = scrollViews.Pop();
        var e = Event.current;
        if (!handleScrollWheel || e is null || e.type != EventType.ScrollWheel || !MouseOver(state.position))
            return;
        var step = e.delta * scrollWheelStep;
        // Only a view that can move takes the wheel, so an outer view gets it at the end of an inner one's range.
        var target = Vector2.Clamp(state.scroll + step, Vector2.Zero, state.maxScroll);
        if (target == state.scroll)
            return;
        pendingScroll[state.id] = target - state.scroll;
        e.Use();
    }

    private static float ScrollBar(int id, Rect bar, float value, float visible, float total, bool vertical)
    {
        var length = vertical ? bar.height : bar.width;
        var thumbLength = total <= 0f ? length : Math.Clamp(length * visible / total, Math.Min(length, 16f), length);
        var range = Math.Max(0f, total - visible);
        var travel = Math.Max(1f, length - thumbLength);
        var e = Event.current;
        if (e is not null && enabled && range > 0f)
        {
            var mouse = MouseInGroup();
            var along = vertical ? mouse.Y - bar.y : mouse.X - bar.x;
            if ((e.type == EventType.MouseDown && MouseOver(bar)) || (e.type == EventType.MouseDrag && GUIUtility.hotControl == id))
            {
                GUIUtility.hotControl = id;
                value = Math.Clamp((along - thumbLength / 2f) / travel, 0f, 1f) * range;
                changed = true;
                e.Use();
            }
            else if (e.type == EventType.MouseUp && GUIUtility.hotControl == id)
            {
                GUIUtility.hotControl = 0;
                e.Use();
            }
        }
        var at = range > 0f ? value / range * travel : 0f;
        var thumb = vertical
            ? new Rect(bar.x, bar.y + at, bar.width, thumbLength)
            : new Rect(bar.x + at, bar.y, thumbLength, bar.height);
        skin.verticalScrollbar.Draw(bar, GUIContent.none, false, false, false, false);
        skin.verticalScrollbarThumb.Draw(thumb, GUIContent.none, MouseOver(thumb), GUIUtility.hotControl == id, false, false);
        return value;
    }
}
