/// <summary>
/// A cache of object names by instance id, so that per-frame code does not read names (each read makes a string).
/// It holds <see cref="MAX_SLOT_SIZE"/> names; when full it forgets them all at once and starts over. A rename of a
/// cached object must go through <see cref="SetObjectName"/>. Main thread.
/// </summary>
public sealed class ObjectNameMgr : Vorlune.Singleton<ObjectNameMgr>
{
    public const int MAX_SLOT_SIZE = 8192;

    private readonly Dictionary<int, int> slotIndexDic = new(MAX_SLOT_SIZE);
    private readonly string[] nameSlots = new string[MAX_SLOT_SIZE];
    private int curSlotIndex;

    /// <summary>The object's name, read once and then served from the cache.</summary>
    public string GetObjectName(Engine.Object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var id = obj.GetInstanceID();
        if (slotIndexDic.TryGetValue(id, out var slot))
            return nameSlots[slot];
        var name = obj.name;
        nameSlots[curSlotIndex] = name;
        slotIndexDic[id] = curSlotIndex;
        curSlotIndex++;
        if (curSlotIndex > MAX_SLOT_SIZE - 1)
        {
            slotIndexDic.Clear();
            curSlotIndex = 0;
        }
        return name;
    }

    /// <summary>Renames the object and its cached entry.</summary>
    public void SetObjectName(Engine.Object obj, string name)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (slotIndexDic.TryGetValue(obj.GetInstanceID(), out var slot))
            nameSlots[slot] = name;
        obj.name = name;
    }

    /// <summary>How many names are cached now.</summary>
    internal int CachedCount => slotIndexDic.Count;
}
