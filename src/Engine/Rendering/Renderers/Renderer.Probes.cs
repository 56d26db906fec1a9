using Engine.Rendering;

namespace Engine;

public abstract partial class Renderer
{
    /// <summary>
    /// Clears <paramref name="result"/>, then adds every enabled reflection probe whose box meets this renderer's world
    /// bounds, in the order the render context picks probes for "_SpecCube0" and "_SpecCube1" (more important first,
    /// then registry order), each weighted by its share of the bounds volume inside its box, the weights summing to 1.
    /// Probes without a texture are listed too (the context skips those when it writes the slots). Empty when
    /// <see cref="reflectionProbeUsage"/> is off. Main thread; allocates nothing when the list has room.
    /// </summary>
    public void GetClosestReflectionProbes(List<ReflectionProbeBlendInfo> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        if (reflectionProbeUsage == ReflectionProbeUsage.Off)
            return;
        var ordered = ReflectionProbePicking.queryScratch;
        ordered.Clear();
        for (var i = 0; i < ReflectionProbeRegistry.Count; i++)
        {
            var probe = ReflectionProbeRegistry.Get(i);
            if (IsAlive(probe) && probe.isActiveAndEnabled)
                ReflectionProbePicking.InsertByImportance(ordered, ReflectionProbePicking.Describe(probe));
        }
        var b = bounds;
        var total = 0f;
        foreach (var entry in ordered)
        {
            if (!ReflectionProbePicking.Reaches(entry, b))
                continue;
            var share = ReflectionProbePicking.Share(entry.bounds, b);
            result.Add(new ReflectionProbeBlendInfo(entry.reflectionProbe, share));
            total += share;
        }
        ordered.Clear();
        // Boxes that only touch the bounds share nothing; they then blend equally.
        for (var i = 0; i < result.Count; i++)
        {
            var info = result[i];
            info.weight = total > 0f ? info.weight / total : 1f / result.Count;
            result[i] = info;
        }
    }
}
