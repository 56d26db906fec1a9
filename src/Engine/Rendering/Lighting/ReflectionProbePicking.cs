using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// How probes are picked for a renderer, shared by the render context's per-object reflection data and by
/// <see cref="Renderer.GetClosestReflectionProbes"/>: probes in order of importance (equal ones in registry order),
/// those whose box meets the renderer's world bounds. Main thread.
/// </summary>
internal static class ReflectionProbePicking
{
    /// <summary>Scratch list of the blend query; kept so that steady calls allocate nothing.</summary>
    internal static readonly List<VisibleReflectionProbe> queryScratch = [];

    /// <summary>What a cull or a query copies out of a probe.</summary>
    public static VisibleReflectionProbe Describe(ReflectionProbe probe) => new()
    {
        reflectionProbe = probe,
        bounds = probe.bounds,
        center = probe.center,
        localToWorldMatrix = Matrix4x4.CreateTranslation(probe.transform.position),
        hdrData = probe.textureHDRDecodeValues,
        blendDistance = probe.blendDistance,
        importance = probe.importance,
        isBoxProjection = probe.boxProjection,
    };

    /// <summary>Adds the probe after every probe at least as important, before the less important ones.</summary>
    public static void InsertByImportance(List<VisibleReflectionProbe> ordered, in VisibleReflectionProbe entry)
    {
        var at = ordered.Count;
        while (at > 0 && ordered[at - 1].importance < entry.importance)
            at--;
        ordered.Insert(at, entry);
    }

    /// <summary>Whether the probe's box reaches a renderer with these world bounds.</summary>
    public static bool Reaches(in VisibleReflectionProbe probe, in Bounds rendererBounds) => probe.bounds.Intersects(rendererBounds);

    /// <summary>
    /// The part of the renderer's bounds volume inside the probe's box, 0 to 1. An axis along which the bounds are flat
    /// counts as wholly inside, so flat renderers (a ground quad) still get shares by area.
    /// </summary>
    public static float Share(in Bounds probeBox, in Bounds rendererBounds)
    {
        var share = 1f;
        var pMin = probeBox.min;
        var pMax = probeBox.max;
        var rMin = rendererBounds.min;
        var rMax = rendererBounds.max;
        for (var axis = 0; axis < 3; axis++)
        {
            var size = rMax[axis] - rMin[axis];
            if (size <= 0f)
                continue;
            var overlap = MathF.Min(pMax[axis], rMax[axis]) - MathF.Max(pMin[axis], rMin[axis]);
            share *= Math.Clamp(overlap / size, 0f, 1f);
        }
        return share;
    }
}
