namespace Lua;

/// <summary>
/// A managed function that Lua can call: reads its arguments from <paramref name="L"/>, pushes its results and
/// returns how many. It may throw; the host turns the exception into a script error. For hot paths prefer an
/// <c>[UnmanagedCallersOnly]</c> function pushed with <see cref="LuaStack.PushFunction"/>.
/// </summary>
public delegate int LuaCSFunction(nint L);
