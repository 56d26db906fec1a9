using Lua;
using Lua.Binding;

/// <summary>
/// The two registrations made on every new state before anything else (<see cref="LuaReRegister"/>): the engine
/// object with its <c>name</c> property and <c>LuaProfileHooks</c> in the global table. <see cref="LuaBinder"/>
/// binds the engine object in full later; that registration replaces this one.
/// </summary>
[LuaBind(typeof(Engine.Object), Only = ["name"])]
[LuaBind(typeof(LuaProfileHooks), Name = "LuaProfileHooks")]
[LuaBindings(ReportTime = false)]
public static partial class LuaReRegisterBindings;
