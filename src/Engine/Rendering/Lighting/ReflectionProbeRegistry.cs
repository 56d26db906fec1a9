namespace Engine;

/// <summary>
/// Every enabled reflection probe on an active object, in no promised order (a probe that leaves swaps the last one
/// into its place). The render context walks it with <see cref="Count"/> and <see cref="Get"/>. Main thread.
/// </summary>
internal static class ReflectionProbeRegistry
{
    private static readonly List<ReflectionProbe> probes = new();

    /// <summary>Number of listed probes.</summary>
    public static int Count => probes.Count;

    /// <summary>Bumped whenever a probe joins or leaves.</summary>
    public static int Version { get; private set; }

    /// <summary>The listed probe at <paramref name="index"/> (0 ≤ index &lt; <see cref="Count"/>).</summary>
    public static ReflectionProbe Get(int index) => probes[index];

    internal static void Add(ReflectionProbe probe)
    {
        if (probe.registryIndex >= 0)
            return;
        probe.registryIndex = probes.Count;
        probes.Add(probe);
        Version++;
    }

    internal static void Remove(ReflectionProbe probe)
    {
        var index = probe.registryIndex;
        if (index < 0 || index >= probes.Count || !ReferenceEquals(probes[index], probe))
            return;
        var lastIndex = probes.Count - 1;
        var last = probes[lastIndex];
        probes[index] = last;
        last.registryIndex = index;
        probes.RemoveAt(lastIndex);
        probe.registryIndex = -1;
        Version++;
    }
}
