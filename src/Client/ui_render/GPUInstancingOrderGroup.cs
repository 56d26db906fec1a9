/// <summary>Sort-order offsets of GPU-instanced groups, handed out by name. Main thread.</summary>
public static class GPUInstancingOrderGroup
{
    private static readonly Dictionary<string, int> offsets = new(StringComparer.Ordinal);

    /// <summary>The offset the next new group gets.</summary>
    internal static int nextOffset;

    /// <summary>Offsets given so far, by group name.</summary>
    internal static IDictionary<string, int> Offsets => offsets;

    /// <summary>For a restart: the next offset back to 0 and the name table emptied.</summary>
    public static void OnGameStop()
    {
        nextOffset = 0;
        offsets.Clear();
    }
}
