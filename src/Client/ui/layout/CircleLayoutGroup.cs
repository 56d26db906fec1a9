using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Lays its children out on a circle of <see cref="radius"/>: evenly all round, or within an arc of
/// <see cref="sectorAngle"/> from <see cref="initAngle"/> (degrees from +x toward +y), optionally a fixed arc length
/// apart and centred on the arc. Drives the children's anchors, pivots and positions. Main thread.
/// </summary>
public class CircleLayoutGroup : LayoutGroup
{
    public enum LayoutMode
    {
        Hypodispersion = 0,
        Sector = 1,
    }

    public LayoutMode mode = LayoutMode.Hypodispersion;

    public float radius;

    public float initAngle;

    public bool keepRadLen;

    public float keepRadLenVal;

    public float sectorAngle;

    public bool sectorAlignCenter;

    public bool sectorClockwise = true;

    /// <summary>Stores the first child's angle and lays out at once.</summary>
    public void SetInitAngle(float angle)
    {
        initAngle = angle;
        Arrange();
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        Arrange();
    }

    public override void CalculateLayoutInputVertical() => Arrange();

    public override void SetLayoutHorizontal() => Arrange();

    public override void SetLayoutVertical() => Arrange();

    protected override void OnEnable()
    {
        base.OnEnable();
        Arrange();
    }

    private void Arrange()
    {
        m_Tracker.Clear();
        if (transform.childCount == 0)
            return;
        if (rectChildren.Count == 0)
            base.CalculateLayoutInputHorizontal();
        var n = rectChildren.Count;
        var (first, step) = Angles(n);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < n; i++)
        {
            var child = rectChildren[i];
            m_Tracker.Add(this, child, DrivenTransformProperties.Anchors | DrivenTransformProperties.Pivot | DrivenTransformProperties.AnchoredPosition);
            var size = child.rect.size;
            child.pivot = child.anchorMin = child.anchorMax = new Vector2(0.5f, 0.5f);
            child.sizeDelta = size;
            var theta = first + i * step;
            var position = new Vector2(MathF.Cos(theta) * radius, MathF.Sin(theta) * radius);
            child.localPosition = new Vector3(position, child.localPosition.Z);
            var half = size * new Vector2(MathF.Abs(child.localScale.X), MathF.Abs(child.localScale.Y)) / 2f;
            min = Vector2.Min(min, position - half);
            max = Vector2.Max(max, position + half);
        }
        var box = n > 0 ? max - min : Vector2.Zero;
        SetLayoutInputForAxis(radius, box.X, 0f, 0);
        SetLayoutInputForAxis(radius, box.Y, 0f, 1);
    }

    /// <summary>The first child's angle and the step between children, in radians.</summary>
    internal (float First, float Step) Angles(int n)
    {
        if (n <= 0)
            return (0f, 0f);
        var a = initAngle * MathF.PI / 180f;
        if (mode == LayoutMode.Hypodispersion)
            return (a, 2f * MathF.PI / n);
        var s = sectorAngle * MathF.PI / 180f;
        var g = sectorClockwise ? 1f : -1f;
        float c;
        if (keepRadLen)
        {
            c = radius != 0f ? keepRadLenVal / radius : 0f;
            if (sectorAlignCenter)
            {
                a += g * s / 2f;
                if (n >= 2)
                    a -= g * (n - 1) * c / 2f;
            }
        }
        else if (sectorAlignCenter)
        {
            c = s / (n + 1);
            a += g * c;
        }
        else
        {
            c = n > 1 ? s / (n - 1) : 0f;
        }
        return (a, g * c);
    }
}
