using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>
/// A per-frame beat bound to a script table (<c>UpdateBeat</c>, <c>LateUpdateBeat</c>, <c>FixedUpdateBeat</c>):
/// <see cref="Call(float, float)"/> calls the table (its <c>__call</c>) with the arguments in a protected call. The
/// base script's tables pass them on to their listeners. Main thread.
/// </summary>
public sealed class LuaBeatEvent : IDisposable
{
    private readonly LuaTable table;

    private LuaBeatEvent(string name, LuaTable table)
    {
        Name = name;
        this.table = table;
    }

    /// <summary>The global the beat was bound to.</summary>
    public string Name { get; }

    /// <summary>Binds the beat to the global table <paramref name="tableName"/>.</summary>
    /// <exception cref="LuaException">"Lua table {0} not exists" when the global is not a table.</exception>
    public static LuaBeatEvent Bind(LuaState state, string tableName)
    {
        ArgumentNullException.ThrowIfNull(state);
        var table = state.GetTable(tableName) ?? throw new LuaException($"Lua table {tableName} not exists");
        return new LuaBeatEvent(tableName, table);
    }

    /// <summary>Runs the beat with no arguments (the late beat).</summary>
    /// <exception cref="LuaException">A listener failed; the stack is back where it was.</exception>
    public void Call()
    {
        var top = table.BeginPCallTable(out var L);
        Finish(L, top, 0);
    }

    /// <summary>Runs the beat with one number (the fixed beat: the fixed step time).</summary>
    public void Call(float value)
    {
        var top = table.BeginPCallTable(out var L);
        lua_pushnumber(L, value);
        Finish(L, top, 1);
    }

    /// <summary>Runs the beat with two numbers (the update beat: frame time and unscaled frame time).</summary>
    public void Call(float first, float second)
    {
        var top = table.BeginPCallTable(out var L);
        lua_pushnumber(L, first);
        lua_pushnumber(L, second);
        Finish(L, top, 2);
    }

    public void Dispose() => table.Dispose();

    private static void Finish(nint L, int top, int arguments)
    {
        var status = lua_pcall(L, arguments, 0, top + 1);
        if (status != LUA_OK)
            throw LuaStack.PopError(L, status, top);
        lua_settop(L, top);
    }
}
