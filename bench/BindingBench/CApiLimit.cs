using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua;
using static Lua.Native.LuaNative;

namespace BindingBench;

/// <summary>
/// The floor of a method call through the Lua C API: a userdata whose metatable's <c>__index</c> is a table holding
/// a bare C function that adds its two numbers, with no checks and no error handling. The instance method's goal is
/// set against it.
/// </summary>
internal static unsafe class CApiLimit
{
    /// <summary>Defines the global <c>raw</c> (the userdata) in <paramref name="state"/>.</summary>
    public static void Install(LuaState state)
    {
        var L = state.L;
        var top = lua_gettop(L);
        lua_newuserdata(L, 8);
        lua_createtable(L, 0, 1);
        lua_createtable(L, 0, 1);
        lua_pushcfunction(L, &Add);
        lua_setfield(L, -2, (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetReference("Add\0"u8)));
        lua_setfield(L, -2, (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetReference("__index\0"u8)));
        lua_setmetatable(L, -2);
        lua_setglobal(L, (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetReference("raw\0"u8)));
        lua_settop(L, top);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(nint L)
    {
        lua_pushnumber(L, lua_tonumber(L, 2) + lua_tonumber(L, 3));
        return 1;
    }
}
