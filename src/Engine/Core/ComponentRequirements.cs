using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The component types a component type requires (its <see cref="RequireComponentAttribute"/>s and its bases', in
/// attribute order), read once per type: reading the attributes for every added component parsed their type
/// arguments again each time, a visible part of loading a scene. Any thread.
/// </summary>
internal static class ComponentRequirements
{
    private static readonly ConcurrentDictionary<Type, Type[]> byType = new();

    public static Type[] Of(Type componentType) => byType.GetOrAdd(componentType, Read);

    private static Type[] Read(Type componentType) =>
        componentType.GetCustomAttributes<RequireComponentAttribute>(inherit: true).SelectMany(r => r.Types).ToArray();
}
