using System.Runtime.InteropServices;

namespace Lua.Native;

// Pushing values. A C function starts with LUA_MINSTACK free slots; beyond that, lua_checkstack first.
public static unsafe partial class LuaNative
{
    [LibraryImport(LibraryName)]
    [SuppressGCTransition] // writes one slot within the checked stack
    public static partial void lua_pushnil(nint L);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition] // writes one slot within the checked stack
    public static partial void lua_pushnumber(nint L, double n);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition] // writes one slot within the checked stack
    public static partial void lua_pushinteger(nint L, nint n);

    /// <summary>Copies <paramref name="len"/> bytes into a Lua string (interned; embedded zeros kept).</summary>
    [LibraryImport(LibraryName)]
    public static partial void lua_pushlstring(nint L, byte* s, nuint len);

    /// <summary>Copies a zero-terminated string; a null pointer pushes nil.</summary>
    [LibraryImport(LibraryName)]
    public static partial void lua_pushstring(nint L, byte* s);

    /// <summary>Pushes a C closure taking <paramref name="n"/> upvalues from the stack.</summary>
    [LibraryImport(LibraryName)]
    public static partial void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition] // writes one slot within the checked stack
    public static partial void lua_pushboolean(nint L, int b);

    /// <summary>With GC64 any user-space address (47 bits) may be pushed.</summary>
    [LibraryImport(LibraryName)]
    public static partial void lua_pushlightuserdata(nint L, void* p);

    [LibraryImport(LibraryName)]
    public static partial int lua_pushthread(nint L);
}
