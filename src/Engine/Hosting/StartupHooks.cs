using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Engine.Hosting;

/// <summary>
/// Finds the static methods marked <see cref="RuntimeInitializeOnLoadMethodAttribute"/> (one scan per assembly, cached
/// for the process) and runs those of a load type. Main thread, at boot only.
/// </summary>
internal static class StartupHooks
{
    private const BindingFlags StaticMembers = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<Assembly, List<(MethodInfo method, RuntimeInitializeLoadType loadType)>> hooks = new();

    /// <summary>Every hook of the assemblies loaded now.</summary>
    public static List<(MethodInfo method, RuntimeInitializeLoadType loadType)> Find()
    {
        var all = new List<(MethodInfo, RuntimeInitializeLoadType)>();
        foreach (var assembly in EngineAssemblies.Find())
            all.AddRange(hooks.GetOrAdd(assembly, Scan));
        return all;
    }

    /// <summary>Runs the hooks of one load type; a hook that throws is logged and the others still run.</summary>
    public static void Run(List<(MethodInfo method, RuntimeInitializeLoadType loadType)> found, RuntimeInitializeLoadType loadType)
    {
        foreach (var (method, type) in found)
        {
            if (type != loadType)
                continue;
            try
            {
                method.Invoke(null, null);
            }
            catch (TargetInvocationException e)
            {
                Debug.LogError($"[EngineRuntime] Start-up hook {method.DeclaringType?.FullName}.{method.Name} failed: {e.InnerException ?? e}");
            }
        }
    }

    // The scan reads the assembly's attribute table instead of reflecting over every method of every type: building
    // the method objects of a large assembly was a fifth of the time to the first frame.
    private static List<(MethodInfo, RuntimeInitializeLoadType)> Scan(Assembly assembly)
    {
        if (!EngineAssemblies.TryReadMetadata(assembly, out var reader))
            return ScanTypes(assembly);
        var found = new List<(MethodInfo, RuntimeInitializeLoadType)>();
        foreach (var handle in reader.CustomAttributes)
        {
            var attribute = reader.GetCustomAttribute(handle);
            if (attribute.Parent.Kind != HandleKind.MethodDefinition || !NamesHookAttribute(reader, attribute.Constructor))
                continue;
            MethodBase? method;
            try
            {
                method = assembly.ManifestModule.ResolveMethod(MetadataTokens.GetToken(attribute.Parent));
            }
            catch (Exception e) when (e is ArgumentException or TypeLoadException)
            {
                continue;
            }
            if (method is MethodInfo { IsStatic: true } info)
                Add(found, info);
        }
        return found;
    }

    // By name only: the attribute read in Add decides, so a look-alike type of another assembly is not taken.
    private static bool NamesHookAttribute(MetadataReader reader, EntityHandle constructor)
    {
        StringHandle name, space;
        switch (constructor.Kind)
        {
            case HandleKind.MemberReference:
                var parent = reader.GetMemberReference((MemberReferenceHandle)constructor).Parent;
                if (parent.Kind != HandleKind.TypeReference)
                    return false;
                var reference = reader.GetTypeReference((TypeReferenceHandle)parent);
                (name, space) = (reference.Name, reference.Namespace);
                break;
            case HandleKind.MethodDefinition:
                var definition = reader.GetTypeDefinition(reader.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType());
                (name, space) = (definition.Name, definition.Namespace);
                break;
            default:
                return false;
        }
        return reader.StringComparer.Equals(name, nameof(RuntimeInitializeOnLoadMethodAttribute))
            && reader.StringComparer.Equals(space, typeof(RuntimeInitializeOnLoadMethodAttribute).Namespace!);
    }

    // An assembly without readable metadata: every static method of every type.
    private static List<(MethodInfo, RuntimeInitializeLoadType)> ScanTypes(Assembly assembly)
    {
        var found = new List<(MethodInfo, RuntimeInitializeLoadType)>();
        foreach (var type in EngineAssemblies.TypesOf(assembly))
        {
            MethodInfo[] methods;
            try
            {
                methods = type.GetMethods(StaticMembers);
            }
            catch (TypeLoadException)
            {
                continue;
            }
            foreach (var method in methods)
                Add(found, method);
        }
        return found;
    }

    private static void Add(List<(MethodInfo, RuntimeInitializeLoadType)> found, MethodInfo method)
    {
        var attribute = method.GetCustomAttribute<RuntimeInitializeOnLoadMethodAttribute>();
        if (attribute is null)
            return;
        var type = method.DeclaringType;
        if (method.GetParameters().Length != 0 || method.ContainsGenericParameters || type is null || type.ContainsGenericParameters)
        {
            Debug.LogWarning($"[EngineRuntime] Start-up hook {type?.FullName}.{method.Name} must be static, parameterless and not generic; ignored");
            return;
        }
        found.Add((method, attribute.loadType));
    }
}
