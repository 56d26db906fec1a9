using Engine;

/// <summary>
/// Per-name sorting-order offsets of instanced mesh objects, the twin of <see cref="EffectOrderGroup"/> with steps of
/// 3 over the mesh renderers the caller passes. Main thread.
/// </summary>
public static class GPUInstancingOrderGroup
{
    private const int Step = 3;

    /// <summary>The offset the next new name gets.</summary>
    public static int curOrder;

    /// <summary>Offsets given so far, by object name.</summary>
    public static readonly Dictionary<string, int> groupOrder = new(StringComparer.Ordinal);

    /// <summary>Adds the object name's offset to the sorting order of each renderer passed.</summary>
    /// <exception cref="ArgumentNullException">No object.</exception>
    public static void RefreshRenderOrder(GameObject obj, MeshRenderer?[]? renderers)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (renderers is null)
            return;
        var name = ObjectNameMgr.Instance.GetObjectName(obj);
        var isNew = !groupOrder.TryGetValue(name, out var offset);
        if (isNew)
        {
            offset = curOrder;
            groupOrder[name] = curOrder;
        }
        foreach (var renderer in renderers)
        {
            if (Engine.Object.IsAlive(renderer))
                renderer.sortingOrder += offset;
        }
        if (isNew)
            curOrder = EffectOrderGroup.NextOrder(curOrder, Step);
    }

    /// <summary>For a restart: the next offset back to 0 and the name table emptied.</summary>
    public static void OnGameStop()
    {
        curOrder = 0;
        groupOrder.Clear();
    }
}
