using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Engine.Serialization;

/// <summary>
/// Names of component types in scene files. On first lookup the loaded assemblies that reference the engine are scanned
/// once: every non-abstract, non-generic component type is known by its full name ("Namespace.Class", nested types
/// "Namespace.Outer+Inner") and, when no other type shares it, by its class name. Names not found trigger a scan of
/// assemblies loaded since. <see cref="Register{T}"/> adds names that win over scanned ones. Any thread.
/// The scan indexes type names from the assemblies' metadata; a type is loaded only when a name that could be it is
/// looked up (loading every type of the client assembly was a tenth of the time to the first frame).
/// </summary>
public static class ComponentRegistry
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, Type> explicitNames = new(StringComparer.Ordinal);
    // Type definitions by name, from every scanned assembly in scan order.
    private static readonly Dictionary<string, List<(Module module, int token)>> fullIndex = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<(Module module, int token)>> shortIndex = new(StringComparer.Ordinal);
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
        if (!fullIndex.TryGetValue(fullName, out var candidates))
            return null;
        foreach (var candidate in candidates)
        {
            if (Resolve(candidate) is { } type && IsComponentType(type))
                return type;
        }
        return null;
    }

    // A class name shared by two component types names neither.
    private static Type? OnlyComponent(string name)
    {
        if (!shortIndex.TryGetValue(name, out var candidates))
            return null;
        Type? found = null;
        foreach (var candidate in candidates)
        {
            if (Resolve(candidate) is not { } type || !IsComponentType(type) || type == found)
                continue;
            if (found is not null)
                return null;
            found = type;
        }
        return found;
    }

    private static Type? Resolve((Module module, int token) candidate)
    {
        try
        {
            return candidate.module.ResolveType(candidate.token);
        }
        catch (Exception e) when (e is TypeLoadException or ArgumentException or BadImageFormatException or FileNotFoundException or FileLoadException)
        {
            return null;
        }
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
            if (EngineAssemblies.TryReadMetadata(assembly, out var reader))
                IndexMetadata(assembly.ManifestModule, reader);
            else
                IndexTypes(assembly);
        }
        if (any)
        {
            fullNames.Clear();
            shortNames.Clear();
        }
        return any;
    }

    private static void IndexMetadata(Module module, MetadataReader reader)
    {
        foreach (var handle in reader.TypeDefinitions)
        {
            var definition = reader.GetTypeDefinition(handle);
            // Interfaces and generic definitions are never components.
            if ((definition.Attributes & (TypeAttributes.Interface | TypeAttributes.Abstract)) != 0 || definition.GetGenericParameters().Count != 0)
                continue;
            var name = reader.GetString(definition.Name);
            Add(FullName(reader, definition, name), name, (module, MetadataTokens.GetToken(handle)));
        }
    }

    // As Type.FullName spells it: "Namespace.Class", nested types "Namespace.Outer+Inner".
    private static string FullName(MetadataReader reader, TypeDefinition definition, string name)
    {
        var declaring = definition.GetDeclaringType();
        if (!declaring.IsNil)
        {
            var outer = reader.GetTypeDefinition(declaring);
            return FullName(reader, outer, reader.GetString(outer.Name)) + "+" + name;
        }
        return definition.Namespace.IsNil ? name : reader.GetString(definition.Namespace) + "." + name;
    }

    private static void IndexTypes(Assembly assembly)
    {
        foreach (var type in EngineAssemblies.TypesOf(assembly))
        {
            if (type.FullName is { } fullName)
                Add(fullName, type.Name, (type.Module, type.MetadataToken));
        }
    }

    private static void Add(string fullName, string name, (Module module, int token) candidate)
    {
        if (!fullIndex.TryGetValue(fullName, out var full))
            fullIndex[fullName] = full = new List<(Module, int)>(1);
        full.Add(candidate);
        if (!shortIndex.TryGetValue(name, out var byName))
            shortIndex[name] = byName = new List<(Module, int)>(1);
        byName.Add(candidate);
    }

    private static bool IsComponentType(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters;
}
