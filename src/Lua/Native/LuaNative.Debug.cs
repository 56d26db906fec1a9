using System.Runtime.InteropServices;

namespace Lua.Native;

// The debug interface: stack levels, function info, locals and hooks.
public static unsafe partial class LuaNative
{
    [LibraryImport(LibraryName)]
    public static partial int lua_getstack(nint L, int level, lua_Debug* ar);

    /// <summary><paramref name="what"/> as in Lua: "n", "S", "l", "u", "f", "L"; a leading '&gt;' takes the function from the top.</summary>
    [LibraryImport(LibraryName)]
    public static partial int lua_getinfo(nint L, byte* what, lua_Debug* ar);

    [LibraryImport(LibraryName)]
    public static partial byte* lua_getlocal(nint L, lua_Debug* ar, int n);

    [LibraryImport(LibraryName)]
    public static partial byte* lua_setlocal(nint L, lua_Debug* ar, int n);

    /// <summary>Installs <paramref name="func"/> (null removes) for the events in <paramref name="mask"/>.</summary>
    [LibraryImport(LibraryName)]
    public static partial int lua_sethook(nint L, delegate* unmanaged[Cdecl]<nint, lua_Debug*, void> func, int mask, int count);

    [LibraryImport(LibraryName)]
    public static partial delegate* unmanaged[Cdecl]<nint, lua_Debug*, void> lua_gethook(nint L);

    [LibraryImport(LibraryName)]
    public static partial int lua_gethookmask(nint L);

    [LibraryImport(LibraryName)]
    public static partial int lua_gethookcount(nint L);
}
