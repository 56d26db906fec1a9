using System.Numerics;

namespace Engine;

/// <summary>
/// Conversions between screen points and rect transforms. A null camera means a screen-space overlay canvas, whose
/// world units are screen pixels. Main thread.
/// </summary>
public static class RectTransformUtility
{
    private static readonly Vector3[] corners = new Vector3[4];

    /// <summary>The ray a screen point casts: through the camera, or straight into the screen for overlay canvases.</summary>
    public static Ray ScreenPointToRay(IUICamera? cam, Vector2 screenPos)
    {
        if (cam is not null)
            return cam.ScreenPointToRay(new Vector3(screenPos.X, screenPos.Y, 0f));
        return new Ray(new Vector3(screenPos.X, screenPos.Y, -100f), Vector3.UnitZ);
    }

    /// <summary>A world point to screen pixels: through the camera, or its x and y for overlay canvases.</summary>
    public static Vector2 WorldToScreenPoint(IUICamera? cam, Vector3 worldPoint)
    {
        if (cam is null)
            return new Vector2(worldPoint.X, worldPoint.Y);
        var screen = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>
    /// Where the ray through <paramref name="screenPoint"/> meets the plane of <paramref name="rect"/>, in world space.
    /// False (and zero) when the ray runs parallel to the plane or meets it behind its origin.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, IUICamera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = Vector3.Zero;
        var ray = ScreenPointToRay(cam, screenPoint);
        var normal = Vector3.Transform(-Vector3.UnitZ, rect.rotation);
        var plane = new Plane(normal, rect.position);
        if (!plane.Raycast(ray, out var distance))
            return false;
        worldPoint = ray.GetPoint(distance);
        return true;
    }

    /// <summary>The screen point in the local space of <paramref name="rect"/> (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, IUICamera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world))
            return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>True when the screen point falls inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => RectangleContainsScreenPoint(rect, screenPoint, null);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, IUICamera? cam) =>
        RectangleContainsScreenPoint(rect, screenPoint, cam, Vector4.Zero);

    /// <summary>As above with the rectangle shrunk by <paramref name="offset"/> (left, bottom, right, top; negative grows it).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, IUICamera? cam, Vector4 offset)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local))
            return false;
        var r = rect.rect;
        return local.X >= r.xMin + offset.X && local.X <= r.xMax - offset.Z && local.Y >= r.yMin + offset.Y && local.Y <= r.yMax - offset.W;
    }

    /// <summary>Moves a local point of <paramref name="elementTransform"/> onto the nearest whole screen pixel when the canvas is pixel perfect.</summary>
    public static Vector2 PixelAdjustPoint(Vector2 point, Transform elementTransform, Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(elementTransform);
        if (canvas is null || !canvas.pixelPerfect || canvas.renderMode == RenderMode.WorldSpace)
            return point;
        var cam = canvas.renderMode == RenderMode.ScreenSpaceCamera ? canvas.worldCamera : null;
        var world = elementTransform.TransformPoint(new Vector3(point.X, point.Y, 0f));
        var screen = WorldToScreenPoint(cam, world);
        screen = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        if (elementTransform is RectTransform rt && ScreenPointToLocalPointInRectangle(rt, screen, cam, out var local))
            return local;
        var back = elementTransform.InverseTransformPoint(new Vector3(screen.X, screen.Y, world.Z));
        return new Vector2(back.X, back.Y);
    }

    /// <summary>The rectangle with its corners on whole screen pixels when the canvas is pixel perfect.</summary>
    public static Rect PixelAdjustRect(RectTransform rectTransform, Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        var r = rectTransform.rect;
        if (canvas is null || !canvas.pixelPerfect || canvas.renderMode == RenderMode.WorldSpace)
            return r;
        var min = PixelAdjustPoint(r.min, rectTransform, canvas);
        var max = PixelAdjustPoint(r.max, rectTransform, canvas);
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>Mirrors a rectangle's anchors and pivot along one axis (and its position when <paramref name="keepPositioning"/> is false).</summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        if (rect is null)
            return;
        if (recursive)
        {
            for (var i = 0; i < rect.childCount; i++)
            {
                if (rect.GetChild(i) is RectTransform child)
                    FlipLayoutOnAxis(child, axis, false, true);
            }
        }
        var pivot = rect.pivot;
        var anchorMin = rect.anchorMin;
        var anchorMax = rect.anchorMax;
        if (axis == 0)
        {
            pivot.X = 1f - pivot.X;
            (anchorMin.X, anchorMax.X) = (1f - anchorMax.X, 1f - anchorMin.X);
        }
        else
        {
            pivot.Y = 1f - pivot.Y;
            (anchorMin.Y, anchorMax.Y) = (1f - anchorMax.Y, 1f - anchorMin.Y);
        }
        rect.pivot = pivot;
        if (keepPositioning)
        {
            rect.anchorMin = anchorMin;
            rect.anchorMax = anchorMax;
            return;
        }
        var position = rect.anchoredPosition;
        if (axis == 0)
            position.X = -position.X;
        else
            position.Y = -position.Y;
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.anchoredPosition = position;
    }

    /// <summary>Swaps a rectangle's horizontal and vertical layout values.</summary>
    public static void FlipLayoutAxes(RectTransform rect, bool keepPositioning, bool recursive)
    {
        if (rect is null)
            return;
        if (recursive)
        {
            for (var i = 0; i < rect.childCount; i++)
            {
                if (rect.GetChild(i) is RectTransform child)
                    FlipLayoutAxes(child, false, true);
            }
        }
        static Vector2 Swap(Vector2 v) => new(v.Y, v.X);
        rect.pivot = Swap(rect.pivot);
        rect.sizeDelta = Swap(rect.sizeDelta);
        rect.anchorMin = Swap(rect.anchorMin);
        rect.anchorMax = Swap(rect.anchorMax);
        if (!keepPositioning)
            rect.anchoredPosition = Swap(rect.anchoredPosition);
    }

    /// <summary>Bounds of <paramref name="child"/>'s rectangles and those below it, in the local space of <paramref name="root"/>.</summary>
    public static Bounds CalculateRelativeRectTransformBounds(Transform root, Transform child)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(child);
        var rects = child.GetComponentsInChildren<RectTransform>(false);
        if (rects.Length == 0)
            return new Bounds(Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var toLocal = root.worldToLocalMatrix;
        foreach (var rt in rects)
        {
            rt.GetWorldCorners(corners);
            foreach (var corner in corners)
            {
                var p = Vector3.Transform(corner, toLocal);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        var bounds = new Bounds(min, Vector3.Zero);
        bounds.Encapsulate(max);
        return bounds;
    }

    public static Bounds CalculateRelativeRectTransformBounds(Transform trans) => CalculateRelativeRectTransformBounds(trans, trans);
}
