using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine.Serialization;

/// <summary>
/// Names of component types in scene files. On first lookup the loaded assemblies that reference the engine are scanned
/// once: every non-abstract, non-generic component type is known by its full name ("Namespace.Class", nested types
/// "Namespace.Outer+Inner") and, when no other type shares it, by its class name. Names not found trigger a scan of
/// assemblies loaded since. <see cref="Register{T}"/> adds names that win over scanned ones. Any thread.
/// The scan indexes type names from the assemblies' metadata (<see cref="AssemblyTypeIndex"/>); a type is loaded only
/// when a name that could be it is looked up.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, Type> explicitNames = new(StringComparer.Ordinal);
    // The scanned assemblies' type names, in scan order.
    private static readonly List<AssemblyTypeIndex> indices = new();
    // What a name resolved to (null: no component type, or for a class name more than one); cleared by each scan.
    private static readonly Dictionary<string, Type?> fullNames = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type?> shortNames = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> scanned = new();

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> (in addition to its scanned names).</summary>
    public static void Register<T>(string name) where T : Component => Register(typeof(T), name);

    /// <inheritdoc cref="Register{T}"/>
    /// <exception cref="ArgumentException">The type is not an addable component type, or the name is empty.</exception>
    public static void Register(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!IsComponentType(type))
            throw new ArgumentException($"{type.FullName} is not a non-abstract component type.", nameof(type));
        lock (gate)
            explicitNames[name] = type;
    }

    /// <summary>The component type registered or scanned under <paramref name="name"/>.</summary>
    public static bool TryGetType(string name, [NotNullWhen(true)] out Type? type)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            if (Lookup(name, out type) || (ScanNewAssemblies() && Lookup(name, out type)))
                return type is not null;
            return false;
        }
    }

    /// <summary>The name written for <paramref name="type"/>: its full name.</summary>
    public static string GetName(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.FullName ?? type.Name;
    }

    private static bool Lookup(string name, [NotNullWhen(true)] out Type? type)
    {
        if (explicitNames.TryGetValue(name, out type))
            return true;
        if (!fullNames.TryGetValue(name, out type))
            fullNames[name] = type = FirstComponent(name);
        if (type is not null)
            return true;
        if (!shortNames.TryGetValue(name, out type))
            shortNames[name] = type = OnlyComponent(name);
        return type is not null;
    }

    private static Type? FirstComponent(string fullName)
    {
        foreach (var index in indices)
        {
            foreach (var type in index.WithFullName(fullName))
            {
                if (IsComponentType(type))
                    return type;
            }
        }
        return null;
    }

    // A class name shared by two component types names neither.
    private static Type? OnlyComponent(string name)
    {
        Type? found = null;
        foreach (var index in indices)
        {
            foreach (var type in index.WithName(name))
            {
                if (!IsComponentType(type) || type == found)
                    continue;
                if (found is not null)
                    return null;
                found = type;
            }
        }
        return found;
    }

    /// <summary>Indexes assemblies not seen yet; true when there were any.</summary>
    private static bool ScanNewAssemblies()
    {
        var any = false;
        foreach (var assembly in EngineAssemblies.Find())
        {
            if (!scanned.Add(assembly))
                continue;
            any = true;
            indices.Add(AssemblyTypeIndex.Of(assembly));
        }
        if (any)
        {
            fullNames.Clear();
            shortNames.Clear();
        }
        return any;
    }

    private static bool IsComponentType(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters;
}
