namespace Lua.Binding;

/// <summary>
/// Marks a static partial class as a binding list. The source generator reads the <see cref="LuaBindAttribute"/>
/// and <see cref="LuaStringValueAttribute"/> on it and adds <c>public static void Bind(LuaState state)</c>, which
/// registers every listed class, the delegate types and enums their members use, and the delegate adapters.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaBindingsAttribute : Attribute
{
    /// <summary>Whether <c>Bind</c> logs "Register lua type cost time: {0}" with the seconds it took.</summary>
    public bool ReportTime { get; set; } = true;
}
