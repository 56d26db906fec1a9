using Engine;

namespace Client.Tests.UiRender;

/// <summary>A group item that records the order it was given and reports a chosen <see cref="inc"/>.</summary>
public sealed class OrderProbe : MonoBehaviour, IOverrideOrder
{
    public int inc;
    public int order = -1;
    public int maxOrder = -1;

    public GameObject? GetTarget() => IsAlive(this) ? gameObject : null;

    public void SetOverrideOrder(int order, int orderInterval, int maxOrder, out int incOrder)
    {
        this.order = order;
        this.maxOrder = maxOrder;
        incOrder = inc;
    }
}
