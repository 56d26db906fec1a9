using System.Runtime.InteropServices;
using Lua.Native;

namespace Lua;

/// <summary>
/// The activation record a debug hook receives (<see cref="LuaState.SetHook"/>). Valid only during that hook call
/// on the state's main thread, which is why it is a ref struct: the record is LuaJIT's and is reused for the next event.
/// </summary>
public readonly unsafe ref struct LuaDebugRecord
{
    private readonly nint L;
    private readonly lua_Debug* ar;

    internal LuaDebugRecord(nint L, lua_Debug* ar)
    {
        this.L = L;
        this.ar = ar;
    }

    /// <summary>The longest short source LuaJIT writes, its terminating zero included.</summary>
    public const int ShortSourceCapacity = LuaNative.LUA_IDSIZE;

    /// <summary>The hook event: call 0, return 1, line 2, count 3, tail return 4.</summary>
    public int Event => ar->@event;

    /// <summary>The line where the function is defined, once <see cref="GetInfo"/> asked for "S".</summary>
    public int LineDefined => ar->linedefined;

    /// <summary>The line being run, once <see cref="GetInfo"/> asked for "l"; -1 when unknown.</summary>
    public int CurrentLine => ar->currentline;

    /// <summary>The function's short source name, once <see cref="GetInfo"/> asked for "S".</summary>
    public ReadOnlySpan<byte> ShortSource => MemoryMarshal.CreateReadOnlySpanFromNullTerminated(ar->short_src);

    /// <summary>The function's name as the debug interface finds it, once <see cref="GetInfo"/> asked for "n"; empty when it has none.</summary>
    public ReadOnlySpan<byte> Name => ar->name == null ? ReadOnlySpan<byte>.Empty : MemoryMarshal.CreateReadOnlySpanFromNullTerminated(ar->name);

    /// <summary>
    /// Fills the record for the hooked function. <paramref name="what"/> is the option string as in Lua ("nS", "Sl"
    /// ...), ending in a zero byte (<c>"nS\0"u8</c>). Returns false when the debug interface refused the query.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="what"/> has no terminating zero byte.</exception>
    public bool GetInfo(ReadOnlySpan<byte> what)
    {
        if (what.IsEmpty || what[^1] != 0)
            throw new ArgumentException("the option string must end in a zero byte", nameof(what));
        fixed (byte* query = what)
            return LuaNative.lua_getinfo(L, query, ar) != 0;
    }
}
