using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Collections;
using Engine.Jobs;

namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// Culls registered boxes for the main camera by distance and by projected size, at the end of the main camera's
/// steps, and tells each box's owner (the effect renderers) when its visibility changed. Main thread.
/// </summary>
public sealed class BoundsCullings : BudgetedBoundsCulling<BoundsCullings, IBoundsCullingObserver>
{
    protected override int InitialResultLength => 2048;

    /// <summary>Registers a box; answers its slot index, kept for the whole registration.</summary>
    public int AddCullingBounds(Vector3 center, Vector3 extents, float cullingNear, float maxDistance, float sizeCulling,
        IBoundsCullingObserver? cullingObserver, int observeParam) =>
        AddSlot(new CullingInfo
        {
            center = center,
            extents = extents,
            cullingNear = cullingNear,
            maxDistance = maxDistance,
            sizeCulling = sizeCulling,
            cullingObserver = cullingObserver,
            observeParam = observeParam,
        });

    /// <summary>Replaces the geometry and thresholds (state and owner stay); an index outside the list is ignored.</summary>
    public void UpdateCullingBounds(int index, Vector3 center, Vector3 extents, float cullingNear, float maxDistance, float sizeCulling)
    {
        ref var info = ref SlotOrNull(index);
        if (Unsafe.IsNullRef(ref info))
            return;
        info.center = center;
        info.extents = extents;
        info.cullingNear = cullingNear;
        info.maxDistance = maxDistance;
        info.sizeCulling = sizeCulling;
    }

    protected override bool TryGetBudget(PipelineContext context, out int budget)
    {
        var setting = context.modulesSetting?.boundsCPUCulling;
        budget = setting?.budgetPerFrame ?? 0;
        return setting is { useBoundsCpuCulling: true };
    }

    protected override int Notify(IBoundsCullingObserver observer, bool active, int param) => observer.OnCullingInvoke(active, param);

    protected override JobHandle ScheduleCull(PipelineContext context, JobHandle dependsOn) =>
        new CullJob(cullingJobInfos, results, Cameras.cameraCullingPosition, context.camera?.fieldOfView ?? 60f)
            .Schedule(cullingJobInfos.Length, JobBatchCount, dependsOn);

    /// <summary>
    /// The distance and screen-size test of one batch record: results[i] is 1 when visible, 0 when culled. Public so
    /// that a measurement can run the same test inline.
    /// </summary>
    public struct CullJob : IJobParallelFor
    {
        private const float Deg2Rad = 0.017453292f;

        private readonly NativeList<CullingJobInfo> infos;
        private NativeArray<int> output;
        private readonly Vector3 cameraPosition;
        private readonly float tanHalfFov;

        public CullJob(NativeList<CullingJobInfo> infos, NativeArray<int> results, Vector3 cameraPosition, float fieldOfView)
        {
            this.infos = infos;
            output = results;
            this.cameraPosition = cameraPosition;
            tanHalfFov = MathF.Tan(fieldOfView * Deg2Rad * 0.5f);
        }

        public void Execute(int index)
        {
            ref readonly var info = ref infos.ElementAt(index);
            var d2 = Vector3.DistanceSquared(cameraPosition, info.center);
            int visible;
            if (d2 >= info.maxDistance * info.maxDistance)
                visible = 0;
            else if (d2 <= info.cullingNear * info.cullingNear)
                visible = 1;
            else
            {
                var e = MathF.Max(info.extents.X, MathF.Max(info.extents.Y, info.extents.Z));
                visible = e / (MathF.Sqrt(d2) * tanHalfFov) > info.sizeCulling ? 1 : 0;
            }
            output[index] = visible;
        }
    }
}
