using Engine;
using Vorlune;

/// <summary>
/// Bulk copy of a name table for scripts, through three process-wide arrays that only grow and are overwritten by the
/// next copy of any table. Main thread.
/// </summary>
public static class UINameTableExtensions
{
    public const int DefaultGameObjectArrayCapacity = 64;

    private static string[]? s_LookupKeys;
    private static GameObject?[]? s_LookupValues;
    private static int[]? s_LookupInstanceIDs;

    /// <summary>
    /// Copies the table's names, objects and their instance ids (0 for a missing object) into slots 0 to count - 1 of
    /// the shared arrays, in the map's order, and empties the slots after them. The arrays are the shared ones, not copies.
    /// </summary>
    public static void GetLookupInfo(this UINameTable uiNameTable, out string[] keys, out GameObject?[] values, out int[] instanceIds, out int count)
    {
        ArgumentNullException.ThrowIfNull(uiNameTable);
        var lookup = uiNameTable.Lookup;
        if (s_LookupKeys is null || s_LookupValues is null || s_LookupInstanceIDs is null || s_LookupKeys.Length < lookup.Count)
        {
            var capacity = Math.Max(lookup.Count, DefaultGameObjectArrayCapacity);
            s_LookupKeys = new string[capacity];
            Array.Fill(s_LookupKeys, string.Empty);
            s_LookupValues = new GameObject?[capacity];
            s_LookupInstanceIDs = new int[capacity];
        }
        var i = 0;
        foreach (var (name, widget) in lookup)
        {
            s_LookupKeys[i] = name;
            s_LookupValues[i] = widget;
            s_LookupInstanceIDs[i] = Engine.Object.IsAlive(widget) ? widget.GetInstanceID() : 0;
            i++;
        }
        count = i;
        Clear(count);
        keys = s_LookupKeys;
        values = s_LookupValues;
        instanceIds = s_LookupInstanceIDs;
    }

    /// <summary>Empties every slot of the shared arrays; nothing before the first copy. The table is not used.</summary>
    public static void ClearCachedLookupInfo(this UINameTable uiNameTable) => Clear(0);

    private static void Clear(int from)
    {
        if (s_LookupKeys is null || s_LookupValues is null || s_LookupInstanceIDs is null)
            return;
        Array.Fill(s_LookupKeys, string.Empty, from, s_LookupKeys.Length - from);
        Array.Fill(s_LookupValues, null, from, s_LookupValues.Length - from);
        Array.Fill(s_LookupInstanceIDs, 0, from, s_LookupInstanceIDs.Length - from);
    }
}
