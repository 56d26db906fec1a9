namespace Lua.Binding;

/// <summary>
/// On a binding list: <see cref="Type"/> is a byte-buffer value that travels as a Lua string. Scripts receive a copy
/// of its bytes as a string; a string passed where one is expected is copied into a new value. The type needs a
/// public <c>ReadOnlySpan&lt;byte&gt; Span</c> property and a public constructor taking a <c>byte[]</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class LuaStringValueAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}
