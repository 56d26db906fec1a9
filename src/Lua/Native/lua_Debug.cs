using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>The activation record of the 5.1 debug interface, laid out as LuaJIT's lua.h declares it.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct lua_Debug
{
    public int @event;
    public byte* name;
    public byte* namewhat;
    public byte* what;
    public byte* source;
    public int currentline;
    public int nups;
    public int linedefined;
    public int lastlinedefined;
    public fixed byte short_src[LuaNative.LUA_IDSIZE];
    private int i_ci;
}
