using System.Numerics;
using Engine;
using Tev.Rendering.SRP.SceneModule;

namespace Baker;

/// <summary>
/// Bakes a visibility set against the colliders of its loaded scene: for every cell of the set's box, rays from 8 points
/// in the cell to the 8 corners of each group's renderer bounds; a group is visible from the cell when any ray reaches
/// its corner unblocked. A cell whose sample points all lie inside colliders is inside an occluder and is not baked.
/// Trigger colliders and the group's own colliders do not block. Deterministic. Main thread.
/// </summary>
public static class ScenePVSBake
{
    /// <summary>Where in a cell the 8 sample points sit, per axis: a quarter and three quarters across.</summary>
    private static readonly float[] SampleFractions = [0.25f, 0.75f];

    /// <summary>The baked arrays, as <see cref="ScenePVS"/> stores them.</summary>
    public readonly record struct Result(int BakeCount, byte[] BakeFlags, byte[] VisibleFlags);

    /// <summary>Bakes <paramref name="pvs"/>'s box against every collider on <paramref name="layerMask"/>.</summary>
    public static Result Bake(ScenePVS pvs, int layerMask = Physics.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(pvs);
        if (!pvs.isCellSizeUsable)
            throw new InvalidOperationException($"The visibility set '{pvs.name}' has an unusable cell size {pvs.cellSize}.");
        Physics.SyncTransforms();
        var groups = Targets(pvs.scenePVSRendererGroups ?? []);
        int cx = pvs.cellCountX, cy = pvs.cellCountY, cz = pvs.cellCountZ;
        var cells = cx * cy * cz;
        var bakeFlags = new byte[(cells + 7) / 8];
        var visibleByRank = new List<bool[]>();
        var samples = new List<Vector3>(8);
        var hits = new RaycastHit[16];
        var min = pvs.bounds.min;
        // Bake ranks run in x (outer), y, z (inner) order, as the set looks them up.
        for (var x = 0; x < cx; x++)
        {
            for (var y = 0; y < cy; y++)
            {
                for (var z = 0; z < cz; z++)
                {
                    var cellMin = min + new Vector3(x, y, z) * pvs.cellSize;
                    SamplePoints(cellMin, pvs.cellSize, layerMask, samples);
                    if (samples.Count == 0)
                        continue;
                    var index = pvs.CalculateScenePVSCellIndex(x, y, z);
                    bakeFlags[index / 8] |= (byte)(1 << (index % 8));
                    var visible = new bool[groups.Length];
                    for (var g = 0; g < groups.Length; g++)
                        visible[g] = groups[g] is { } target && IsVisible(samples, target, layerMask, hits);
                    visibleByRank.Add(visible);
                }
            }
        }
        var bakeCount = visibleByRank.Count;
        var visibleFlags = new byte[(int)(((long)bakeCount * groups.Length + 7) / 8)];
        for (var rank = 0; rank < bakeCount; rank++)
        {
            for (var g = 0; g < groups.Length; g++)
            {
                if (!visibleByRank[rank][g])
                    continue;
                var bit = rank + (long)g * bakeCount;
                visibleFlags[bit / 8] |= (byte)(1 << (int)(bit % 8));
            }
        }
        return new Result(bakeCount, bakeFlags, visibleFlags);
    }

    /// <summary>A group's corners and the colliders of its own objects, by group index; null where no group has the index.</summary>
    private sealed record Target(Vector3[] Corners, HashSet<Collider> Own);

    private static Target?[] Targets(ScenePVSRendererGroup?[] groups)
    {
        var count = 0;
        foreach (var group in groups)
        {
            if (!Engine.Object.IsAlive(group))
                continue;
            if (group.groupIndex < 0)
                throw new InvalidOperationException($"The group '{group.name}' has the negative index {group.groupIndex}.");
            count = Math.Max(count, group.groupIndex + 1);
        }
        var targets = new Target?[count];
        foreach (var group in groups)
        {
            if (!Engine.Object.IsAlive(group) || group.renderers is not { } renderers)
                continue;
            if (targets[group.groupIndex] is not null)
                throw new InvalidOperationException($"Two groups share the index {group.groupIndex}.");
            Bounds? box = null;
            var own = new HashSet<Collider>(ReferenceEqualityComparer.Instance);
            foreach (var renderer in renderers)
            {
                if (!Engine.Object.IsAlive(renderer))
                    continue;
                var b = renderer.bounds;
                if (box is { } sofar)
                {
                    sofar.Encapsulate(b);
                    box = sofar;
                }
                else
                {
                    box = b;
                }
                foreach (var collider in renderer.GetComponents<Collider>())
                    own.Add(collider);
            }
            if (box is { } bounds)
                targets[group.groupIndex] = new Target(Corners(bounds.min, bounds.max), own);
        }
        return targets;
    }

    /// <summary>The cell's sample points that lie outside every collider.</summary>
    private static void SamplePoints(Vector3 cellMin, Vector3 cellSize, int layerMask, List<Vector3> samples)
    {
        samples.Clear();
        foreach (var fx in SampleFractions)
        {
            foreach (var fy in SampleFractions)
            {
                foreach (var fz in SampleFractions)
                {
                    var point = cellMin + new Vector3(fx, fy, fz) * cellSize;
                    if (!Physics.CheckSphere(point, 0f, layerMask, QueryTriggerInteraction.Ignore))
                        samples.Add(point);
                }
            }
        }
    }

    private static bool IsVisible(List<Vector3> samples, Target target, int layerMask, RaycastHit[] hits)
    {
        foreach (var from in samples)
        {
            foreach (var to in target.Corners)
            {
                var direction = to - from;
                var distance = direction.Length();
                if (distance <= 0f || IsUnblocked(from, direction / distance, distance, target.Own, layerMask, hits))
                    return true;
            }
        }
        return false;
    }

    private static bool IsUnblocked(Vector3 from, Vector3 direction, float distance, HashSet<Collider> own, int layerMask, RaycastHit[] hits)
    {
        var count = Physics.RaycastNonAlloc(from, direction, hits, distance, layerMask, QueryTriggerInteraction.Ignore);
        for (var i = 0; i < count; i++)
        {
            if (hits[i].collider is not { } collider || !own.Contains(collider))
                return false;
        }
        // A full buffer may have dropped a farther blocker behind the group's own colliders.
        return count < hits.Length;
    }

    private static Vector3[] Corners(Vector3 min, Vector3 max) =>
    [
        new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z),
        new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(min.X, max.Y, max.Z), new(max.X, max.Y, max.Z),
    ];
}
