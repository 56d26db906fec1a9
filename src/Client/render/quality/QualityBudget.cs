/// <summary>
/// Arbitrates payloads against a budget: when the enabled costs exceed it the lowest priorities go off first
/// (oldest first), and when room returns the highest come back first. A larger priority number is more important.
/// Created and driven by the scripts; main thread.
/// </summary>
public sealed class QualityBudget
{
    private const string Tag = "[QualityBudget]";

    private static readonly IComparer<int> Descending = Comparer<int>.Create((a, b) => b.CompareTo(a));

    private readonly SortedList<int, PayloadList> enableTable = new();
    private readonly SortedList<int, PayloadList> disableTable = new(Descending);

    // Emptied lists are kept for the next priority that needs one, so moving items allocates nothing.
    private readonly Stack<PayloadList> spareLists = new();

    private int budget;
    private int payload;

    public QualityBudget(int budget) => this.budget = budget;

    public int Budget => budget;

    /// <summary>Sum of the payloads of the enabled items.</summary>
    public int Payload => payload;

    /// <summary>Adds an item, enabled when it fits (possibly after switching off lower priorities), else disabled.</summary>
    public PayloadHandle AddPayload(int priority, int payload, Action? enable, Action? disable)
    {
        var handle = new PayloadHandle { Priority = priority };
        var item = new PayloadItem(payload, enable, disable, handle);
        handle.Node = new LinkedListNode<PayloadItem>(item);
        if (this.payload + payload <= budget)
        {
            AddEnabled(item);
            return handle;
        }
        var room = budget - this.payload;
        for (var i = 0; i < enableTable.Count; i++)
        {
            if (enableTable.GetKeyAtIndex(i) >= priority)
                break;
            room += enableTable.GetValueAtIndex(i).Payload;
        }
        if (payload >= room)
        {
            AddDisabled(item);
            return handle;
        }
        Downgrade(budget - payload);
        AddEnabled(item);
        return handle;
    }

    /// <summary>Unlinks the item; no other item is switched until the next <see cref="SetBudget"/>.</summary>
    public void RemovePayload(PayloadHandle? handle)
    {
        if (handle?.Node is not { } node)
            return;
        var table = handle.EnableTable ? enableTable : disableTable;
        if (!table.TryGetValue(handle.Priority, out var list) || node.List != list.Items)
            return;
        list.Payload -= node.Value.Payload;
        if (handle.EnableTable)
            payload -= node.Value.Payload;
        list.Items.Remove(node);
        DropIfEmpty(table, handle.Priority, list);
    }

    public void SetBudget(int budget)
    {
        this.budget = budget;
        if (payload < budget)
            Upgrade(budget);
        else if (payload > budget)
            Downgrade(budget);
    }

    private void AddEnabled(PayloadItem item)
    {
        Call(item.Enable);
        payload += item.Payload;
        Append(enableTable, item);
        item.Handle.EnableTable = true;
    }

    private void AddDisabled(PayloadItem item)
    {
        Call(item.Disable);
        Append(disableTable, item);
        item.Handle.EnableTable = false;
    }

    private void Downgrade(int target)
    {
        while (payload > target && enableTable.Count > 0)
        {
            var priority = enableTable.GetKeyAtIndex(0);
            var list = enableTable.GetValueAtIndex(0);
            if (list.Items.First is not { } node)
            {
                DropIfEmpty(enableTable, priority, list);
                continue;
            }
            var item = node.Value;
            Call(item.Disable);
            list.Items.Remove(node);
            list.Payload -= item.Payload;
            DropIfEmpty(enableTable, priority, list);
            Append(disableTable, item);
            item.Handle.EnableTable = false;
            payload -= item.Payload;
        }
    }

    private void Upgrade(int target)
    {
        while (disableTable.Count > 0)
        {
            var priority = disableTable.GetKeyAtIndex(0);
            var list = disableTable.GetValueAtIndex(0);
            if (list.Items.First is not { } node)
            {
                DropIfEmpty(disableTable, priority, list);
                continue;
            }
            var item = node.Value;
            // The oldest of the most important priority waits first: a smaller later item is not tried.
            if (payload + item.Payload > target)
                return;
            Call(item.Enable);
            list.Items.Remove(node);
            list.Payload -= item.Payload;
            DropIfEmpty(disableTable, priority, list);
            Append(enableTable, item);
            item.Handle.EnableTable = true;
            payload += item.Payload;
        }
    }

    private void Append(SortedList<int, PayloadList> table, PayloadItem item)
    {
        var priority = item.Handle.Priority;
        if (!table.TryGetValue(priority, out var list))
        {
            list = spareLists.Count > 0 ? spareLists.Pop() : new PayloadList();
            table.Add(priority, list);
        }
        list.Items.AddLast(item.Handle.Node!);
        list.Payload += item.Payload;
    }

    private void DropIfEmpty(SortedList<int, PayloadList> table, int priority, PayloadList list)
    {
        if (list.Items.Count > 0)
            return;
        table.Remove(priority);
        list.Payload = 0;
        spareLists.Push(list);
    }

    private static void Call(Action? callback)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"{Tag} {e.Message}");
        }
    }
}
