namespace Engine;

/// <summary>
/// Records which rect transforms a layout component drives, and which of their properties. Layout components clear it
/// when they stop driving. The record is informative: it tells tools and scripts who owns a value. Main thread.
/// </summary>
public struct DrivenRectTransformTracker
{
    private List<RectTransform>? tracked;

    /// <summary>Marks <paramref name="drivenProperties"/> of <paramref name="rectTransform"/> as driven by <paramref name="driver"/>.</summary>
    public void Add(Object driver, RectTransform rectTransform, DrivenTransformProperties drivenProperties)
    {
        if (rectTransform is null)
            return;
        tracked ??= new List<RectTransform>();
        rectTransform.SetDriven(driver, drivenProperties);
        if (!tracked.Contains(rectTransform))
            tracked.Add(rectTransform);
    }

    /// <summary>Releases every rect transform this tracker recorded.</summary>
    public void Clear()
    {
        if (tracked is null)
            return;
        foreach (var rectTransform in tracked)
        {
            if (Object.IsAlive(rectTransform))
                rectTransform.SetDriven(null, DrivenTransformProperties.None);
        }
        tracked.Clear();
    }
}
