using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The concrete type names of one loaded assembly, read once from its metadata: full names as
/// <see cref="Type.FullName"/> spells them ("Namespace.Class", nested "Namespace.Outer+Inner") and class names. A type
/// is loaded only when a name that could be it is asked for; loading every type of the assemblies to find one name was
/// a large part of the time to the first frame. Interfaces and abstract types are left out. Any thread.
/// </summary>
internal sealed class AssemblyTypeIndex
{
    private static readonly ConditionalWeakTable<Assembly, AssemblyTypeIndex> indices = new();

    private readonly Module module;
    private readonly Dictionary<string, List<int>> byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<int>> byName = new(StringComparer.Ordinal);

    private AssemblyTypeIndex(Assembly assembly)
    {
        module = assembly.ManifestModule;
        if (EngineAssemblies.TryReadMetadata(assembly, out var reader))
            IndexMetadata(reader);
        else
            IndexTypes(assembly);
    }

    /// <summary>The index of <paramref name="assembly"/>, made on first use.</summary>
    public static AssemblyTypeIndex Of(Assembly assembly) => indices.GetValue(assembly, a => new AssemblyTypeIndex(a));

    /// <summary>The types whose full name is <paramref name="fullName"/>, in definition order; those that fail to load are skipped.</summary>
    public IEnumerable<Type> WithFullName(string fullName) => Load(byFullName, fullName);

    /// <summary>The types whose class name (without namespace or outer type) is <paramref name="name"/>, in definition order.</summary>
    public IEnumerable<Type> WithName(string name) => Load(byName, name);

    private IEnumerable<Type> Load(Dictionary<string, List<int>> index, string name)
    {
        if (!index.TryGetValue(name, out var tokens))
            yield break;
        foreach (var token in tokens)
        {
            if (Resolve(token) is { } type)
                yield return type;
        }
    }

    private Type? Resolve(int token)
    {
        try
        {
            return module.ResolveType(token);
        }
        catch (Exception e) when (e is TypeLoadException or ArgumentException or BadImageFormatException or FileNotFoundException or FileLoadException)
        {
            return null;
        }
    }

    private void IndexMetadata(MetadataReader reader)
    {
        foreach (var handle in reader.TypeDefinitions)
        {
            var definition = reader.GetTypeDefinition(handle);
            if ((definition.Attributes & (TypeAttributes.Interface | TypeAttributes.Abstract)) != 0)
                continue;
            var name = reader.GetString(definition.Name);
            Add(FullName(reader, definition, name), name, MetadataTokens.GetToken(handle));
        }
    }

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

    // Without readable metadata (an assembly loaded from a byte array on some hosts): the types themselves.
    private void IndexTypes(Assembly assembly)
    {
        foreach (var type in EngineAssemblies.TypesOf(assembly))
        {
            if (type.FullName is { } fullName && !type.IsInterface && !type.IsAbstract && type.Module == module)
                Add(fullName, type.Name, type.MetadataToken);
        }
    }

    private void Add(string fullName, string name, int token)
    {
        if (!byFullName.TryGetValue(fullName, out var full))
            byFullName[fullName] = full = new List<int>(1);
        full.Add(token);
        if (!byName.TryGetValue(name, out var plain))
            byName[name] = plain = new List<int>(1);
        plain.Add(token);
    }
}
