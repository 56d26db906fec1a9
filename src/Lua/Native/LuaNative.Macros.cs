using System.Runtime.CompilerServices;

namespace Lua.Native;

// The macros of lua.h and lauxlib.h, re-implemented. Those that go through lua_getfield / lua_setfield may run
// metamethods, exactly as the C macros do.
public static unsafe partial class LuaNative
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);

    public static void lua_newtable(nint L) => lua_createtable(L, 0, 0);

    public static void lua_pushcfunction(nint L, delegate* unmanaged[Cdecl]<nint, int> f) => lua_pushcclosure(L, f, 0);

    /// <summary>Sets global <paramref name="name"/> to a C function. May run metamethods of the global table.</summary>
    public static void lua_register(nint L, byte* name, delegate* unmanaged[Cdecl]<nint, int> f)
    {
        lua_pushcfunction(L, f);
        lua_setglobal(L, name);
    }

    public static nuint lua_strlen(nint L, int i) => lua_objlen(L, i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool lua_isfunction(nint L, int n) => lua_type(L, n) == LUA_TFUNCTION;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool lua_istable(nint L, int n) => lua_type(L, n) == LUA_TTABLE;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool lua_islightuserdata(nint L, int n) => lua_type(L, n) == LUA_TLIGHTUSERDATA;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool lua_isnil(nint L, int n) => lua_type(L, n) == LUA_TNIL;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool lua_isboolean(nint L, int n) => lua_type(L, n) == LUA_TBOOLEAN;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool lua_isthread(nint L, int n) => lua_type(L, n) == LUA_TTHREAD;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool lua_isnone(nint L, int n) => lua_type(L, n) == LUA_TNONE;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool lua_isnoneornil(nint L, int n) => lua_type(L, n) <= 0;

    /// <summary>Pushes a UTF-8 literal (<c>"text"u8</c>) or any byte span, embedded zeros kept.</summary>
    public static void lua_pushliteral(nint L, ReadOnlySpan<byte> s)
    {
        fixed (byte* p = s)
            lua_pushlstring(L, p, (nuint)s.Length);
    }

    /// <summary>May run metamethods of the global table.</summary>
    public static void lua_setglobal(nint L, byte* name) => lua_setfield(L, LUA_GLOBALSINDEX, name);

    /// <summary>May run metamethods of the global table.</summary>
    public static void lua_getglobal(nint L, byte* name) => lua_getfield(L, LUA_GLOBALSINDEX, name);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte* lua_tostring(nint L, int i) => lua_tolstring(L, i, null);

    public static void lua_getregistry(nint L) => lua_pushvalue(L, LUA_REGISTRYINDEX);

    public static int lua_getgccount(nint L) => lua_gc(L, LUA_GCCOUNT, 0);

    /// <summary>Pushes registry[tname].</summary>
    public static void luaL_getmetatable(nint L, byte* tname) => lua_getfield(L, LUA_REGISTRYINDEX, tname);

    public static byte* luaL_typename(nint L, int i) => lua_typename(L, lua_type(L, i));

    /// <summary>Loads and runs a chunk in protected mode (no message handler); 0 on success.</summary>
    public static int luaL_dostring(nint L, byte* s)
    {
        var status = luaL_loadstring(L, s);
        return status != 0 ? status : lua_pcall(L, 0, LUA_MULTRET, 0);
    }

    /// <summary>Converts a stack index relative to the top into an absolute one (pseudo-indices unchanged).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_absindex(nint L, int idx) =>
        idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;
}
