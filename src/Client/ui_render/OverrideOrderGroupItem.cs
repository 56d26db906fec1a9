using Engine;

/// <summary>One sorting-order group: a root canvas and the items that take orders from its band. Main thread.</summary>
public sealed class OverrideOrderGroupItem
{
    /// <summary>The root canvas (the one on the object of the nearest canvas scaler).</summary>
    public Canvas? groupCanvas;

    /// <summary>The canvas's sorting order when last seen.</summary>
    public int groupOverrideOrder;

    /// <summary>The items of the group, in the order they joined.</summary>
    public readonly HashSet<IOverrideOrder> orderSet = new(ReferenceEqualityComparer.Instance);

    /// <summary>The group needs a refresh.</summary>
    public bool isDirtry;

    /// <summary>True once the group canvas has been destroyed.</summary>
    public bool IsInvalid() => !Engine.Object.IsAlive(groupCanvas);
}
