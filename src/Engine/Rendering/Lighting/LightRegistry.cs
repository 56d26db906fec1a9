namespace Engine;

/// <summary>
/// Every enabled light on an active object, in no promised order (a light that leaves swaps the last one into its
/// place). The render context walks it with <see cref="Count"/> and <see cref="Get"/> while culling. Main thread.
/// </summary>
internal static class LightRegistry
{
    private static readonly List<Light> lights = new();

    /// <summary>Number of listed lights.</summary>
    public static int Count => lights.Count;

    /// <summary>Bumped whenever a light joins or leaves, so callers can tell their cached lists are stale.</summary>
    public static int Version { get; private set; }

    /// <summary>The listed light at <paramref name="index"/> (0 ≤ index &lt; <see cref="Count"/>).</summary>
    public static Light Get(int index) => lights[index];

    internal static void Add(Light light)
    {
        if (light.registryIndex >= 0)
            return;
        light.registryIndex = lights.Count;
        lights.Add(light);
        Version++;
    }

    internal static void Remove(Light light)
    {
        var index = light.registryIndex;
        if (index < 0 || index >= lights.Count || !ReferenceEquals(lights[index], light))
            return;
        var lastIndex = lights.Count - 1;
        var last = lights[lastIndex];
        lights[index] = last;
        last.registryIndex = index;
        lights.RemoveAt(lastIndex);
        light.registryIndex = -1;
        Version++;
    }
}
