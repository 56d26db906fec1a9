using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>Calling a table through its <c>__call</c>, for the beat events.</summary>
internal static class LuaTableCalls
{
    /// <summary>Pushes the traceback handler and the table (Lua passes a called table to its __call first); returns the top to restore.</summary>
    public static int BeginPCallTable(this LuaTable table, out nint L)
    {
        var state = table.State ?? throw new ObjectDisposedException(nameof(LuaTable));
        state.CheckOwner();
        L = state.L;
        var top = lua_gettop(L);
        LuaStack.PushTraceback(L);
        table.Push(L);
        return top;
    }
}
