namespace Engine;

/// <summary>
/// Every enabled renderer on an active object in a scene, in no promised order (a renderer that leaves swaps the last
/// one into its place, so joining and leaving are O(1)). The render context walks it with <see cref="Count"/> and
/// <see cref="Get"/> while culling. Main thread.
/// </summary>
internal static class RendererRegistry
{
    private static readonly List<Renderer> renderers = new();

    /// <summary>Number of listed renderers.</summary>
    public static int Count => renderers.Count;

    /// <summary>Bumped whenever a renderer joins or leaves, so callers can tell their cached lists are stale.</summary>
    public static int Version { get; private set; }

    /// <summary>The listed renderer at <paramref name="index"/> (0 ≤ index &lt; <see cref="Count"/>).</summary>
    public static Renderer Get(int index) => renderers[index];

    internal static void Add(Renderer renderer)
    {
        if (renderer.registryIndex >= 0)
            return;
        renderer.registryIndex = renderers.Count;
        renderers.Add(renderer);
        Version++;
    }

    internal static void Remove(Renderer renderer)
    {
        var index = renderer.registryIndex;
        if (index < 0 || index >= renderers.Count || !ReferenceEquals(renderers[index], renderer))
            return;
        var lastIndex = renderers.Count - 1;
        var last = renderers[lastIndex];
        renderers[index] = last;
        last.registryIndex = index;
        renderers.RemoveAt(lastIndex);
        renderer.registryIndex = -1;
        Version++;
    }
}
