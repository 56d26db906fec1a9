/*
 * Turns the layout elements on one object into a single number per property. The named getters
 * pass a selector lambda to GetLayoutProperty, which goes through the object's components once and
 * keeps the best answer so far. Nothing is cached between calls, so each read scans the components
 * again, and a preferred size scans them twice.
 */
namespace Engine.UI;

/// <summary>
/// The sizes layout reads from an object's layout elements: for each property the value of the highest-priority
/// enabled element that sets it (the largest among equal priorities), else a default. Main thread.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.minWidth, 0f);

    /// <summary>The preferred width, never below the minimum width.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.minWidth, 0f), GetLayoutProperty(rect, static e => e.preferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.minHeight, 0f);

    /// <summary>
    /// Minimum and preferred height are resolved separately and may come from different elements: a
    /// minimum of 50 with a preferred height of 30 gives 50.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.minHeight, 0f), GetLayoutProperty(rect, static e => e.preferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleHeight, 0f);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        source = null;
        // A null or destroyed rectangle gives 0 whatever defaultValue is, and source stays null.
        if (rect is null || !Object.IsAlive(rect))
            return 0f;
        var result = defaultValue;
        var maxPriority = int.MinValue;
        var elements = ListPool<ILayoutElement>.Get();
        try
        {
            rect.GetComponents(elements);
            foreach (var element in elements)
            {
                if (element is Behaviour { isActiveAndEnabled: false })
                    continue;
                var priority = element.layoutPriority;
                if (priority < maxPriority)
                    continue;
                var value = property(element);
                // A negative value means the element leaves the property unset. Skipping it before
                // maxPriority is raised lets a lower priority answer: -1 at priority 2 and 30 at
                // priority 0 give 30.
                if (value < 0f)
                    continue;
                // A higher priority wins even with a smaller value: 100 at priority 0, then 20 at
                // priority 1, gives 20.
                if (priority > maxPriority)
                {
                    result = value;
                    maxPriority = priority;
                    source = element;
                }
                else if (value > result)
                {
                    result = value;
                    source = element;
                }
            }
        }
        finally
        {
            ListPool<ILayoutElement>.Release(elements);
        }
        return result;
    }
}
