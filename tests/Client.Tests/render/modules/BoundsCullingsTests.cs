/*
 * Steps two process-wide modules, BoundsCullings and SceneObjBoundsCullings, by calling Execute by
 * hand and reading their slots. One step gathers slots into a batch until the budget is spent; the
 * step that reaches the last slot schedules a job, and a later step applies its result and begins
 * the next cycle. With a budget that covers the slots, a test therefore needs two steps between
 * registering a box and reading its verdict. The constructor sets the static state that Dispose
 * puts back, and the shared "Engine" collection keeps these tests from running beside others that
 * use it. Recorders log what owners are told, and Gate holds a job open.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Jobs;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Render.Modules;

/// <summary>
/// The two bounds-culling modules driven step by step at the main camera's end: a camera at the origin looking
/// along +z with a 60 degree field of view. Jobs run inline (0 workers) unless a case says otherwise.
/// </summary>
[Collection("Engine")]
public sealed class BoundsCullingsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this reads the count before it is set
    /// to 0; Dispose writes it back.
    /// </summary>
    private readonly int workersBefore = JobsUtility.JobWorkerCount;
    private readonly HeadlessHost host = new();
    private readonly ModulesSetting setting = ScriptableObject.CreateInstance<ModulesSetting>();
    private readonly PipelineContext context;
    private readonly Recorder owner = new();

    public BoundsCullingsTests()
    {
        // With no workers a job has finished by the time the step that scheduled it returns, so
        // the next step can apply it without a wait.
        JobsUtility.JobWorkerCount = 0;
        // The registry and both instances are static and would carry entries and slots over from
        // an earlier test, so the resets come before Initialize.
        Executers.ResetForTests();
        BoundsCullings.ResetForTests();
        SceneObjBoundsCullings.ResetForTests();
        BoundsCullings.Instance.Initialize();
        SceneObjBoundsCullings.Instance.Initialize();
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        context = new PipelineContext(ScriptableObject.CreateInstance<TevRenderPipelineAsset>())
        {
            modulesSetting = setting,
            camera = camera,
            isMainCamera = true,
        };
        // Static too: two tests switch the override on, and the others count on distances being
        // measured from the origin.
        Cameras.s_isOverride = false;
        Cameras.s_cameraPosition = Vector3.Zero;
    }

    private static BoundsCullings Bounds => BoundsCullings.Instance;

    private static SceneObjBoundsCullings SceneObj => SceneObjBoundsCullings.Instance;

    public void Dispose()
    {
        // The gate opens first. Disposing a module completes its running job, so after a test that
        // failed with the gate held, it would wait for the gate's 30 second limit.
        Gate.Open();
        BoundsCullings.Instance.Dispose();
        SceneObjBoundsCullings.Instance.Dispose();
        BoundsCullings.ResetForTests();
        SceneObjBoundsCullings.ResetForTests();
        Executers.ResetForTests();
        JobsUtility.JobWorkerCount = workersBefore;
        host.Dispose();
    }

    /// <summary>
    /// The rows set the tests against each other. In the first, the scale of 0.01 leaves a largest
    /// extent of 0.02, far below the threshold of 100, yet 20 is nearer than 30, so the box stays
    /// visible. In the second, the extent is 100 and the size threshold 0, yet 60 is beyond 50, so
    /// it is culled. The last two lie between both limits, where the size test decides.
    /// </summary>
    [Theory]
    [InlineData(20f, 30f, 100f, 100f, 0.01f, true)] // inside cullingNear: visible whatever its size
    [InlineData(60f, 0f, 50f, 0f, 50f, false)] // beyond maxDistance: culled whatever its size
    [InlineData(40f, 0f, 100f, 0.1f, 1f, false)] // largest extent 2: 2 / (40 x tan 30) = 0.0866 < 0.1
    [InlineData(40f, 0f, 100f, 0.05f, 1f, true)] // the same box against 0.05
    public void Distance_and_screen_size_decide_and_the_owner_hears_the_result_on_the_next_walk(
        float distance, float near, float max, float size, float scale, bool visible)
    {
        var slot = Bounds.AddCullingBounds(new Vector3(0f, 0f, distance), new Vector3(1f, 2f, 0.5f) * scale, near, max, size, owner, 7);

        EndOfMainCamera();
        // A new slot is told it is visible on its first walk: its result starts true, what it was told false.
        Assert.Equal([(true, 7)], owner.Calls);
        // This step applies the job's result and then walks the slot again, which is when the
        // owner hears of a change. A box that stays visible is not reported twice.
        EndOfMainCamera();

        Assert.Equal(visible, Bounds.GetCullingInfo(slot).isActive);
        Assert.Equal(visible ? [(true, 7)] : [(true, 7), (false, 7)], owner.Calls);
    }

    [Fact]
    public void The_size_test_follows_the_cameras_field_of_view_and_the_culling_position_override()
    {
        Cameras.s_isOverride = true;
        Cameras.s_cameraCullingPosition = new Vector3(0f, 0f, 100f);
        // 100 m from the camera but 0 m from the override position: inside cullingNear.
        var near = Bounds.AddCullingBounds(new Vector3(0f, 0f, 100f), Vector3.One, 10f, 50f, 0.5f, owner, 0);
        // Measured from the override position this box is 30 away, between near 10 and max 50, so
        // its size decides.
        var far = Bounds.AddCullingBounds(new Vector3(0f, 0f, 130f), Vector3.One, 10f, 50f, 0.5f, owner, 1);

        Cycles(2);

        Assert.True(Bounds.GetCullingInfo(near).isActive);
        Assert.False(Bounds.GetCullingInfo(far).isActive); // 1 / (30 x tan 30) = 0.058
        // The distance stays at 30, so a changed verdict can come from the angle alone. Two steps
        // are needed: the first applies the job that already ran at 60 degrees, the second the one
        // that ran at 3.
        context.camera!.fieldOfView = 3f;
        Cycles(2);
        Assert.True(Bounds.GetCullingInfo(far).isActive); // 1 / (30 x tan 1.5) = 1.27
    }

    [Fact]
    public void A_budget_of_3_gathers_ten_slots_over_four_frames_and_one_job_covers_them_all()
    {
        // Without an owner a slot costs 1, so a frame takes three: 3, 6, 9, then the last one. The
        // job waits until the walk has reached the tenth slot.
        setting.boundsCPUCulling.budgetPerFrame = 3;
        for (var i = 0; i < 10; i++)
            Bounds.AddCullingBounds(new Vector3(0f, 0f, 200f), Vector3.One, 0f, 100f, 0f, null, i);

        var batches = new List<(int, bool)>();
        for (var frame = 0; frame < 4; frame++)
        {
            EndOfMainCamera();
            batches.Add((Bounds.BatchCount, Bounds.IsJobWaiting));
        }

        Assert.Equal([(3, false), (6, false), (9, false), (10, true)], batches);
        Assert.Equal(3, Bounds.maxStrideCost);
        // The next frame applies the job to all ten and starts the next cycle with the first three.
        EndOfMainCamera();
        // Slots 0 to 2 are already gathered for the next cycle and so are back in CullJobing,
        // while the rest are at Using. The ten boxes are 200 away with a limit of 100, hence
        // inactive.
        for (var i = 0; i < 10; i++)
            Assert.Equal((i < 3 ? SlotState.CullJobing : SlotState.Using, false), (Bounds.GetCullingInfo(i).slotState, Bounds.GetCullingInfo(i).isActive));
        Assert.Equal(3, Bounds.BatchCount);
    }

    [Fact]
    public void Owner_costs_count_against_the_budget()
    {
        setting.boundsCPUCulling.budgetPerFrame = 10;
        // The recorder returns this from OnCullingInvoke, and the module adds it to the slot's own
        // cost. From 10 the budget falls to 5 and then to 0, which ends the walk after two slots.
        owner.cost = 4;
        for (var i = 0; i < 5; i++)
            Bounds.AddCullingBounds(Vector3.Zero, Vector3.One, 10f, 100f, 0f, owner, i);

        EndOfMainCamera();

        // 1 + 4 per slot: the second slot takes the budget below 1.
        Assert.Equal(2, Bounds.BatchCount);
        Assert.Equal(2, owner.Calls.Count);
    }

    [Fact]
    public void A_slot_removed_or_registered_again_while_its_record_is_in_a_job_ignores_the_result()
    {
        var far = new Vector3(0f, 0f, 200f);
        for (var i = 0; i < 3; i++)
            Bounds.AddCullingBounds(far, Vector3.One, 0f, 100f, 0f, owner, i);
        // This step puts the three slots into one job, whose result for them is "culled", and
        // leaves it waiting.
        EndOfMainCamera();
        Assert.True(Bounds.IsJobWaiting);

        // The order matters: slot 2 is freed last, so the next registration gets index 2 and not
        // 1.
        Bounds.RemoveCullingBounds(1);
        Bounds.RemoveCullingBounds(2);
        var again = Bounds.AddCullingBounds(far, Vector3.One, 0f, 100f, 0f, owner, 9);
        // Indices outside the slots are ignored by removal and update; these three calls must
        // neither throw nor disturb a slot.
        Bounds.RemoveCullingBounds(-1);
        Bounds.RemoveCullingBounds(99);
        Bounds.UpdateCullingBounds(99, far, Vector3.One, 0f, 0f, 0f);
        EndOfMainCamera();

        Assert.Equal(2, again); // the most recently freed index
        // The freed slot still reads true, which shows that the job's false was not written into
        // it.
        Assert.Equal((SlotState.Free, true), (Bounds.GetCullingInfo(1).slotState, Bounds.GetCullingInfo(1).isActive));
        // The new registration walked again in this frame's cycle with its fresh state, not the old job's result.
        Assert.True(Bounds.GetCullingInfo(again).isActive);
        Assert.Equal(SlotState.CullJobing, Bounds.GetCullingInfo(again).slotState);
        // Slot 0 was left alone, so it does take the result; the job was applied and not thrown
        // away as a whole.
        Assert.False(Bounds.GetCullingInfo(0).isActive);
        Assert.Contains((true, 9), owner.Calls);
        Assert.DoesNotContain((false, 1), owner.Calls);
    }

    [Fact]
    public void Update_replaces_geometry_and_thresholds_and_keeps_state_and_owner()
    {
        var slot = Bounds.AddCullingBounds(new Vector3(0f, 0f, 200f), Vector3.One, 0f, 100f, 0f, owner, 3);
        Cycles(2);
        Assert.False(Bounds.GetCullingInfo(slot).isActive);

        // The job scheduled by the last step still holds the old box. The first of the next two
        // steps gathers the new one, the second applies its result and tells the owner.
        Bounds.UpdateCullingBounds(slot, new Vector3(0f, 0f, 5f), Vector3.One, 10f, 100f, 0f);
        Cycles(2);

        Assert.True(Bounds.GetCullingInfo(slot).isActive);
        Assert.Equal([(true, 3), (false, 3), (true, 3)], owner.Calls);
    }

    /// <summary>
    /// A maxDistance of -1 turns the distance test off. The box at x 60, z 20 lies about 72 degrees
    /// off the view axis, so it fails on the frustum with no limit set.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1000f, -1f, true)] // far in front, no distance: the frustum alone decides
    [InlineData(0f, 0f, -20f, -1f, false)] // behind the camera
    [InlineData(60f, 0f, 20f, -1f, false)] // off to the side, outside the 60 degree frustum
    [InlineData(0f, 0f, 60f, 50f, false)] // in front, beyond its distance
    [InlineData(0f, 0f, 40f, 50f, true)]
    public void Scene_objects_are_culled_by_distance_and_by_the_frustum(float x, float y, float z, float maxDistance, bool visible)
    {
        var actor = new ActorRecorder();
        var slot = SceneObj.AddCullingBounds(new Vector3(x, y, z), Vector3.One, actor, maxDistance);

        EndOfMainCamera();
        EndOfMainCamera();

        Assert.Equal(visible, SceneObj.GetCullingInfo(slot).isActive);
        Assert.Equal(visible ? "in" : "in out", string.Join(' ', actor.Calls));
    }

    [Fact]
    public void Scene_objects_measure_from_the_current_camera_not_the_culling_override()
    {
        // Measured from the override the object would be 460 away and culled by its limit of 50;
        // from the camera it is 40 away and stays visible.
        Cameras.s_isOverride = true;
        Cameras.s_cameraCullingPosition = new Vector3(0f, 0f, 500f);
        var slot = SceneObj.AddCullingBounds(new Vector3(0f, 0f, 40f), Vector3.One, null, 50f);
        Cycles(2);
        Assert.True(SceneObj.GetCullingInfo(slot).isActive);
        // Starting sizes, still in force with one slot here and none in the other module.
        Assert.Equal(1024, SceneObj.ResultCapacity);
        Assert.Equal(2048, Bounds.ResultCapacity);
    }

    [Fact]
    public void A_setting_switched_off_freezes_the_module_and_owners_keep_what_they_were_told()
    {
        var slot = Bounds.AddCullingBounds(new Vector3(0f, 0f, 200f), Vector3.One, 0f, 100f, 0f, owner, 0);
        var actor = new ActorRecorder();
        SceneObj.AddCullingBounds(new Vector3(0f, 0f, 200f), Vector3.One, actor, 100f);
        EndOfMainCamera();
        // Switched off between the step that scheduled the jobs and the one that would apply them,
        // so both modules stop with a result pending.
        setting.boundsCPUCulling.useBoundsCpuCulling = false;
        setting.sceneObjBoundsCullingSetting.useBoundsCulling = false;

        for (var i = 0; i < 5; i++)
            EndOfMainCamera();

        Assert.True(Bounds.IsJobWaiting);
        Assert.Equal(SlotState.CullJobing, Bounds.GetCullingInfo(slot).slotState);
        Assert.Equal([(true, 0)], owner.Calls);
        Assert.Equal(["in"], actor.Calls);

        setting.boundsCPUCulling.useBoundsCpuCulling = true;
        setting.sceneObjBoundsCullingSetting.useBoundsCulling = true;
        // One step is enough, since the results have been waiting since before the switch: they
        // are applied and the owners told in the same call.
        EndOfMainCamera();
        Assert.Equal([(true, 0), (false, 0)], owner.Calls);
        Assert.Equal(["in", "out"], actor.Calls);
    }

    [Fact]
    public void Only_the_main_cameras_end_step_acts()
    {
        Bounds.AddCullingBounds(Vector3.Zero, Vector3.One, 10f, 100f, 0f, owner, 0);
        // Two other steps for the main camera, then the right step for another camera. None may
        // walk the slot, or the owner would have been told "visible" on its first walk.
        Bounds.Execute(ProcessStep.CameraRenderBegin, context);
        Bounds.Execute(ProcessStep.CameraRender, context);
        context.isMainCamera = false;
        Bounds.Execute(ProcessStep.CameraRenderEnd, context);
        Assert.Empty(owner.Calls);
        Assert.Equal(0, Bounds.BatchCount);
        Assert.Contains(Executers.Instance.Items, i => i.name == "BoundsCullings" && i.isExecuteInEditMode);
    }

    [Fact]
    public void The_result_array_grows_to_twice_the_batch()
    {
        // 3000 slots exceed the starting 2048, so the array is replaced by one of 2 x 3000. Near
        // and far boxes alternate to expose a result that lands on the wrong slot. The default
        // budget has to cover 3000 slots in one step, or two steps would not be enough.
        for (var i = 0; i < 3000; i++)
            Bounds.AddCullingBounds(new Vector3(0f, 0f, i % 2 == 0 ? 5f : 500f), Vector3.One, 10f, 100f, 0f, null, i);

        Cycles(2);

        Assert.Equal(6000, Bounds.ResultCapacity);
        for (var i = 0; i < 3000; i++)
            Assert.Equal(i % 2 == 0, Bounds.GetCullingInfo(i).isActive);
    }

    [Fact]
    public void With_four_workers_a_job_held_open_delays_the_apply_frame_by_frame_and_nothing_is_dropped()
    {
        JobsUtility.JobWorkerCount = 4;
        const int count = 1000;
        for (var i = 0; i < count; i++)
            Bounds.AddCullingBounds(new Vector3(i % 7, 0f, i % 3 == 0 ? 20f : 300f), Vector3.One, 50f, 100f, 0f, null, i);
        // Jobs the module schedules now depend on the gate, so the cull job cannot start until
        // Open is called.
        Bounds.scheduleDependency = Gate.Hold();

        EndOfMainCamera();
        // While the job is open a step returns without blocking, applying or gathering: the batch
        // stays at 1000 and the last slot in CullJobing.
        for (var frame = 0; frame < 3; frame++)
        {
            EndOfMainCamera();
            Assert.True(Bounds.IsJobWaiting);
            Assert.False(Bounds.IsJobsCompleted());
            Assert.Equal(count, Bounds.BatchCount);
            Assert.Equal(SlotState.CullJobing, Bounds.GetCullingInfo(count - 1).slotState);
        }

        Gate.Open();
        Bounds.scheduleDependency = default;
        // Opening the gate only lets the job start on a worker. A step taken before it ends would
        // skip the apply, as in the loop above, and the results below would be missing.
        WaitForJob(Bounds);
        EndOfMainCamera();

        for (var i = 0; i < count; i++)
            Assert.Equal(i % 3 == 0, Bounds.GetCullingInfo(i).isActive);
    }

    [Fact]
    public void With_four_workers_the_frustum_job_gives_the_inline_results()
    {
        JobsUtility.JobWorkerCount = 4;
        // The fixed seed gives the same boxes on each run.
        var random = new System.Random(5);
        var boxes = new Vector3[2000];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = new Vector3(random.NextSingle() * 200f - 100f, random.NextSingle() * 20f - 10f, random.NextSingle() * 200f - 100f);
            SceneObj.AddCullingBounds(boxes[i], Vector3.One, null, i % 2 == 0 ? 60f : -1f);
        }

        EndOfMainCamera();
        WaitForJob(SceneObj);
        EndOfMainCamera();

        // The camera has not moved since the job was scheduled, so these planes match the ones the
        // job was given.
        var planes = new Vector4[6];
        CameraUtility.GetFrustumPlanes(context.camera!, planes);
        for (var i = 0; i < boxes.Length; i++)
        {
            // Even boxes have a limit of 60, compared here as 60 x 60 = 3600 because the camera
            // sits at the origin; odd ones have -1 and face the frustum alone.
            var inRange = i % 2 != 0 || boxes[i].LengthSquared() < 3600f;
            var expected = inRange && Tev.Rendering.SRP.Culling.CPUCullingUtility.TestPlanesAABB(planes, boxes[i], Vector3.One);
            Assert.Equal(expected, SceneObj.GetCullingInfo(i).isActive);
        }
    }

    [Fact]
    public void Disposing_completes_a_running_job_first()
    {
        JobsUtility.JobWorkerCount = 4;
        Bounds.AddCullingBounds(Vector3.Zero, Vector3.One, 10f, 100f, 0f, null, 0);
        Bounds.scheduleDependency = Gate.Hold();
        EndOfMainCamera();
        // Dispose below waits for the job on this thread, so the gate has to be open by then.
        Gate.Open();

        // The test class disposes the module again afterwards, so a second call has to be
        // harmless.
        Bounds.Dispose();

        Assert.False(Bounds.isInitialized);
        Assert.Equal(0, Bounds.ResultCapacity);
        Assert.DoesNotContain(Executers.Instance.Items, i => i.name == "BoundsCullings");
    }

    private void EndOfMainCamera()
    {
        // One context serves all steps. Clearing the flag marks its per-camera values as not yet
        // calculated, as at the start of a frame, so a change to the camera is picked up.
        context.calcedFlag = CameraCalcedFlag.None;
        Bounds.Execute(ProcessStep.CameraRenderEnd, context);
        SceneObj.Execute(ProcessStep.CameraRenderEnd, context);
    }

    private void Cycles(int frames)
    {
        for (var i = 0; i < frames; i++)
            EndOfMainCamera();
    }

    /// <summary>
    /// Polls instead of completing the job, so the module's own check is what reports the end. The
    /// time limit turns a job that hangs into a failed test.
    /// </summary>
    private static void WaitForJob<TModule, TObserver>(BudgetedBoundsCulling<TModule, TObserver> module)
        where TModule : BudgetedBoundsCulling<TModule, TObserver>, new()
        where TObserver : class
    {
        var watch = Stopwatch.StartNew();
        while (!module.IsJobsCompleted())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the cull job did not finish");
            Thread.Sleep(1);
        }
    }

    private sealed class Recorder : IBoundsCullingObserver
    {
        /// <summary>
        /// Handed back by OnCullingInvoke and charged to the module's frame budget; it is 0 unless
        /// a test sets it.
        /// </summary>
        public int cost;

        public List<(bool, int)> Calls { get; } = [];

        public int OnCullingInvoke(bool active, int param)
        {
            Calls.Add((active, param));
            return cost;
        }
    }

    private sealed class ActorRecorder : ICulling
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Called when the object comes into view, despite how the name reads: a first walk logs
        /// "in", and a culled object then logs "out".
        /// </summary>
        public void InVisible() => Calls.Add("in");

        public void OutVisible() => Calls.Add("out");
    }

    /// <summary>A job that holds every job scheduled after it until the test opens the gate.</summary>
    private struct Gate : IJob
    {
        /// <summary>
        /// Static because the job is a struct that is copied when scheduled; volatile so that the
        /// loop on a worker sees the test thread's write.
        /// </summary>
        private static volatile bool open;

        /// <summary>
        /// Needs workers: run inline, the job would spin on the calling thread until its time
        /// limit. The flag is cleared before scheduling, or the job could see an earlier true and
        /// end at once. ScheduleBatchedJobs sends it to the workers without anyone waiting on it.
        /// </summary>
        public static JobHandle Hold()
        {
            open = false;
            var handle = new Gate().Schedule();
            JobHandle.ScheduleBatchedJobs();
            return handle;
        }

        public static void Open() => open = true;

        public readonly void Execute()
        {
            var watch = Stopwatch.StartNew();
            // The limit lets a worker go even if a failed test does not open the gate.
            while (!open && watch.Elapsed < TimeSpan.FromSeconds(30))
                Thread.Sleep(1);
        }
    }
}
