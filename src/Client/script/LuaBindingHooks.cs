using Lua;

/// <summary>
/// Where the client's bound classes plug into start-up. The binding list of the client (its generated <c>Bind</c>)
/// is installed here by the client's binding part; while a hook is unset its step registers nothing more than the
/// binding layer's own library. Main thread.
/// </summary>
public static class LuaBindingHooks
{
    /// <summary>Registers every bound class of the client and its delegate adapters in a new state.</summary>
    public static Action<LuaState>? Register;

    /// <summary>
    /// The extra registrations made on every new state: the engine object's <c>name</c> property in the engine's
    /// namespace table and the class <c>LuaProfileHooks</c>. Unset, the profile marks are published as plain functions.
    /// </summary>
    public static Action<LuaState>? ReRegister;
}
