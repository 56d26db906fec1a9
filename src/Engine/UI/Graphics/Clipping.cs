namespace Engine.UI;

/// <summary>Intersection of rectangular masks.</summary>
public static class Clipping
{
    /// <summary>The intersection of the masks' canvas rectangles; invalid (and zero) when they do not overlap or there are none.</summary>
    public static Rect FindCullAndClipWorldRect(List<RectMask2D> rectMaskParents, out bool validRect)
    {
        validRect = false;
        if (rectMaskParents is null || rectMaskParents.Count == 0)
            return default;
        var current = rectMaskParents[0].canvasRect;
        var xMin = current.xMin;
        var yMin = current.yMin;
        var xMax = current.xMax;
        var yMax = current.yMax;
        for (var i = 1; i < rectMaskParents.Count; i++)
        {
            var r = rectMaskParents[i].canvasRect;
            xMin = MathF.Max(xMin, r.xMin);
            yMin = MathF.Max(yMin, r.yMin);
            xMax = MathF.Min(xMax, r.xMax);
            yMax = MathF.Min(yMax, r.yMax);
        }
        if (xMax <= xMin || yMax <= yMin)
            return default;
        validRect = true;
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }
}
