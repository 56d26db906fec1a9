namespace Lua.Binding;

/// <summary>Keeps a public member of a bound class away from scripts.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor, Inherited = false)]
public sealed class LuaHideAttribute : Attribute
{
}
