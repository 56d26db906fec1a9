using System.Runtime.InteropServices;

namespace Lua.Native;

// Stack manipulation and reading. SuppressGCTransition marks calls that only read or move stack slots: they do not
// allocate, do not raise and do not call back.
public static unsafe partial class LuaNative
{
    [LibraryImport(LibraryName)]
    [SuppressGCTransition] // reads L->top
    public static partial int lua_gettop(nint L);

    /// <summary>Sets the top; growing fills nil within the space already checked (<c>lua_checkstack</c>).</summary>
    [LibraryImport(LibraryName)]
    [SuppressGCTransition] // moves L->top within the allocated stack
    public static partial void lua_settop(nint L, int idx);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition] // copies or moves slots within the checked stack
    public static partial void lua_pushvalue(nint L, int idx);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition] // copies or moves slots within the checked stack
    public static partial void lua_remove(nint L, int idx);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition] // copies or moves slots within the checked stack
    public static partial void lua_insert(nint L, int idx);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition] // copies or moves slots within the checked stack
    public static partial void lua_replace(nint L, int idx);

    [LibraryImport(LibraryName)]
    public static partial void lua_copy(nint L, int fromidx, int toidx);

    /// <summary>Makes room for <paramref name="size"/> more slots; 0 when the stack cannot grow that far.</summary>
    [LibraryImport(LibraryName)]
    public static partial int lua_checkstack(nint L, int size);

    [LibraryImport(LibraryName)]
    public static partial void lua_xmove(nint from, nint to, int n);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition] // tag test
    public static partial int lua_type(nint L, int idx);

    /// <summary>The type's name as a static zero-terminated string.</summary>
    [LibraryImport(LibraryName)]
    public static partial byte* lua_typename(nint L, int tp);

    [LibraryImport(LibraryName)]
    public static partial int lua_isnumber(nint L, int idx);

    [LibraryImport(LibraryName)]
    public static partial int lua_isstring(nint L, int idx);

    [LibraryImport(LibraryName)]
    public static partial int lua_iscfunction(nint L, int idx);

    [LibraryImport(LibraryName)]
    public static partial int lua_isuserdata(nint L, int idx);

    /// <summary>May run metamethods (<c>__eq</c>).</summary>
    [LibraryImport(LibraryName)]
    public static partial int lua_equal(nint L, int idx1, int idx2);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition] // compares two slots without metamethods
    public static partial int lua_rawequal(nint L, int idx1, int idx2);

    /// <summary>May run metamethods (<c>__lt</c>).</summary>
    [LibraryImport(LibraryName)]
    public static partial int lua_lessthan(nint L, int idx1, int idx2);

    /// <summary>The number at <paramref name="idx"/>, a numeric string converted, else 0.</summary>
    [LibraryImport(LibraryName)]
    [SuppressGCTransition] // reads a number or scans a string in place, no allocation
    public static partial double lua_tonumber(nint L, int idx);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition] // as lua_tonumber
    public static partial double lua_tonumberx(nint L, int idx, int* isnum);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition] // as lua_tonumber
    public static partial nint lua_tointeger(nint L, int idx);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition] // as lua_tonumber
    public static partial nint lua_tointegerx(nint L, int idx, int* isnum);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition] // tag test
    public static partial int lua_toboolean(nint L, int idx);

    /// <summary>
    /// The bytes of the string at <paramref name="idx"/>, valid while the value stays on the stack. A number is
    /// converted to a string in place (which confuses <c>lua_next</c> when done to a key).
    /// </summary>
    [LibraryImport(LibraryName)]
    public static partial byte* lua_tolstring(nint L, int idx, nuint* len);

    /// <summary>
    /// <see cref="lua_tolstring"/> for a value already known to be a string (LUA_TSTRING): nothing to convert, so
    /// nothing is allocated.
    /// </summary>
    [LibraryImport(LibraryName, EntryPoint = "lua_tolstring")]
    [SuppressGCTransition] // reads the string's address and length; only called on strings
    public static partial byte* lua_tolstring_string(nint L, int idx, nuint* len);

    /// <summary>Length of a string or userdata, border of a table; converts a number in place.</summary>
    [LibraryImport(LibraryName)]
    public static partial nuint lua_objlen(nint L, int idx);

    [LibraryImport(LibraryName)]
    public static partial delegate* unmanaged[Cdecl]<nint, int> lua_tocfunction(nint L, int idx);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition] // reads a pointer from the slot
    public static partial void* lua_touserdata(nint L, int idx);

    [LibraryImport(LibraryName)]
    public static partial nint lua_tothread(nint L, int idx);

    /// <summary>Address of a table, function, thread or userdata; the payload address of a cdata value.</summary>
    [LibraryImport(LibraryName)]
    [SuppressGCTransition] // reads a pointer from the slot
    public static partial void* lua_topointer(nint L, int idx);
}
