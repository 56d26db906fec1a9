using Lua;

/// <summary>The two registrations made on every new script state. Main thread.</summary>
public static class LuaReRegister
{
    /// <summary>
    /// Registers the engine object's <c>name</c> property in the engine's namespace table and the global class
    /// <c>LuaProfileHooks</c>, through the binding layer. Without it, only the profile marks are published, as
    /// plain functions of a global table (they record nothing).
    /// </summary>
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (LuaBindingHooks.ReRegister is { } register)
        {
            register(state);
            return;
        }
        using var hooks = state.NewTable();
        hooks["AddProfileBeginSample"] = (LuaCSFunction)(L =>
        {
            LuaProfileHooks.AddProfileBeginSample(LuaStack.ReadString(L, 1) ?? string.Empty);
            return 0;
        });
        hooks["AddProfileEndSample"] = (LuaCSFunction)(_ =>
        {
            LuaProfileHooks.AddProfileEndSample();
            return 0;
        });
        state.SetGlobal(nameof(LuaProfileHooks), hooks);
    }
}
