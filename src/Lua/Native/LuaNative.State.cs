using System.Runtime.InteropServices;

namespace Lua.Native;

public static unsafe partial class LuaNative
{
    /// <summary>A new state with LuaJIT's own allocator, or 0 when memory could not be had.</summary>
    [LibraryImport(LibraryName)]
    public static partial nint luaL_newstate();

    /// <summary>Closes the state; runs pending finalisers in protected mode.</summary>
    [LibraryImport(LibraryName)]
    public static partial void lua_close(nint L);

    /// <summary>The state's allocator function and its user data (LuaJIT's own after <see cref="luaL_newstate"/>).</summary>
    [LibraryImport(LibraryName)]
    public static partial delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint> lua_getallocf(nint L, nint* ud);

    /// <summary>Replaces the allocator; every block is later freed or resized through the new one.</summary>
    [LibraryImport(LibraryName)]
    public static partial void lua_setallocf(nint L, delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint> f, nint ud);

    [LibraryImport(LibraryName)]
    public static partial nint lua_newthread(nint L);

    [LibraryImport(LibraryName)]
    public static partial delegate* unmanaged[Cdecl]<nint, int> lua_atpanic(nint L, delegate* unmanaged[Cdecl]<nint, int> panicf);

    [LibraryImport(LibraryName)]
    public static partial int lua_status(nint L);

    [LibraryImport(LibraryName)]
    public static partial int lua_gc(nint L, int what, int data);

    /// <summary>Opens base, package, table, io, os, string, math, debug, bit, jit and ffi.</summary>
    [LibraryImport(LibraryName)]
    public static partial void luaL_openlibs(nint L);

    [LibraryImport(LibraryName)]
    public static partial int luaJIT_setmode(nint L, int idx, int mode);

    [LibraryImport(LibraryName)]
    public static partial int lua_resume(nint L, int narg);

    [LibraryImport(LibraryName)]
    public static partial int lua_isyieldable(nint L);
}
