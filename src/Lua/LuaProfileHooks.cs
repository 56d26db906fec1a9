namespace Lua;

/// <summary>Marks for a profiler around script-driven work; they record nothing. Shown to scripts with a constructor.</summary>
public sealed class LuaProfileHooks
{
    public static void AddProfileBeginSample(string name)
    {
    }

    public static void AddProfileEndSample()
    {
    }
}
