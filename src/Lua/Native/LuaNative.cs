namespace Lua.Native;

/// <summary>
/// The LuaJIT 2.1 C API (Lua 5.1 interface) of Debian's libluajit-5.1-2, declared one to one. A state pointer is a
/// plain <c>nint</c>; C functions are <c>delegate* unmanaged[Cdecl]&lt;nint, int&gt;</c>.
/// </summary>
/// <remarks>
/// Call <see cref="LuaNativeLibrary.Load"/> (every <see cref="LuaState"/> does) before the first call: it opens the
/// library with global symbols and points <see cref="LibraryName"/> at that handle.
/// Functions that raise Lua errors on purpose (<c>lua_error</c>, <c>luaL_error</c>, the <c>luaL_check*</c>,
/// <c>luaL_opt*</c> and <c>luaL_arg*</c> family, <c>luaL_callmeta</c>) are deliberately not declared: a Lua error
/// that unwinds through a C# frame kills the process. Functions below marked "may run metamethods" raise whatever
/// the metamethod raises; call them only on values known to have none, or use the raw forms.
/// </remarks>
public static unsafe partial class LuaNative
{
    /// <summary>The import name that <see cref="LuaNativeLibrary"/> resolves to the globally loaded LuaJIT.</summary>
    public const string LibraryName = "luajit";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;

    public const int LUA_MULTRET = -1;
    public const int LUA_MINSTACK = 20;
    public const int LUA_IDSIZE = 60;

    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;
    /// <summary>LuaJIT's FFI values (boxed int64, pointers, structs): <c>lua_type</c> answers 10 for them.</summary>
    public const int LUA_TCDATA = 10;

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;
    public const int LUA_ERRFILE = 6;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;
    public const int LUA_GCSETPAUSE = 6;
    public const int LUA_GCSETSTEPMUL = 7;
    public const int LUA_GCISRUNNING = 9;

    public const int LUA_HOOKCALL = 0;
    public const int LUA_HOOKRET = 1;
    public const int LUA_HOOKLINE = 2;
    public const int LUA_HOOKCOUNT = 3;
    public const int LUA_HOOKTAILRET = 4;
    public const int LUA_MASKCALL = 1 << LUA_HOOKCALL;
    public const int LUA_MASKRET = 1 << LUA_HOOKRET;
    public const int LUA_MASKLINE = 1 << LUA_HOOKLINE;
    public const int LUA_MASKCOUNT = 1 << LUA_HOOKCOUNT;

    public const int LUAJIT_MODE_ENGINE = 0;
    public const int LUAJIT_MODE_DEBUG = 1;
    public const int LUAJIT_MODE_FUNC = 2;
    public const int LUAJIT_MODE_ALLFUNC = 3;
    public const int LUAJIT_MODE_ALLSUBFUNC = 4;
    public const int LUAJIT_MODE_TRACE = 5;
    public const int LUAJIT_MODE_WRAPCFUNC = 0x10;
    public const int LUAJIT_MODE_OFF = 0x0000;
    public const int LUAJIT_MODE_ON = 0x0100;
    public const int LUAJIT_MODE_FLUSH = 0x0200;
}
