using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Hook mask bit: function calls.</summary>
    public const int HookMaskCall = LUA_MASKCALL;

    /// <summary>Hook mask bit: function returns.</summary>
    public const int HookMaskReturn = LUA_MASKRET;

    /// <summary>Hook mask bit: each new line.</summary>
    public const int HookMaskLine = LUA_MASKLINE;

    /// <summary>Hook mask bit: every count instructions.</summary>
    public const int HookMaskCount = LUA_MASKCOUNT;

    private delegate*<nint, LuaDebugRecord, void> hook;

    /// <summary>
    /// Installs <paramref name="handler"/> as the state's debug hook (null removes it) for the events in
    /// <paramref name="mask"/>, and every <paramref name="count"/> instructions with <see cref="HookMaskCount"/>.
    /// The handler runs inside script execution on the main thread; an exception it lets out is logged and goes no
    /// further. Main thread.
    /// </summary>
    public void SetHook(delegate*<nint, LuaDebugRecord, void> handler, int mask, int count = 0)
    {
        CheckOwner();
        hook = handler;
        if (handler == null)
            lua_sethook(main, null, 0, 0);
        else
            lua_sethook(main, &DispatchHook, mask, count);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DispatchHook(nint L, lua_Debug* ar)
    {
        try
        {
            var handler = FromLua(L).hook;
            if (handler != null)
                handler(L, new LuaDebugRecord(L, ar));
        }
        catch (Exception e)
        {
            Engine.Debug.LogError("[LuaState] debug hook: " + e);
        }
    }
}
