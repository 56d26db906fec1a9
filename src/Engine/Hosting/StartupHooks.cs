using System.Collections.Concurrent;
using System.Reflection;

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

    private static List<(MethodInfo, RuntimeInitializeLoadType)> Scan(Assembly assembly)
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
            {
                var attribute = method.GetCustomAttribute<RuntimeInitializeOnLoadMethodAttribute>();
                if (attribute is null)
                    continue;
                if (method.GetParameters().Length != 0 || method.ContainsGenericParameters || type.ContainsGenericParameters)
                {
                    Debug.LogWarning($"[EngineRuntime] Start-up hook {type.FullName}.{method.Name} must be static, parameterless and not generic; ignored");
                    continue;
                }
                found.Add((method, attribute.loadType));
            }
        }
        return found;
    }
}
