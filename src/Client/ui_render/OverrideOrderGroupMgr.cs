using Engine;
using Engine.UI;

/// <summary>
/// The sorting-order groups: each root canvas (the canvas on the object of the nearest canvas scaler) hands out the
/// orders from its sorting order + 1 to its order + <see cref="GroupCanvasOrderInterval"/> - 1 to the items inside it
/// (<see cref="IOverrideOrder"/>), in hierarchy order. While the game runs a frame listener watches every group
/// canvas's order and refreshes dirty groups, at most <see cref="canvasOverrideMaxNum"/> group canvases a frame.
/// Main thread.
/// </summary>
public sealed partial class OverrideOrderGroupMgr : Vorlune.Singleton<OverrideOrderGroupMgr>
{
    /// <summary>One entry per group canvas.</summary>
    public readonly Dictionary<Canvas, OverrideOrderGroupItem> overrideOrderDic = new(ReferenceEqualityComparer.Instance);

    /// <summary>Orders given to effects during the refresh under way, by (object name, nearest canvas id).</summary>
    public readonly Dictionary<String_Int_Key, int> uiEffectDic = new(String_Int_Comparer.Default);

    private int groupCanvasOrderInterval = 60;
    private LinkedListNode<Action>? updateHandler;
    private List<Canvas>? canvasFlushList;
    private int canvasFlushListIndex;
    private readonly int canvasOverrideMaxNum = 5;
    private Dictionary<Transform, IOverrideOrder>? filterDic;
    private readonly Action update;

    public OverrideOrderGroupMgr() => update = Update;

    /// <summary>Width of each group's band of orders.</summary>
    public int GroupCanvasOrderInterval => groupCanvasOrderInterval;

    /// <summary>Group canvases visited per frame.</summary>
    public int CanvasOverrideMaxNum => canvasOverrideMaxNum;

    /// <summary>Whether the per-frame step is registered.</summary>
    internal bool IsRunning => updateHandler is not null;

    /// <summary>Registers the per-frame step with the scheduler; a second call while it runs changes nothing.</summary>
    public void OnGameStartup()
    {
        if (updateHandler is not null)
            return;
        updateHandler = Vorlune.Scheduler.AddFrameListener(update);
    }

    /// <summary>Forgets every group and the effect table and removes the per-frame step.</summary>
    public void OnGameStop()
    {
        overrideOrderDic.Clear();
        uiEffectDic.Clear();
        if (canvasFlushList is not null)
        {
            ListPool<Canvas>.Release(canvasFlushList);
            canvasFlushList = null;
        }
        canvasFlushListIndex = 0;
        if (updateHandler is null)
            return;
        Vorlune.Scheduler.RemoveFrameListener(updateHandler);
        updateHandler = null;
    }

    /// <summary>Sets the band width; values of 0 or less are ignored.</summary>
    public void SetGroupCanvasOrderInterval(int interval)
    {
        if (interval > 0)
            groupCanvasOrderInterval = interval;
    }

    /// <summary>
    /// Adds the item to the group of the canvas on its nearest canvas scaler (inactive ones included), making the group
    /// when new, and marks it dirty. Null when no scaler lies above or the scaler's object has no canvas.
    /// </summary>
    public Canvas? AddToGroup(IOverrideOrder? item)
    {
        if (item?.GetTarget() is not { } target)
            return null;
        var canvas = FindGroupCanvas(target.transform);
        if (canvas is null)
            return null;
        if (!overrideOrderDic.TryGetValue(canvas, out var group))
        {
            group = new OverrideOrderGroupItem { groupCanvas = canvas, groupOverrideOrder = canvas.sortingOrder };
            overrideOrderDic.Add(canvas, group);
        }
        group.orderSet.Add(item);
        group.isDirtry = true;
        return canvas;
    }

    /// <summary>
    /// Moves the item from <paramref name="groupCanvas"/> to the group of the nearest canvas scaler on
    /// <paramref name="transform"/> or above (none when there is no scaler); <paramref name="rootCanvasTransform"/> is the
    /// scaler's transform. Returns the new group canvas.
    /// </summary>
    public Canvas? Rejoin(IOverrideOrder item, Canvas? groupCanvas, Transform transform, out Transform? rootCanvasTransform)
    {
        RemoveFromGroup(groupCanvas, item);
        var scaler = FindRootScaler(transform);
        rootCanvasTransform = scaler?.transform;
        return scaler is null ? null : AddToGroup(item);
    }

    /// <summary>Removes the item from the group; an emptied group goes. The group is marked dirty either way.</summary>
    public void RemoveFromGroup(Canvas? groupCanvas, IOverrideOrder? item)
    {
        if (groupCanvas is null || item is null || !overrideOrderDic.TryGetValue(groupCanvas, out var group))
            return;
        group.orderSet.Remove(item);
        if (group.orderSet.Count == 0)
            overrideOrderDic.Remove(groupCanvas);
        group.isDirtry = true;
    }

    /// <summary>Marks the group of that canvas dirty (nothing for null or a canvas that is no group).</summary>
    public void SetGroupCanvasDirty(Canvas? groupCanvas)
    {
        if (groupCanvas is not null && overrideOrderDic.TryGetValue(groupCanvas, out var group))
            group.isDirtry = true;
    }

    /// <summary>The per-frame step: notes changed group canvas orders, then refreshes up to five dirty groups.</summary>
    public void Update()
    {
        ObserveGroupCanvasOrderChange();
        RefreshAllOrder();
    }

    /// <summary>The canvas on the object of the nearest canvas scaler on <paramref name="transform"/> or above, inactive ones included.</summary>
    internal static Canvas? FindGroupCanvas(Transform transform)
    {
        var scaler = FindRootScaler(transform);
        return scaler is null ? null : scaler.GetComponent<Canvas>();
    }

    /// <summary>The nearest canvas scaler on <paramref name="transform"/> or above, inactive ones included.</summary>
    internal static CanvasScaler? FindRootScaler(Transform transform)
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (t.GetComponent<CanvasScaler>() is { } scaler && Engine.Object.IsAlive(scaler))
                return scaler;
        }
        return null;
    }

    private void ObserveGroupCanvasOrderChange()
    {
        if (canvasFlushList is null)
        {
            canvasFlushList = ListPool<Canvas>.Get();
            foreach (var canvas in overrideOrderDic.Keys)
                canvasFlushList.Add(canvas);
        }
        foreach (var group in overrideOrderDic.Values)
        {
            if (group.IsInvalid())
                continue;
            var order = group.groupCanvas!.sortingOrder;
            if (order == group.groupOverrideOrder)
                continue;
            group.groupOverrideOrder = order;
            group.isDirtry = true;
        }
    }

    private void RefreshAllOrder()
    {
        if (canvasFlushList is null)
            return;
        var visited = 0;
        while (visited < canvasOverrideMaxNum && canvasFlushListIndex < canvasFlushList.Count)
        {
            var canvas = canvasFlushList[canvasFlushListIndex];
            canvasFlushListIndex++;
            visited++;
            if (!Engine.Object.IsAlive(canvas) || !overrideOrderDic.TryGetValue(canvas, out var group) || !group.isDirtry)
                continue;
            group.isDirtry = false;
            var orderList = ListPool<IOverrideOrder>.Get();
            filterDic ??= new Dictionary<Transform, IOverrideOrder>(ReferenceEqualityComparer.Instance);
            try
            {
                RefreshOrder(group, filterDic, orderList);
            }
            finally
            {
                ListPool<IOverrideOrder>.Release(orderList);
                filterDic.Clear();
            }
        }
        if (canvasFlushListIndex < canvasFlushList.Count)
            return;
        canvasFlushListIndex = 0;
        ListPool<Canvas>.Release(canvasFlushList);
        canvasFlushList = null;
    }
}
