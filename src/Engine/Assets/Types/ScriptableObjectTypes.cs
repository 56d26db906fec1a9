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
        // Only the engine and assemblies that reference it can define settings types; their type names come from
        // the metadata, so only a type that could be the one named is loaded.
        Type? byShortName = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!EngineAssemblies.MayHoldEngineTypes(assembly))
                continue;
            var index = AssemblyTypeIndex.Of(assembly);
            foreach (var type in index.WithFullName(name))
            {
                if (IsSettingsType(type))
                    return Remember(name, type);
            }
            if (byShortName is null)
                byShortName = index.WithName(name).FirstOrDefault(IsSettingsType);
        }
        return byShortName is null ? null : Remember(name, byShortName);
    }

    private static bool IsSettingsType(Type type) => typeof(ScriptableObject).IsAssignableFrom(type) && !type.IsAbstract;

    private static Type Remember(string name, Type type)
    {
        lock (gate)
            byName.TryAdd(name, type);
        return type;
    }
}
