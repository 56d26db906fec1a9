namespace Engine;

/// <summary>
/// Advances every enabled particle system and trail once per frame (and gives lines and trails their fallback material), after LateUpdate and before rendering, by its own clock
/// (scaled or unscaled time times its simulation speed). The hook is installed once per process. Main thread.
/// </summary>
internal static class ParticleSimulation
{
    private static readonly List<ParticleSystem> systems = new();
    private static readonly List<RibbonRenderer> ribbons = new();
    private static bool installed;

    internal static void EnsureInstalled()
    {
        if (installed)
            return;
        installed = true;
        // Registered by name, so materials that name it from a bundle find it.
        _ = ParticleShaders.Unlit;
        PlayerLoop.PreRender.Add(StepAll);
    }

    internal static void Add(ParticleSystem system)
    {
        if (!systems.Contains(system))
            systems.Add(system);
    }

    internal static void Remove(ParticleSystem system) => systems.Remove(system);

    internal static void Add(RibbonRenderer ribbon)
    {
        if (!ribbons.Contains(ribbon))
            ribbons.Add(ribbon);
    }

    internal static void Remove(RibbonRenderer ribbon) => ribbons.Remove(ribbon);

    private static void StepAll()
    {
        // A system's stop action may destroy or disable it (and so remove it) while the list is walked.
        for (var i = systems.Count - 1; i >= 0; i--)
        {
            if (i >= systems.Count)
                continue;
            var system = systems[i];
            if (!Object.IsAlive(system))
            {
                systems.RemoveAt(i);
                continue;
            }
            system.FrameStep();
            system.GetComponent<ParticleSystemRenderer>()?.EnsureMaterial();
        }
        // Trails and lines after the systems, from the back: an autodestructing trail leaves the list as it goes.
        for (var i = ribbons.Count - 1; i >= 0; i--)
        {
            if (i >= ribbons.Count)
                continue;
            var ribbon = ribbons[i];
            if (!Object.IsAlive(ribbon))
            {
                ribbons.RemoveAt(i);
                continue;
            }
            ribbon.EnsureMaterial();
            if (ribbon is TrailRenderer trail)
                trail.FrameStep();
        }
    }
}
