using System.Runtime.InteropServices;

namespace Lua.Native;

// Calls, chunks and references.
public static unsafe partial class LuaNative
{
    /// <summary>Unprotected call: an error unwinds into the caller. Only from Lua-side code paths, never from C#.</summary>
    [LibraryImport(LibraryName)]
    public static partial void lua_call(nint L, int nargs, int nresults);

    /// <summary>Protected call; <paramref name="errfunc"/> is the stack index of the message handler, or 0.</summary>
    [LibraryImport(LibraryName)]
    public static partial int lua_pcall(nint L, int nargs, int nresults, int errfunc);

    [LibraryImport(LibraryName)]
    public static partial int lua_cpcall(nint L, delegate* unmanaged[Cdecl]<nint, int> func, void* ud);

    [LibraryImport(LibraryName)]
    public static partial int lua_load(nint L, delegate* unmanaged[Cdecl]<nint, void*, nuint*, byte*> reader, void* data, byte* chunkname);

    [LibraryImport(LibraryName)]
    public static partial int lua_dump(nint L, delegate* unmanaged[Cdecl]<nint, void*, nuint, void*, int> writer, void* data);

    /// <summary>Compiles a chunk (text or bytecode); pushes the function, or the error message.</summary>
    [LibraryImport(LibraryName)]
    public static partial int luaL_loadbuffer(nint L, byte* buff, nuint sz, byte* name);

    /// <summary>As <see cref="luaL_loadbuffer"/>; <paramref name="mode"/> "t", "b" or "bt".</summary>
    [LibraryImport(LibraryName)]
    public static partial int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);

    [LibraryImport(LibraryName)]
    public static partial int luaL_loadstring(nint L, byte* s);

    /// <summary>Pops the top into a fresh slot of table <paramref name="t"/>; the slot number (or LUA_REFNIL).</summary>
    [LibraryImport(LibraryName)]
    public static partial int luaL_ref(nint L, int t);

    [LibraryImport(LibraryName)]
    public static partial void luaL_unref(nint L, int t, int @ref);

    /// <summary>Creates registry[tname] as a new table and pushes it (1), or pushes the existing one (0).</summary>
    [LibraryImport(LibraryName)]
    public static partial int luaL_newmetatable(nint L, byte* tname);

    /// <summary>The userdata at <paramref name="ud"/> when its metatable is registry[tname], else null.</summary>
    [LibraryImport(LibraryName)]
    public static partial void* luaL_testudata(nint L, int ud, byte* tname);

    [LibraryImport(LibraryName)]
    public static partial int luaL_getmetafield(nint L, int obj, byte* e);

    /// <summary>Pushes a traceback of <paramref name="L1"/> from <paramref name="level"/>, headed by msg when not null.</summary>
    [LibraryImport(LibraryName)]
    public static partial void luaL_traceback(nint L, nint L1, byte* msg, int level);

    [LibraryImport(LibraryName)]
    public static partial void luaL_where(nint L, int lvl);

    [LibraryImport(LibraryName)]
    public static partial byte* luaL_gsub(nint L, byte* s, byte* p, byte* r);

    /// <summary>Finds or makes the nested table <paramref name="fname"/> ("a.b.c"); null, or the part that is not a table.</summary>
    [LibraryImport(LibraryName)]
    public static partial byte* luaL_findtable(nint L, int idx, byte* fname, int szhint);
}
