namespace Game;

public partial interface IGameObjectAttach
{
    /// <summary>How urgently the scripts load an attach point's effect.</summary>
    enum EnumResLoadPriority
    {
        none = -1,
        min = 0,
        steal = 1,
        low = 2,
        mid = 3,
        high = 4,
        faster_async_low = 5,
        faster_async_mid = 6,
        faster_async_high = 7,
        sync = 8,
        max = 9,
    }
}
