using Lua.Native;

namespace Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Fills <paramref name="ar"/> for the function a debug hook was called for. <paramref name="what"/> is a
    /// zero-terminated option string as in Lua ("nS", "Sl" ...). Only valid inside a hook on the state's thread.
    /// </summary>
    public static int GetInfo(nint L, byte* what, lua_Debug* ar) => LuaNative.lua_getinfo(L, what, ar);
}
