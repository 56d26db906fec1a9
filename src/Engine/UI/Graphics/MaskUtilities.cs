namespace Engine.UI;

/// <summary>Finding masks and stencil depths in the hierarchy, and telling elements that masks changed. Main thread.</summary>
public static class MaskUtilities
{
    /// <summary>Tells the maskable elements below <paramref name="mask"/> that stencil masking changed.</summary>
    public static void NotifyStencilStateChanged(Component mask)
    {
        if (mask is null)
            return;
        var components = ListPool<Component>.Get();
        try
        {
            mask.GetComponentsInChildren(false, components);
            foreach (var component in components)
            {
                if (component is null || ReferenceEquals(component.gameObject, mask.gameObject))
                    continue;
                if (component is IMaskable maskable)
                    maskable.RecalculateMasking();
            }
        }
        finally
        {
            ListPool<Component>.Release(components);
        }
    }

    /// <summary>Tells the clippable elements below <paramref name="mask"/> that rectangular clipping changed.</summary>
    public static void Notify2DMaskStateChanged(Component mask)
    {
        if (mask is null)
            return;
        var components = ListPool<Component>.Get();
        try
        {
            mask.GetComponentsInChildren(false, components);
            foreach (var component in components)
            {
                if (component is null || ReferenceEquals(component.gameObject, mask.gameObject))
                    continue;
                if (component is IClippable clippable)
                    clippable.RecalculateClipping();
            }
        }
        finally
        {
            ListPool<Component>.Release(components);
        }
    }

    /// <summary>The canvas that starts the sorting scope of <paramref name="start"/>: the nearest one that overrides sorting or is a root.</summary>
    public static Transform? FindRootSortOverrideCanvas(Transform start)
    {
        Canvas? found = null;
        for (var t = start; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is { } canvas && canvas.isActiveAndEnabled)
            {
                found = canvas;
                if (canvas.overrideSorting)
                    break;
            }
        }
        return found?.transform;
    }

    /// <summary>Number of enabled stencil masks above <paramref name="transform"/> (not on it), up to <paramref name="stopAfter"/>.</summary>
    public static int GetStencilDepth(Transform transform, Transform? stopAfter)
    {
        var depth = 0;
        if (transform is null || ReferenceEquals(transform, stopAfter))
            return depth;
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Mask>() is { } mask && mask.MaskEnabled())
                depth++;
            if (ReferenceEquals(t, stopAfter))
                break;
        }
        return depth;
    }

    /// <summary>True when <paramref name="child"/> is <paramref name="father"/> or lies below it.</summary>
    public static bool IsDescendantOrSelf(Transform father, Transform child)
    {
        if (father is null || child is null)
            return false;
        return child.IsChildOf(father);
    }

    /// <summary>The nearest active rectangular mask on an ancestor of the clippable (its own object excluded), below any sort-overriding canvas.</summary>
    public static RectMask2D? GetRectMaskForClippable(IClippable clippable)
    {
        if (clippable is null)
            return null;
        var start = clippable.rectTransform;
        for (var t = (Transform?)start; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (!ReferenceEquals(t, start) && go.GetComponent<RectMask2D>() is { } mask && mask.IsActive())
                return mask;
            if (go.GetComponent<Canvas>() is { } canvas && canvas.isActiveAndEnabled && canvas.overrideSorting && !ReferenceEquals(t, start))
                return null;
        }
        return null;
    }

    /// <summary>Fills <paramref name="masks"/> with <paramref name="clipper"/> and every active rectangular mask above it, nearest first.</summary>
    public static void GetRectMasksForClip(RectMask2D clipper, List<RectMask2D> masks)
    {
        ArgumentNullException.ThrowIfNull(masks);
        masks.Clear();
        if (clipper is null)
            return;
        for (var t = (Transform?)clipper.transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (go.GetComponent<RectMask2D>() is { } mask && mask.IsActive())
                masks.Add(mask);
            if (go.GetComponent<Canvas>() is { } canvas && canvas.isActiveAndEnabled && canvas.overrideSorting)
                break;
        }
    }
}
