/*
 * Tests scene culling from the single job up to the manager. RunJob feeds one box straight to the
 * job; the culler tests drive Culling, which schedules a job on one call and swaps its values in
 * on a later one, and SyncCullingResults, which hands the current values to the objects. The
 * manager test reaches the same path through render steps. The constructor sets engine-wide state
 * that Dispose puts back, so a test can change settings freely but must do so before the call that
 * reads them.
 */
using System.Numerics;
using Client.Tests.Toolbox;
using Engine;
using Engine.Assets.Building;
using Engine.Collections;
using Engine.Jobs;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Culling;
using Tev.Rendering.SRP.SceneModule;

namespace Client.Tests.Scene.SceneLod;

/// <summary>
/// The scene culling job's values, the double-buffered culler and its budgeted hand-back, and the manager, with a
/// camera at the origin looking along +z (fov 60) and jobs run inside Schedule.
/// </summary>
[Collection("Engine")]
public sealed class SceneLodCullingTests : IDisposable
{
    private readonly EngineLogRecorder log = new();
    private readonly TevRenderPipelineAsset asset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
    private readonly SceneLodSettings settings = ScriptableObject.CreateInstance<SceneLodSettings>();
    private readonly GameObject cameraObject = new("Main Camera");
    private readonly Camera camera;
    private readonly PipelineContext context;
    /// <summary>
    /// Worker count and play mode are process-wide, so their values are kept here and restored in
    /// Dispose.
    /// </summary>
    private readonly int workers = JobsUtility.JobWorkerCount;
    private readonly bool wasPlaying = Application.isPlaying;

    public SceneLodCullingTests()
    {
        // With no workers a job finishes inside Schedule, so results depend on the number of calls
        // and not on timing.
        JobsUtility.JobWorkerCount = 0;
        Application.isPlaying = true;
        asset.sceneLodSettings = settings;
        settings.cpuCullingSettings = new CPUCullingSettings();
        GraphicsSettings.defaultRenderPipeline = asset;
        camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        // The manager test relies on isMainCamera: the same camera in a context marked as UI gets
        // no culling.
        context = new PipelineContext(asset) { sceneLodSettings = settings, camera = camera, isMainCamera = true };
        Executers.ResetForTests();
        Executers.Instance.Initialize();
        SceneLodCullingManager.ResetForTests();
    }

    /// <summary>
    /// The manager is disposed before its reset, while the instance that holds the culler can still
    /// be reached.
    /// </summary>
    public void Dispose()
    {
        SceneLodCullingManager.Instance.Dispose();
        SceneLodCullingManager.ResetForTests();
        Executers.ResetForTests();
        GraphicsSettings.defaultRenderPipeline = null;
        Engine.Object.DestroyImmediate(cameraObject);
        JobsUtility.JobWorkerCount = workers;
        Application.isPlaying = wasPlaying;
        log.Dispose();
    }

    /// <summary>
    /// The estimate is 25 / distance, capped at 1: z = 10 gives 1, 50 gives 0.5, 100 gives 0.25. A
    /// box behind the camera gets -1 and one past its culling distance gets 0. A culling distance
    /// of 0 means no limit, so z = 300 then gives 25 / 300.
    /// </summary>
    [Theory]
    [InlineData(10f, 200f, true, 1f)]
    [InlineData(50f, 200f, true, 0.5f)]
    [InlineData(100f, 200f, true, 0.25f)]
    [InlineData(-50f, 200f, true, -1f)]
    [InlineData(300f, 200f, true, 0f)]
    [InlineData(300f, 0f, true, 25f / 300f)]
    public void The_job_writes_the_screen_size_of_each_box(float z, float cullingDistance, bool useEvaluate, float expected)
    {
        Assert.Equal(expected, RunJob(new Vector3(0, 0, z), Vector3.One * 0.5f, cullingDistance, useEvaluate), 4);
    }

    [Fact]
    public void Without_the_estimate_the_job_writes_the_larger_projected_side()
    {
        var center = new Vector3(0, 0, 50);
        var size = CPUCullingUtility.CalcBoundsScreenSizePercent(center, Vector3.One * 0.5f, CameraUtility.GetCpuVpMatrix(camera));
        Assert.Equal(MathF.Max(size.X, size.Y), RunJob(center, Vector3.One * 0.5f, 200f, useEvaluate: false), 6);
        // Keeps the comparison above from passing on a degenerate size such as zero.
        Assert.InRange(size.Y, 0.01f, 0.05f);
    }

    [Fact]
    public void A_box_of_zero_size_gets_the_distance_estimate_not_nan()
    {
        // The estimate depends on distance and not on size, so this gives 25 / 50 = 0.5.
        Assert.Equal(0.5f, RunJob(new Vector3(0, 0, 50), Vector3.Zero, 200f, useEvaluate: true), 4);
    }

    /// <summary>
    /// Values start at 1, so nothing is hidden before a job has reported. The object at z = 50 then
    /// drops to 0.5 and the one behind the camera to -1, but only after the second Culling call.
    /// </summary>
    [Fact]
    public void Every_object_reads_full_size_until_the_first_job_is_swapped_in()
    {
        var objects = Objects(new Vector3(0, 0, 50), new Vector3(0, 0, -50));
        var culling = new SceneLodCullingCPU(objects.ToList<ISceneLodCullingObject?>());
        culling.SyncCullingResults(context);
        Assert.All(objects, o => Assert.Equal([1f], o.results));

        culling.Culling(context); // schedules; the job ran inside Schedule but is not swapped in yet
        culling.SyncCullingResults(context);
        Assert.All(objects, o => Assert.Equal([1f, 1f], o.results));

        culling.Culling(context); // swaps
        culling.SyncCullingResults(context);
        Assert.Equal(0.5f, objects[0].results[^1], 4);
        Assert.Equal(-1f, objects[1].results[^1]);
        culling.Dispose();
    }

    /// <summary>
    /// A call either waits, schedules or swaps. With delay 0, call 1 schedules, 2 swaps, 3
    /// schedules. With delay 2, calls 1 and 2 wait, 3 schedules, 4 swaps, 5 and 6 wait, and 7
    /// schedules.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1, 3, 5 })]
    [InlineData(2, new[] { 3, 7 })]
    public void Jobs_start_on_every_idle_call_after_the_delay(int jobDelayFrames, int[] scheduledOn)
    {
        settings.cpuCullingSettings!.jobDelayFrames = jobDelayFrames;
        var culling = new SceneLodCullingCPU(Objects(new Vector3(0, 0, 50)).ToList<ISceneLodCullingObject?>());
        var scheduled = new List<int>();
        for (var call = 1; call <= 8; call++)
        {
            var before = culling.isWaitingJob;
            culling.Culling(context);
            // A schedule shows as isWaitingJob going from false to true within one call; a
            // swapping call starts with it true and is not counted.
            if (!before && culling.isWaitingJob)
                scheduled.Add(call);
        }
        // Eight calls can schedule more often than the row lists, so only the leading entries are
        // compared.
        Assert.Equal(scheduledOn, scheduled.Take(scheduledOn.Length));
        culling.Dispose();
    }

    /// <summary>
    /// Twelve objects behind the camera share a budget of 5 per sync, and a cursor carries on where
    /// the last sync stopped: 0 to 4, 5 to 9, then 10 and 11 before wrapping round to 0, 1 and 2.
    /// </summary>
    [Fact]
    public void Results_outside_the_frustum_are_handed_back_in_turn_under_the_budget()
    {
        settings.cpuCullingSettings!.cullingResultSyncSettings = [new CullingResultSyncSettings { syncPriority = SceneLodCullingResultSyncPriority.Low, syncCountPerFrame = 5 }];
        var outside = Enumerable.Range(0, 12).Select(i => new CullingObjectFixture(new Vector3(i, 0, -50))).ToArray();
        var inside = new CullingObjectFixture(new Vector3(0, 0, 50));
        var culling = Swapped(outside.Append(inside).ToArray());
        ClearResults(outside.Append(inside));

        var handed = new List<int[]>();
        for (var sync = 0; sync < 3; sync++)
        {
            culling.SyncCullingResults(context);
            handed.Add(Enumerable.Range(0, 12).Where(i => outside[i].results.Count > 0).ToArray());
            // The inside object is left out here, so its count adds up over the three syncs.
            ClearResults(outside);
        }
        Assert.Equal([0, 1, 2, 3, 4], handed[0]);
        Assert.Equal([5, 6, 7, 8, 9], handed[1]);
        // The inside object passes the cursor without using budget: the last two and then the first three.
        Assert.Equal([0, 1, 2, 10, 11], handed[2]);
        // One value per sync: an object inside the frustum is served each time, whatever the
        // budget.
        Assert.Equal(3, inside.results.Count);
        culling.Dispose();
    }

    /// <summary>
    /// The first row has no entry for the priority, so the budget falls back to 5 and 5 of the 12
    /// objects are served. In the second an explicit 0 is reported as 0 but means no limit, so all
    /// 12 are served.
    /// </summary>
    [Theory]
    [InlineData(null, 5, 5)]
    [InlineData(0, 0, 12)]
    public void An_unnamed_priority_gets_five_and_a_zero_count_gets_all(int? syncCountPerFrame, int budget, int expected)
    {
        settings.cpuCullingSettings!.cullingResultSyncSettings = syncCountPerFrame is { } count
            ? [new CullingResultSyncSettings { syncPriority = SceneLodCullingResultSyncPriority.High, syncCountPerFrame = count }]
            : [];
        var outside = Enumerable.Range(0, 12).Select(i => new CullingObjectFixture(new Vector3(i, 0, -50), SceneLodCullingResultSyncPriority.High)).ToArray();
        var culling = Swapped(outside);
        ClearResults(outside);
        culling.SyncCullingResults(context);
        Assert.Equal(expected, outside.Count(o => o.results.Count == 1));
        Assert.Equal(budget, culling.GetSceneLodCullingResultSyncCountPerFrame(SceneLodCullingResultSyncPriority.High));
        culling.Dispose();
    }

    [Fact]
    public void Priorities_are_handed_back_highest_first_and_nan_never()
    {
        var comparer = SceneLodCullingResultSyncPriorityComparer.Default;
        var order = new[] { SceneLodCullingResultSyncPriority.Unknown, SceneLodCullingResultSyncPriority.High, SceneLodCullingResultSyncPriority.MustSync, SceneLodCullingResultSyncPriority.Low };
        Assert.Equal(
            [SceneLodCullingResultSyncPriority.MustSync, SceneLodCullingResultSyncPriority.High, SceneLodCullingResultSyncPriority.Low, SceneLodCullingResultSyncPriority.Unknown],
            order.Order(comparer));

        var calls = new List<string>();
        var low = new RecordingObject("low", SceneLodCullingResultSyncPriority.Low, calls);
        var must = new RecordingObject("must", SceneLodCullingResultSyncPriority.MustSync, calls);
        // The low object comes first in the list, so the recorded order must come from priority
        // and not from list position.
        var culling = new SceneLodCullingCPU([low, must]);
        culling.SyncCullingResults(context);
        Assert.Equal(["must", "low"], calls);

        // No Culling call follows, so the multiplier must be read during the hand-back: 1 × NaN is
        // NaN, and such a value is dropped before it reaches an object.
        settings.screenSizePercentMultiplier = float.NaN; // every value becomes NaN
        calls.Clear();
        culling.SyncCullingResults(context);
        Assert.Empty(calls);
        culling.Dispose();
    }

    /// <summary>
    /// For a repeated priority the first entry wins, so the budget is 2 and not 7, with a single
    /// warning. With no table entries the area lookup gives no distance limit, so the box at z =
    /// 900 still gets 25 / 900 instead of 0.
    /// </summary>
    [Fact]
    public void A_duplicate_priority_and_an_empty_distance_table_still_set_up()
    {
        settings.cullingDistanceParameters = [];
        settings.cpuCullingSettings!.cullingResultSyncSettings =
        [
            new CullingResultSyncSettings { syncPriority = SceneLodCullingResultSyncPriority.Low, syncCountPerFrame = 2 },
            new CullingResultSyncSettings { syncPriority = SceneLodCullingResultSyncPriority.Low, syncCountPerFrame = 7 },
        ];
        var far = new CullingObjectFixture(new Vector3(0, 0, 900)) { area = 1f };
        var culling = Swapped([far]);
        Assert.Equal(2, culling.GetSceneLodCullingResultSyncCountPerFrame(SceneLodCullingResultSyncPriority.Low));
        Assert.Single(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("cullingResultSyncSettings", StringComparison.Ordinal));
        culling.SyncCullingResults(context);
        Assert.Equal(25f / 900f, far.results[^1], 4); // no distance limit
        culling.Dispose();
    }

    [Fact]
    public void The_culler_frees_once_and_reverts_every_object()
    {
        var objects = Objects(new Vector3(0, 0, 50), new Vector3(0, 0, 70));
        // The null entry checks that the culler tolerates gaps in its list.
        var culling = new SceneLodCullingCPU([objects[0], null, objects[1]]);
        // Counted after construction, so the culler's own arrays are included and Dispose must
        // bring the total down by exactly five. A second release would show up as a different
        // number.
        var live = NativeLeakDetection.liveAllocations[Allocator.Persistent];
        culling.Culling(context); // a job in flight
        culling.Dispose();
        culling.Dispose();
        Assert.Equal(live - 5, NativeLeakDetection.liveAllocations[Allocator.Persistent]);
        Assert.All(objects, o => Assert.Equal(1, o.reverts));
        // After Dispose both calls do nothing, so no object receives a value from freed arrays.
        culling.Culling(context);
        culling.SyncCullingResults(context);
        Assert.All(objects, o => Assert.Empty(o.results));
    }

    /// <summary>
    /// Follows the manager through replacing one set of objects with another, ignoring a UI camera,
    /// three main camera frames, stopping twice and a start outside play mode.
    /// </summary>
    [Fact]
    public void The_manager_culls_at_the_main_camera_steps_and_reverts_on_stop()
    {
        var manager = SceneLodCullingManager.Instance;
        manager.Initialize();
        Assert.Single(Executers.Instance.Items, i => ReferenceEquals(i.executer, manager) && !i.isExecuteInEditMode);
        var first = Objects(new Vector3(0, 0, 50));
        manager.StartCulling(first.ToList<ISceneLodCullingObject?>());
        manager.StartCulling([]);
        var second = Objects(new Vector3(0, 0, 100));
        manager.StartCulling(second.ToList<ISceneLodCullingObject?>());
        // Two further starts have followed, one with an empty list, yet the first set is reverted
        // exactly once.
        Assert.Equal(1, first[0].reverts);

        var ui = new PipelineContext(asset) { sceneLodSettings = settings, camera = camera, isUIcamera = true };
        for (var frame = 0; frame < 3; frame++)
        {
            manager.Execute(ProcessStep.CameraRenderBegin, ui);
            manager.Execute(ProcessStep.CameraRenderEnd, ui);
        }
        Assert.Empty(second[0].results);
        for (var frame = 0; frame < 3; frame++)
        {
            // One context object serves all three frames, so its calcedFlag is cleared at the
            // start of each.
            context.calcedFlag = 0;
            manager.Execute(ProcessStep.CameraRenderBegin, context);
            manager.Execute(ProcessStep.CameraRender, context);
            manager.Execute(ProcessStep.CameraRenderEnd, context);
        }
        // The hand-back comes before the swap within a frame: frame 1 hands out 1 and schedules,
        // frame 2 hands out 1 again and swaps, and frame 3 hands out 25 / 100 = 0.25.
        Assert.Equal([1f, 1f, 0.25f], second[0].results.Select(r => MathF.Round(r, 4)));

        manager.StopCulling();
        manager.StopCulling();
        // The second stop finds no culler and must not revert the objects again.
        Assert.Equal(1, second[0].reverts);
        Assert.Null(manager.sceneLodCulling);

        // Outside play mode a start creates no culler.
        Application.isPlaying = false;
        manager.StartCulling(second.ToList<ISceneLodCullingObject?>());
        Assert.Null(manager.sceneLodCulling);
    }

    /// <summary>
    /// Each JSON value lies outside its range and lands on the nearest limit, for example
    /// minDistance 900 becomes 200 and lodLevelOffset -9 becomes -3. The nested table and the CPU
    /// settings are clamped too: 800 to 500, 90 to 60, 400 to 100.
    /// </summary>
    [Fact]
    public void Values_outside_the_editor_ranges_are_clamped_when_the_settings_load()
    {
        var json = """
            { "minDistance": 900, "cullingDistanceMultiplier": 0, "screenSizePercentMultiplier": 5, "lodLevelOffset": -9,
              "maxLoadResourceCount": 0, "importantSceneObjectsMinExtentsLength": 99, "cullingBoundsAreaInXYPlane": -1,
              "cullingDistanceParameters": [ { "boundsAreaInXYPlane": 10, "cullingDistance": 800 } ],
              "cpuCullingSettings": { "jobDelayFrames": 90, "cullingResultSyncSettings": [ { "syncPriority": 1, "syncCountPerFrame": 400 } ] } }
            """;
        var loaded = SettingsFromJson(json);
        Assert.Equal((200f, 0.1f, 2f, -3, 1, 50, 0f), (loaded.minDistance, loaded.cullingDistanceMultiplier, loaded.screenSizePercentMultiplier,
            loaded.lodLevelOffset, loaded.maxLoadResourceCount, loaded.importantSceneObjectsMinExtentsLength, loaded.cullingBoundsAreaInXYPlane));
        Assert.Equal(500f, loaded.cullingDistanceParameters![0].cullingDistance);
        Assert.Equal(60, loaded.cpuCullingSettings!.jobDelayFrames);
        Assert.Equal(100, loaded.cpuCullingSettings.cullingResultSyncSettings![0].syncCountPerFrame);

        // An instance that never went through loading shows the defaults.
        var fresh = ScriptableObject.CreateInstance<SceneLodSettings>();
        Assert.Equal((true, SceneLodResourceLoadPriority.High, SceneLodResourceLoadPriority.Low, 25f, 5, 20),
            (fresh.useEvaluate, fresh.loadPriority, fresh.notImportantSceneObjectsLoadPriority, fresh.minDistance, fresh.maxLoadResourceCount,
             fresh.importantSceneObjectsMinExtentsLength));
    }

    /// <summary>
    /// Area 5 fits the first entry and gets 100. Area 12 would fit the 50 entry, but its negative
    /// distance is passed over and the 200 entry gives 400. Area 300 exceeds the whole table and
    /// gets the last entry's 400.
    /// </summary>
    [Theory]
    [InlineData(5f, 100f)]
    [InlineData(12f, 400f)]
    [InlineData(300f, 400f)]
    public void The_distance_table_picks_the_first_covering_entry(float area, float expected)
    {
        // A multiplier of 1 leaves the table's distances unscaled, so they can be compared
        // directly.
        settings.cullingDistanceMultiplier = 1f;
        settings.cullingDistanceParameters =
        [
            new CullingDistanceParameter { boundsAreaInXYPlane = 10f, cullingDistance = 100f },
            new CullingDistanceParameter { boundsAreaInXYPlane = 50f, cullingDistance = -1f },
            new CullingDistanceParameter { boundsAreaInXYPlane = 200f, cullingDistance = 400f },
        ];
        Assert.Equal(expected, settings.GetCullingDistance(area));
    }

    /// <summary>
    /// Goes through a real bundle file, because the clamping under test happens on load.
    /// </summary>
    private static SceneLodSettings SettingsFromJson(string data)
    {
        var path = Path.Combine(Path.GetTempPath(), $"scenelod-{Guid.NewGuid():N}.bundle");
        new BundleWriter("scenelod").AddSettings("scene_lod.asset", "Tev.Rendering.SRP.SceneModule.SceneLodSettings", data).Save(path);
        var bundle = AssetBundle.LoadFromFile(path);
        try
        {
            return Assert.IsType<SceneLodSettings>(bundle!.LoadAsset<SceneLodSettings>("scene_lod"));
        }
        finally
        {
            // Passing false keeps the loaded settings alive for the caller after the bundle is
            // gone. The null check lets the file be deleted even when loading failed.
            bundle?.Unload(false);
            File.Delete(path);
        }
    }

    /// <summary>
    /// Runs the job for one box on the calling thread. The position, field of view and minimum
    /// distance passed in must agree with the test camera and the default settings, or the expected
    /// values of the callers no longer hold. The native arrays are freed on return, after the
    /// result is read.
    /// </summary>
    private float RunJob(Vector3 center, Vector3 extents, float cullingDistance, bool useEvaluate)
    {
        var planes = new Vector4[6];
        CameraUtility.GetFrustumPlanes(camera, planes);
        using var output = new NativeArray<float>(1, Allocator.Persistent);
        using var bounds = new NativeArray<SceneLodCullingBounds>([new SceneLodCullingBounds(center, extents)], Allocator.Persistent);
        using var distances = new NativeArray<float>([cullingDistance], Allocator.Persistent);
        using var planesArray = new NativeArray<Vector4>(planes, Allocator.Persistent);
        new SceneLodCullingJob
        {
            screenSizePercentsArray = output,
            boundsArray = bounds,
            cameraVPMatrix = CameraUtility.GetCpuVpMatrix(camera),
            planesArray = planesArray,
            cameraPos = Vector3.Zero,
            minDistance = 25f,
            cullingDistancesArray = distances,
            fov = 60f,
            useEvaluate = useEvaluate,
        }.Run(1);
        return output[0];
    }

    /// <summary>
    /// Returns a culler whose first job is already swapped in: the first call schedules and the
    /// second swaps. This needs a job delay of 0, and settings the culler should use must be set
    /// beforehand.
    /// </summary>
    private SceneLodCullingCPU Swapped(CullingObjectFixture[] objects)
    {
        var culling = new SceneLodCullingCPU(objects.ToList<ISceneLodCullingObject?>());
        culling.Culling(context);
        culling.Culling(context);
        return culling;
    }

    private static CullingObjectFixture[] Objects(params Vector3[] centers) => centers.Select(c => new CullingObjectFixture(c)).ToArray();

    private static void ClearResults(IEnumerable<CullingObjectFixture> objects)
    {
        foreach (var o in objects)
            o.results.Clear();
    }

    /// <summary>
    /// Writes its name to a list shared with other objects, which shows the order of calls across
    /// them; separate result lists could not.
    /// </summary>
    private sealed class RecordingObject(string name, SceneLodCullingResultSyncPriority priority, List<string> calls) : ISceneLodCullingObject
    {
        public SceneLodCullingResultSyncPriority GetCullingResultSyncPriority(SceneLodSettings settings) => priority;

        public SceneLodCullingBounds GetCullingBounds() => new(new Vector3(0, 0, 50), Vector3.One);

        /// <summary>
        /// Zero means no distance limit, so distance cannot cull the object.
        /// </summary>
        public float GetCullingDistance(SceneLodSettings settings) => 0f;

        public void OnCullingResult(SceneLodSettings settings, float screenSizePercent) => calls.Add(name);

        public void RevertCulling()
        {
        }

        public void Dispose()
        {
        }
    }
}
