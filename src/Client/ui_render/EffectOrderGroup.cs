using Engine;

/// <summary>
/// Per-name sorting-order offsets of effects: every instance of one effect name shifts its particle renderers by the
/// same offset, and each new name gets the next offset (steps of 10, wrapping from past 29,999 to -30,000), so instances
/// of one effect keep one order among themselves. Main thread.
/// </summary>
public static class EffectOrderGroup
{
    private const int Step = 10;

    /// <summary>The offset the next new name gets.</summary>
    public static int curOrder;

    /// <summary>Offsets given so far, by effect name.</summary>
    public static readonly Dictionary<string, int> groupOrder = new(StringComparer.Ordinal);

    /// <summary>Names whose object held no particle renderer; never shifted again.</summary>
    public static readonly HashSet<string> invalidDic = new(StringComparer.Ordinal);

    /// <summary>Adds the name's offset to the sorting order of every particle renderer on the object and below.</summary>
    public static void RefreshRenderOrder(GameObject? effectObj)
    {
        if (!Engine.Object.IsAlive(effectObj))
            return;
        var name = ObjectNameMgr.Instance.GetObjectName(effectObj);
        if (invalidDic.Contains(name))
            return;
        var isNew = !groupOrder.TryGetValue(name, out var offset);
        if (isNew)
        {
            offset = curOrder;
            groupOrder[name] = curOrder;
        }
        var renderers = ListPool<ParticleSystemRenderer>.Get();
        try
        {
            effectObj.GetComponentsInChildren(true, renderers);
            if (renderers.Count == 0)
            {
                invalidDic.Add(name);
                return;
            }
            foreach (var renderer in renderers)
            {
                if (Engine.Object.IsAlive(renderer))
                    renderer.sortingOrder += offset;
            }
        }
        finally
        {
            ListPool<ParticleSystemRenderer>.Release(renderers);
        }
        if (isNew)
            curOrder = NextOrder(curOrder, Step);
    }

    /// <summary>For a restart: the next offset back to 0 and the name table emptied (the invalid names stay).</summary>
    public static void OnGameStop()
    {
        curOrder = 0;
        groupOrder.Clear();
    }

    /// <summary>The offset after <paramref name="order"/>: one step on, wrapping to -30,000 past 29,999.</summary>
    internal static int NextOrder(int order, int step)
    {
        order += step;
        return order > 29999 ? -30000 : order;
    }
}
