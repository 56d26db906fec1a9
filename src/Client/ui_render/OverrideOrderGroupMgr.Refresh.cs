/*
 * Gives the items of one group their sorting orders when RefreshAllOrder finds the group dirty.
 * SortOrderSet maps the live items to their transforms, RecursionTransform walks the canvas's
 * descendants to list them, and RefreshOrder hands each item the next free order, moving on by
 * what the item reports it used. The filter and the list must come in empty, since entries left
 * from another group would be given orders here.
 */
using Engine;

public sealed partial class OverrideOrderGroupMgr
{
    /// <summary>Hands the group's band out to its items in hierarchy order; alike-named effects below one canvas share an order.</summary>
    internal void RefreshOrder(OverrideOrderGroupItem group, Dictionary<Transform, IOverrideOrder> filter, List<IOverrideOrder> orderList)
    {
        // Orders stored by another group's refresh lie in a different band, so the table starts
        // empty.
        uiEffectDic.Clear();
        var canvas = group.groupCanvas!;
        canvas.overrideSorting = true;
        var baseOrder = canvas.sortingOrder;
        var maxOrder = baseOrder + groupCanvasOrderInterval - 1;
        var next = baseOrder + 1;
        SortOrderSet(group, filter, orderList);
        foreach (var item in orderList)
        {
            var order = next;
            var shared = false;
            var hasKey = false;
            var key = default(String_Int_Key);
            if (item is UIEffect effect && effect.GetComponentInParent<Canvas>(true) is { } nearest)
            {
                hasKey = true;
                key = new String_Int_Key(ObjectNameMgr.Instance.GetObjectName(effect), nearest.GetInstanceID());
                if (uiEffectDic.TryGetValue(key, out var stored))
                {
                    order = stored;
                    shared = true;
                }
            }
            item.SetOverrideOrder(order, groupCanvasOrderInterval, maxOrder, out var incOrder);
            if (!shared)
            {
                if (hasKey)
                    uiEffectDic[key] = order;
                // With a base of 100, an item at 101 that reports incOrder 2 has used 101 to 103,
                // so the next starts at 104.
                next = order + incOrder + 1;
            }
            // A full band does not spill into the next one: with base 100 and interval 60, further
            // items all get 159.
            next = Math.Min(next, maxOrder);
        }
    }

    /// <summary>The group's items in pre-order of the group canvas's descendants; the first item met on an object wins.</summary>
    internal static void SortOrderSet(OverrideOrderGroupItem group, Dictionary<Transform, IOverrideOrder> filter, List<IOverrideOrder> orderList)
    {
        foreach (var item in group.orderSet)
        {
            if (item is null || item.GetTarget() is not { } target || !Engine.Object.IsAlive(target))
                continue;
            var transform = target.transform;
            if (transform is null)
                continue;
            filter.TryAdd(transform, item);
        }
        RecursionTransform(group.groupCanvas!.transform, filter, orderList);
    }

    /// <summary>
    /// Looks only at children, so an item on the group canvas's own object is not listed.
    /// </summary>
    internal static void RecursionTransform(Transform transform, Dictionary<Transform, IOverrideOrder> filter, List<IOverrideOrder> orderList)
    {
        var count = transform.childCount;
        for (var i = 0; i < count; i++)
        {
            var child = transform.GetChild(i);
            if (filter.TryGetValue(child, out var item))
                orderList.Add(item);
            RecursionTransform(child, filter, orderList);
        }
    }
}
