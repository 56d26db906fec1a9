using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Collections;
using Engine.Jobs;
using Tev.Rendering.SRP.Culling;

namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// Culls registered boxes for the main camera by distance and by the camera frustum, at the end of the main camera's
/// steps, and tells each box's owner (the actors) when its visibility changed. Owners' reactions cost nothing, so
/// each walked slot costs 1. Main thread.
/// </summary>
public sealed class SceneObjBoundsCullings : BudgetedBoundsCulling<SceneObjBoundsCullings, ICulling>
{
    private NativeArray<Vector4> planes;

    protected override int InitialResultLength => 1024;

    /// <summary>Registers a box; a negative distance culls by the frustum only. Answers the slot index.</summary>
    public int AddCullingBounds(Vector3 center, Vector3 extents, ICulling? cullingObserver, float maxDistance) =>
        AddSlot(new CullingInfo { center = center, extents = extents, cullingObserver = cullingObserver, maxDistance = maxDistance });

    /// <summary>Replaces the geometry and distance (state and owner stay); an index outside the list is ignored.</summary>
    public void UpdateCullingBounds(int index, Vector3 center, Vector3 extents, float maxDistance)
    {
        ref var info = ref SlotOrNull(index);
        if (Unsafe.IsNullRef(ref info))
            return;
        info.center = center;
        info.extents = extents;
        info.maxDistance = maxDistance;
    }

    protected override void CreateNative()
    {
        base.CreateNative();
        planes = new NativeArray<Vector4>(6, Allocator.Persistent);
    }

    protected override void ReleaseNative()
    {
        base.ReleaseNative();
        if (planes.IsCreated)
            planes.Dispose();
    }

    protected override bool TryGetBudget(PipelineContext context, out int budget)
    {
        var setting = context.modulesSetting?.sceneObjBoundsCullingSetting;
        budget = setting?.budgetPerFrame ?? 0;
        return setting is { useBoundsCulling: true };
    }

    protected override int Notify(ICulling observer, bool active, int param)
    {
        if (active)
            observer.InVisible();
        else
            observer.OutVisible();
        return 0;
    }

    protected override JobHandle ScheduleCull(PipelineContext context, JobHandle dependsOn)
    {
        // Written only here, while no job holds the planes.
        Cameras.GetFrustumPlanes(context, planes.AsSpan());
        return new CullJob(cullingJobInfos, results, planes, Cameras.s_cameraPosition)
            .Schedule(cullingJobInfos.Length, JobBatchCount, dependsOn);
    }

    /// <summary>
    /// The distance and frustum test of one batch record: results[i] is 1 when visible, 0 when culled. Public so that
    /// a measurement can run the same test inline.
    /// </summary>
    public struct CullJob : IJobParallelFor
    {
        private readonly NativeList<CullingJobInfo> infos;
        private NativeArray<int> output;
        private readonly NativeArray<Vector4> planes;
        private readonly Vector3 cameraPosition;

        public CullJob(NativeList<CullingJobInfo> infos, NativeArray<int> results, NativeArray<Vector4> planes, Vector3 cameraPosition)
        {
            this.infos = infos;
            output = results;
            this.planes = planes;
            this.cameraPosition = cameraPosition;
        }

        public void Execute(int index)
        {
            ref readonly var info = ref infos.ElementAt(index);
            var culled = info.maxDistance >= 0f && Vector3.DistanceSquared(cameraPosition, info.center) >= info.maxDistance * info.maxDistance;
            output[index] = !culled && CPUCullingUtility.TestPlanesAABB(planes, info.center, info.extents) ? 1 : 0;
        }
    }
}
