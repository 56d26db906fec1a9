namespace Lua.Binding;

/// <summary>
/// One line of a binding list (<see cref="LuaBindingsAttribute"/>): binds <see cref="Type"/> to scripts. A class or
/// struct shows its public constructors (<c>New</c>), methods, properties, fields, events, indexer and constants;
/// a static class of extension methods also shows them as methods of the extended objects; an enum becomes a table
/// of numbers; a delegate type becomes a constructor from a Lua function.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class LuaBindAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;

    /// <summary>The dotted path scripts see; by default the namespace and the type's name ("Engine.GameObject").</summary>
    public string? Name { get; set; }

    /// <summary>When set, only these members are bound (by C# name; "New" for constructors).</summary>
    public string[]? Only { get; set; }

    /// <summary>Members left out (by C# name; "New" for constructors).</summary>
    public string[]? Except { get; set; }

    /// <summary>Registered through the preload table: bound when scripts first require it or an object of it is pushed.</summary>
    public bool Lazy { get; set; }

    /// <summary>
    /// Members called from scripts directly through the FFI (several times cheaper than a C API call), by C# name.
    /// Only members that never use the script state may be listed: plain number, boolean or engine-value work
    /// that raises no event a script listens to and calls no script. A listed member that tries is stopped with
    /// an error for the script. A listed member whose shape has no direct form is a build error (LUAB007).
    /// </summary>
    public string[]? Direct { get; set; }
}
