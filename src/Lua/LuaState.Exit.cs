using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Lua.Native.LuaNative;

namespace Lua;

// os.exit: LuaJIT's own ends the process from C, past every .NET shutdown step, so what the application keeps in
// memory (preferences, buffered log lines) and what the host writes at the end (its summary, a screenshot, a sound
// file) would be lost. This one asks the host's normal quit instead: the run ends after the current frame.
public sealed unsafe partial class LuaState
{
    private void InstallExit()
    {
        var top = lua_gettop(main);
        lua_pushliteral(main, "os"u8);
        lua_rawget(main, LUA_GLOBALSINDEX);
        if (lua_type(main, -1) == LUA_TTABLE)
        {
            lua_pushliteral(main, "exit"u8);
            LuaStack.PushFunction(main, &Exit);
            lua_rawset(main, -3);
        }
        lua_settop(main, top);
    }

    /// <summary>
    /// <c>os.exit([code])</c>: true or none is 0, false is 1, a number is that code. Asks the application to quit with
    /// the code, which no quit handler can cancel; the call returns, the current frame ends, and the host then stops
    /// the way any quit does (the game's stop, the preferences saved, the process's exit code).
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Exit(nint L)
    {
        try
        {
            var code = lua_type(L, 1) switch
            {
                LUA_TNONE or LUA_TNIL => 0,
                LUA_TBOOLEAN => lua_toboolean(L, 1) != 0 ? 0 : 1,
                LUA_TNUMBER => (int)lua_tonumber(L, 1),
                _ => throw new LuaException($"bad argument #1 to 'exit' (number expected, got {LuaStack.TypeName(L, 1)})"),
            };
            Engine.Debug.Log($"[LuaState] os.exit({code})");
            Engine.Application.QuitNow(code);
            return 0;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }
}
