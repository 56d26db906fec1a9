namespace Engine.UI;

/// <summary>
/// The draw order of UI elements within their root canvas: the position of each canvas renderer in a walk of the
/// root canvas's hierarchy (parents before children, children in sibling order, inactive objects skipped). Cached per
/// root canvas and recomputed after any hierarchy change. Ray casting sorts hits by it. Main thread.
/// </summary>
internal static class DrawOrder
{
    private sealed class Entry
    {
        public int version = -1;
        public readonly Dictionary<CanvasRenderer, int> order = new(ReferenceEqualityComparer.Instance);
    }

    private static readonly Dictionary<Canvas, Entry> cache = new(ReferenceEqualityComparer.Instance);
    private static int activeVersion = -1;

    /// <summary>The position of <paramref name="renderer"/> in its root canvas's draw order, or -1 when it is not drawn there.</summary>
    public static int Of(CanvasRenderer renderer, Canvas? canvas)
    {
        if (canvas is null || !Object.IsAlive(canvas) || !Object.IsAlive(renderer))
            return -1;
        var root = canvas.rootCanvas;
        var version = UISystem.GroupVersion;
        if (activeVersion != version)
        {
            // Activity changes do not move the hierarchy version; a new frame's version check is enough for them.
            activeVersion = version;
            PurgeDead();
        }
        if (!cache.TryGetValue(root, out var entry))
        {
            entry = new Entry();
            cache[root] = entry;
        }
        var stamp = version ^ (Time.frameCount << 16);
        if (entry.version != stamp)
        {
            entry.order.Clear();
            var next = 0;
            Walk(root.transform, entry.order, ref next);
            entry.version = stamp;
        }
        return entry.order.TryGetValue(renderer, out var index) ? index : -1;
    }

    private static void Walk(Transform node, Dictionary<CanvasRenderer, int> order, ref int next)
    {
        if (!node.gameObject.activeInHierarchy)
            return;
        if (node.gameObject.GetComponent<CanvasRenderer>() is { } renderer)
            order[renderer] = next++;
        for (var i = 0; i < node.childCount; i++)
            Walk(node.GetChild(i), order, ref next);
    }

    private static void PurgeDead()
    {
        List<Canvas>? dead = null;
        foreach (var canvas in cache.Keys)
        {
            if (!Object.IsAlive(canvas))
                (dead ??= new List<Canvas>()).Add(canvas);
        }
        if (dead is null)
            return;
        foreach (var canvas in dead)
            cache.Remove(canvas);
    }
}
