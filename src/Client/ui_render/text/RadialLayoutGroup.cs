using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Places its children on an arc round its centre: <c>distance</c> out, from <c>startAngle</c> on in equal steps of
/// (<c>maxAngle</c> − <c>minAngle</c>) / the number of children (degrees, counter-clockwise from the right). Main thread.
/// </summary>
public sealed class RadialLayoutGroup : LayoutGroup
{
    [SerializeField]
    private float distance;

    [SerializeField]
    private float minAngle;

    [SerializeField]
    private float maxAngle;

    [SerializeField]
    private float startAngle;

    public float Distance { get => distance; set => SetProperty(ref distance, value); }

    public float MinAngle { get => minAngle; set => SetProperty(ref minAngle, value); }

    public float MaxAngle { get => maxAngle; set => SetProperty(ref maxAngle, value); }

    public float StartAngle { get => startAngle; set => SetProperty(ref startAngle, value); }

    public override void SetLayoutHorizontal() => CalculateRadial();

    public override void SetLayoutVertical() => CalculateRadial();

    public override void CalculateLayoutInputVertical()
    {
    }

    private void CalculateRadial()
    {
        m_Tracker.Clear();
        var n = transform.childCount;
        if (n == 0)
            return;
        var step = (maxAngle - minAngle) / n;
        for (var i = 0; i < n; i++)
        {
            if (transform.GetChild(i) is not RectTransform child)
                continue;
            m_Tracker.Add(this, child, DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.Pivot);
            var a = (startAngle + i * step) * MathF.PI / 180f;
            // Anchors and pivot first: the position is then kept as set.
            child.anchorMin = child.anchorMax = child.pivot = new Vector2(0.5f, 0.5f);
            child.localPosition = new Vector3(distance * MathF.Cos(a), distance * MathF.Sin(a), 0f);
        }
    }
}
