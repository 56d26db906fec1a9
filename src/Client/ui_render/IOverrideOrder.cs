using Engine;

/// <summary>
/// An item of a sorting-order group: an effect, model or nested canvas inside a root canvas that takes orders from the
/// root canvas's band (<see cref="OverrideOrderGroupMgr"/>). Main thread.
/// </summary>
public interface IOverrideOrder
{
    /// <summary>The scene object the item sits on; null once the component has been destroyed.</summary>
    GameObject? GetTarget();

    /// <summary>
    /// Places the item's canvas or renderers at <paramref name="order"/> and above, never above <paramref name="maxOrder"/>;
    /// the next item of the group starts at <paramref name="order"/> + <paramref name="incOrder"/> + 1.
    /// </summary>
    void SetOverrideOrder(int order, int orderInterval, int maxOrder, out int incOrder);
}
