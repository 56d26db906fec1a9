/*
 * Checks the distance and plane test that runs as a job, the slots that hold culling groups, and
 * the frame-by-frame hand-back of results to observers. The job tests go through RunJob, which
 * builds its own native lists and waits for the job, so they don't touch the shared cullings
 * object. The other tests register groups on that object and drive it with Culling, reading the
 * order of events from strings that Observer adds to a list. Culling first serves groups up to the
 * cost budget and schedules the next job once the walk over the groups has ended.
 */
using System.Numerics;
using Engine;
using Engine.Collections;
using Engine.Jobs;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Terrain;

namespace Client.Tests.Scene.Terrain;

/// <summary>The detail culling job, group slots and the budgeted hand-back of results.</summary>
[Collection("Engine")]
public sealed class TerrainDetailCullingsTests : IDisposable
{
    private readonly DetailScene scene = new();
    private readonly TerrainDetailCullings cullings = new();

    public TerrainDetailCullingsTests() => cullings.Initialize();

    public void Dispose()
    {
        cullings.Dispose();
        scene.Dispose();
    }

    /// <summary>
    /// Records the slice it is handed as name:offset+length and returns a fixed cost, which the
    /// caller charges against the frame's budget. The tests can thus read both the order of service
    /// and the offsets in force at that moment.
    /// </summary>
    private sealed class Observer(List<string> calls, string name, int cost) : ITerrainDetailObserver
    {
        public int OnCullingInvoke(NativeList<Vector3> results, int offset, int length)
        {
            calls.Add($"{name}:{offset}+{length}");
            return cost;
        }
    }

    /// <summary>
    /// A plane with a zero normal and w = 1 gives a signed distance of 1 for any point, so distance
    /// alone decides visibility.
    /// </summary>
    private static Vector4[] AllPass => [.. Enumerable.Repeat(new Vector4(0f, 0f, 0f, 1f), 6)];

    /// <summary>
    /// Runs the job once over the points, seen from the origin, and returns a copy of the results.
    /// In each result X is visibility, Y is 3 * mesh level + shader level, and Z is 1 when X or Y
    /// differs from the value already in the list. Passing an earlier result as previous therefore
    /// tests change detection; without it the seed X of -1 matches no real outcome, so every point
    /// reports a change.
    /// </summary>
    private static Vector3[] RunJob(Vector3[] points, Vector4[] planeValues, float maxDistance, Vector3[]? previous = null)
    {
        var infos = new NativeList<TerrainDetailCullings.DetailInfo>(Allocator.Persistent);
        var results = new NativeList<Vector3>(Allocator.Persistent);
        var planes = new NativeArray<Vector4>(planeValues, Allocator.Persistent);
        try
        {
            for (var i = 0; i < points.Length; i++)
            {
                infos.Add(new TerrainDetailCullings.DetailInfo { position = points[i], extent = new Vector3(0.5f) });
                results.Add(previous?[i] ?? new Vector3(-1f, 0f, 1f));
            }
            var job = new TerrainDetailCullings.CullJob
            {
                resultList = results, detailInfos = infos, planes = planes, cameraPos = Vector3.Zero, maxDistance = maxDistance,
                meshLodDistance = new Vector2(200f, 300f), shaderLodDistance = new Vector2(200f, 300f), useMeshLod = true,
            };
            // Complete blocks until the job has finished, so the results can be read here and the
            // native memory freed in the finally block.
            job.Schedule(points.Length, 32).Complete();
            return results.AsSpan().ToArray();
        }
        finally
        {
            infos.Dispose();
            results.Dispose();
            planes.Dispose();
        }
    }

    [Fact]
    public void TheJobGivesMeshAndShaderLevelsByDistanceAndMarksChanges()
    {
        // With both level limits at 200 and 300, the distances 100, 250 and 350 give levels 0, 1
        // and 2 for mesh and shader alike, so Y is 0, 3 + 1 = 4 and 6 + 2 = 8.
        Vector3[] points = [new(0, 0, 100), new(0, 0, 250), new(0, 0, 350)];
        var first = RunJob(points, AllPass, 1000f);
        Assert.Equal([new(1, 0, 1), new(1, 4, 1), new(1, 8, 1)], first);
        // Beyond the distance the point is out whatever the planes say, and still gets its level.
        var far = RunJob(points, AllPass, 300f, first);
        Assert.Equal(new Vector3(0, 8, 1), far[2]);
        Assert.Equal(new Vector3(1, 4, 0), far[1]);
        // A moved point changes level; the others report no change.
        points[0] = new Vector3(0, 0, 210);
        var moved = RunJob(points, AllPass, 1000f, first);
        Assert.Equal([new(1, 4, 1), new(1, 4, 0), new(1, 8, 0)], moved);
        // Planes that reject everything hide even the nearest.
        var rejected = RunJob(points, [.. Enumerable.Repeat(new Vector4(0f, 0f, 0f, -1f), 6)], 1000f, first);
        Assert.Equal(0f, rejected[0].X);
    }

    [Fact]
    public void FreedSlotsAreReusedAndOutOfRangeRemovalsIgnored()
    {
        // 28 bytes is two vectors of 12 plus a 4-byte group index, with no padding.
        Assert.Equal(28, System.Runtime.CompilerServices.Unsafe.SizeOf<TerrainDetailCullings.DetailInfo>());
        var calls = new List<string>();
        var a = cullings.AddDetailCulling([Vector3.Zero], Vector3.One, new Observer(calls, "a", 1));
        var b = cullings.AddDetailCulling([Vector3.Zero, Vector3.One], Vector3.One, new Observer(calls, "b", 1));
        cullings.RemoveDetailCulling(a);
        cullings.RemoveDetailCulling(7);
        cullings.RemoveDetailCulling(-1);
        // Takes slot 0, which a gave up, so the group with three points now comes before b in slot
        // order.
        var c = cullings.AddDetailCulling([Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ], Vector3.One, new Observer(calls, "c", 1));
        Assert.Equal((0, 1, 0), (a, b, c));
        // Rebuilds the flat lists in slot order: c fills 0 to 2 and b fills 3 and 4. New results
        // start at the seed (-1, 0, 1), so the first real outcome counts as a change.
        cullings.TryUpdateDetailInfos();
        Assert.Equal(5, cullings.detailInfos.Length);
        Assert.Equal(new Vector3(-1f, 0f, 1f), cullings.resultLists[4]);
        Assert.Equal((0, 3), (cullings.cullingGroups[0].offset, cullings.cullingGroups[0].length));
        Assert.Equal((3, 2), (cullings.cullingGroups[1].offset, cullings.cullingGroups[1].length));
        Assert.Equal(0, cullings.detailInfos[0].cullingGroupIndex);
        Assert.Equal(1, cullings.detailInfos[3].cullingGroupIndex);
    }

    private PipelineContext Context() => new(scene.asset) { terrainSetting = scene.setting, camera = scene.camera, isMainCamera = true };

    /// <summary>
    /// Registers three groups of one point at cost 1 with a budget of 0. A group is served before
    /// its cost is weighed, so each Culling call still advances by one slot.
    /// </summary>
    private (List<string> calls, PipelineContext context) ThreeGroupsOnNoBudget()
    {
        scene.setting.detail.cpuSetting.maxStrideCost = 0;
        var calls = new List<string>();
        for (var g = 0; g < 3; g++)
            cullings.AddDetailCulling([new Vector3(g, 0, 10)], Vector3.One, new Observer(calls, $"g{g}", 1));
        return (calls, Context());
    }

    [Fact]
    public void ABudgetOfZeroServesOneGroupPerFrameAndSchedulesOnTheThird()
    {
        var (calls, context) = ThreeGroupsOnNoBudget();
        cullings.Culling(context);
        Assert.False(cullings.isJobWaitComplete);
        cullings.Culling(context);
        Assert.False(cullings.isJobWaitComplete);
        cullings.Culling(context);
        Assert.True(cullings.isJobWaitComplete);
        Assert.Equal(["g0:0+1", "g1:1+1", "g2:2+1"], calls);
        // The walk has wrapped round to the first slot, ready for the next cycle.
        Assert.Equal(0, cullings.updateGroupOffset);
    }

    [Fact]
    public void AChangedSetRestartsTheWalkAtTheFirstGroup()
    {
        var (calls, context) = ThreeGroupsOnNoBudget();
        cullings.Culling(context);
        cullings.Culling(context);
        // Removal shifts g1's point from offset 1 to 0, so going on from the old position would
        // pair groups with stale offsets.
        cullings.RemoveDetailCulling(0);
        // The freed first slot takes this frame's step, the next frame serves g1 from its new offset.
        cullings.Culling(context);
        cullings.Culling(context);
        Assert.Equal(["g0:0+1", "g1:1+1", "g1:0+1"], calls);
    }

    [Fact]
    public void AWideBudgetServesEveryGroupAndTheResultsComeBackOnALaterFrame()
    {
        var calls = new List<string>();
        cullings.AddDetailCulling([new Vector3(0, 2, 10), new Vector3(0, 2, -10)], new Vector3(0.5f), new Observer(calls, "g", 1));
        var context = Context();
        cullings.Culling(context);
        Assert.True(cullings.isJobWaitComplete);
        // The results can be read only after the scheduled job has been completed.
        cullings.TryCompleteJob();
        Assert.True(cullings.CheckJobsCompleted());
        // In front of the camera and behind it.
        Assert.Equal(1f, cullings.resultLists[0].X);
        Assert.Equal(0f, cullings.resultLists[1].X);
        // The test class disposes the same object again afterwards, so Dispose has to tolerate a
        // second call.
        cullings.Dispose();
        Assert.True(cullings.isDisposed);
        cullings.Culling(context);
        // The one call comes from the first Culling, made before any job had run; Culling on a
        // disposed object serves nobody.
        Assert.Single(calls);
    }
}
