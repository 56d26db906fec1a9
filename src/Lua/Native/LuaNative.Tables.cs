using System.Runtime.InteropServices;

namespace Lua.Native;

// Tables, userdata, metatables and environments.
public static unsafe partial class LuaNative
{
    /// <summary>t[k] with t at <paramref name="idx"/> and k on top. May run metamethods (<c>__index</c>).</summary>
    [LibraryImport(LibraryName)]
    public static partial void lua_gettable(nint L, int idx);

    /// <summary>May run metamethods (<c>__index</c>).</summary>
    [LibraryImport(LibraryName)]
    public static partial void lua_getfield(nint L, int idx, byte* k);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition] // hash or array read without metamethods, no allocation
    public static partial void lua_rawget(nint L, int idx);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition] // array or hash read without metamethods, no allocation
    public static partial void lua_rawgeti(nint L, int idx, int n);

    [LibraryImport(LibraryName)]
    public static partial void lua_createtable(nint L, int narr, int nrec);

    /// <summary>A new full userdata of <paramref name="size"/> bytes on the stack; its address.</summary>
    [LibraryImport(LibraryName)]
    public static partial void* lua_newuserdata(nint L, nuint size);

    [LibraryImport(LibraryName)]
    public static partial int lua_getmetatable(nint L, int objindex);

    [LibraryImport(LibraryName)]
    public static partial void lua_getfenv(nint L, int idx);

    /// <summary>t[k] = v with v on top, k below. May run metamethods (<c>__newindex</c>).</summary>
    [LibraryImport(LibraryName)]
    public static partial void lua_settable(nint L, int idx);

    /// <summary>May run metamethods (<c>__newindex</c>).</summary>
    [LibraryImport(LibraryName)]
    public static partial void lua_setfield(nint L, int idx, byte* k);

    [LibraryImport(LibraryName)]
    public static partial void lua_rawset(nint L, int idx);

    [LibraryImport(LibraryName)]
    public static partial void lua_rawseti(nint L, int idx, int n);

    [LibraryImport(LibraryName)]
    public static partial int lua_setmetatable(nint L, int objindex);

    [LibraryImport(LibraryName)]
    public static partial int lua_setfenv(nint L, int idx);

    /// <summary>Raw traversal: pops a key, pushes the next key and value; 0 at the end.</summary>
    [LibraryImport(LibraryName)]
    public static partial int lua_next(nint L, int idx);

    /// <summary>May run metamethods (<c>__concat</c>).</summary>
    [LibraryImport(LibraryName)]
    public static partial void lua_concat(nint L, int n);

    [LibraryImport(LibraryName)]
    public static partial byte* lua_getupvalue(nint L, int funcindex, int n);

    [LibraryImport(LibraryName)]
    public static partial byte* lua_setupvalue(nint L, int funcindex, int n);

    [LibraryImport(LibraryName)]
    public static partial void* lua_upvalueid(nint L, int idx, int n);

    [LibraryImport(LibraryName)]
    public static partial void lua_upvaluejoin(nint L, int idx1, int n1, int idx2, int n2);
}
