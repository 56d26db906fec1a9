using System.Reflection;

namespace Engine;

/// <summary>
/// The names under which settings types are stored. A type is found by its registered name, else by its full
/// name or plain name among the loaded assemblies (first match in load order). Any thread.
/// </summary>
public static class ScriptableObjectTypes
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> names = new();

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> (its full name by default).</summary>
    public static void Register<T>(string? name = null) where T : ScriptableObject => Register(typeof(T), name);

    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(ScriptableObject).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a ScriptableObject type.", nameof(type));
        name ??= type.FullName ?? type.Name;
        lock (gate)
        {
            byName[name] = type;
            names[type] = name;
        }
    }

    /// <summary>The name a type is stored under.</summary>
    public static string NameOf(Type type)
    {
        lock (gate)
            return names.TryGetValue(type, out var name) ? name : type.FullName ?? type.Name;
    }

    /// <summary>The type stored under <paramref name="name"/>, or null.</summary>
    public static Type? Resolve(string name)
    {
        lock (gate)
        {
            if (byName.TryGetValue(name, out var known))
                return known;
        }
        Type? byShortName = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
                continue;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var t in types)
            {
                if (!typeof(ScriptableObject).IsAssignableFrom(t) || t.IsAbstract)
                    continue;
                if (t.FullName == name)
                    return Remember(name, t);
                if (byShortName is null && t.Name == name)
                    byShortName = t;
            }
        }
        return byShortName is null ? null : Remember(name, byShortName);
    }

    private static Type Remember(string name, Type type)
    {
        lock (gate)
            byName.TryAdd(name, type);
        return type;
    }
}
