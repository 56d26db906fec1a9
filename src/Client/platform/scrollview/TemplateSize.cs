using Engine;

namespace ScrollViews;

/// <summary>A cell template's length along a scroll axis, measured once and kept by the caller.</summary>
public static class TemplateSize
{
    /// <summary>
    /// A kept width, else a kept height, else the template's rect width (horizontal) or height (vertical), which is then
    /// kept in <paramref name="width"/> or <paramref name="height"/>.
    /// </summary>
    public static float Measure(GameObject? template, ScrollDirection direction, ref float width, ref float height)
    {
        if (width > 0f)
            return width;
        if (height > 0f)
            return height;
        var rect = template?.GetComponent<RectTransform>()?.rect ?? default;
        return direction == ScrollDirection.Horizontal ? width = rect.width : height = rect.height;
    }
}
