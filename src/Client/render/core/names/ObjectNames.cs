
namespace Tev.Rendering.SRP;

/// <summary>
/// Object names by instance id, so a pass reads each name from the engine once. Bounded at
/// <see cref="MAX_SLOT_SIZE"/> names: past the last slot the map is cleared and slots are reused. Main thread.
/// </summary>
public sealed class ObjectNames : Singleton<ObjectNames>
{
    public const int MAX_SLOT_SIZE = 8192;

    private readonly Dictionary<int, int> slotIndexDic = new(MAX_SLOT_SIZE);
    private readonly string[] nameSlots = new string[MAX_SLOT_SIZE];
    private int curSlotIndex;

    /// <summary>The next slot a new object takes.</summary>
    internal int NextSlot => curSlotIndex;

    public string GetObjectName(Engine.Object obj)
    {
        var id = obj.GetInstanceID();
        if (slotIndexDic.TryGetValue(id, out var slot))
            return nameSlots[slot];
        if (curSlotIndex >= MAX_SLOT_SIZE)
        {
            slotIndexDic.Clear();
            curSlotIndex = 0;
        }
        var name = obj.name;
        nameSlots[curSlotIndex] = name;
        slotIndexDic[id] = curSlotIndex;
        curSlotIndex++;
        return name;
    }

    public void SetObjectName(Engine.Object obj, string name)
    {
        if (slotIndexDic.TryGetValue(obj.GetInstanceID(), out var slot))
            nameSlots[slot] = name;
        obj.name = name;
    }
}
