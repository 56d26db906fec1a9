using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;

namespace Engine;

/// <summary>
/// The assemblies that may hold engine types (components, start-up hooks): the engine and every loaded assembly that
/// references it, after loading the non-framework references of the entry assembly so that scripts nobody has touched yet
/// are found. Done when asked (boot, first registry lookup), never per frame.
/// </summary>
internal static class EngineAssemblies
{
    private static readonly string engineName = typeof(Object).Assembly.GetName().Name!;

    public static List<Assembly> Find()
    {
        var visited = new HashSet<string>(StringComparer.Ordinal);
        var entry = Assembly.GetEntryAssembly();
        if (entry is not null)
            LoadReferences(entry, visited);
        var result = new List<Assembly>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (MayHoldEngineTypes(assembly))
                result.Add(assembly);
        }
        return result;
    }

    /// <summary>All types of an assembly that could be loaded; a type that fails to load is skipped.</summary>
    public static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }

    /// <summary>A reader over the metadata of a loaded assembly, without loading any of its types.</summary>
    public static unsafe bool TryReadMetadata(Assembly assembly, [NotNullWhen(true)] out MetadataReader? reader)
    {
        reader = null;
        if (assembly.IsDynamic || !assembly.TryGetRawMetadata(out var blob, out var length))
            return false;
        reader = new MetadataReader(blob, length);
        return true;
    }

    /// <summary>The engine itself, or a static assembly outside the framework that references the engine.</summary>
    public static bool MayHoldEngineTypes(Assembly assembly)
    {
        if (assembly.IsDynamic)
            return false;
        var name = assembly.GetName().Name;
        if (name == engineName)
            return true;
        if (IsFramework(name))
            return false;
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            if (reference.Name == engineName)
                return true;
        }
        return false;
    }

    private static void LoadReferences(Assembly assembly, HashSet<string> visited)
    {
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            if (reference.Name is not { } name || IsFramework(name) || !visited.Add(name))
                continue;
            Assembly loaded;
            try
            {
                loaded = Assembly.Load(reference);
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                continue;
            }
            LoadReferences(loaded, visited);
        }
    }

    private static bool IsFramework(string? name) =>
        name is null
        || name.StartsWith("System", StringComparison.Ordinal)
        || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name.StartsWith("xunit", StringComparison.Ordinal)
        || name.StartsWith("testhost", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard" or "WindowsBase";
}
