/*
 * Checks how HUDUIFollow places UIFollowTarget components. Enabling a follower registers it, Place
 * runs one frame of placement, and the test then reads the transforms. Up to 64 registered
 * followers are placed directly, more go through a job, and lastCalcCount tells how many the job
 * handled, staying 0 if it never ran. Each follower keeps its own plane, given by its position and
 * rotation, and moves to where the ray from the camera through its target meets that plane. The
 * registry is shared through Instance, so tests that expect ids from 1 need a fresh one.
 */
using System.Numerics;
using Engine;
using Engine.Collections;
using Vorlune;

namespace Client.Tests.UiRender.Hud;

/// <summary>
/// Followers placed over their targets: the main and the UI camera stand together at (0, 0, -10) looking along +Z,
/// followers face them on the plane z = 0, so a target at t lands at (0, 0, -10) + (t - (0, 0, -10)) × 10 / (t.z + 10).
/// </summary>
[Collection("Engine")]
public sealed class HUDUIFollowTests : IDisposable
{
    /// <summary>
    /// The starting position, which no target used here projects to, so a follower still standing
    /// on it was not moved. Its z of 0 puts the follower's plane at z = 0, on which Expected
    /// relies.
    /// </summary>
    private static readonly Vector3 Unplaced = new(7f, 7f, 0f);

    private readonly HudScene scene = new(withHudMaterial: false);
    private readonly Canvas canvas;
    private readonly Transform target;
    private readonly Camera main;
    private readonly Camera ui;

    public HUDUIFollowTests()
    {
        main = MakeCamera("Main Camera", "MainCamera");
        ui = MakeCamera("UI Camera", "UICamera");
        canvas = new GameObject("Canvas").AddComponent<Canvas>();
        target = new GameObject("Target").transform;
        target.position = new Vector3(2f, 1f, 5f);
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Scales the line from the camera to the target until it reaches z = 0. For the usual target
    /// (2, 1, 5) the factor is 10 / 15, so (2, 1, 15) becomes (1.333, 0.667, 10) and the result is
    /// (1.333, 0.667, 0). Holds only for targets in front of the camera, with z above -10.
    /// </summary>
    private static Vector3 Expected(Vector3 t) => new Vector3(0f, 0f, -10f) + (t - new Vector3(0f, 0f, -10f)) * (10f / (t.Z + 10f));

    private static Camera MakeCamera(string name, string tag)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = new Vector3(0f, 0f, -10f);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// The object stays inactive until position, target and canvas are set, because enabling the
    /// component registers it. Activated earlier, it would register half set up.
    /// </summary>
    private UIFollowTarget Follower(bool withCanvas = true, Transform? to = null)
    {
        var go = new GameObject("Follower");
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        go.transform.position = Unplaced;
        var follower = go.AddComponent<UIFollowTarget>();
        follower.target = to ?? target;
        follower.canvas = withCanvas ? canvas : null;
        go.SetActive(true);
        return follower;
    }

    private static void Place() => HUDUIFollow.Instance.OnBeforeRend();

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 1e-4f);
        Assert.Equal(expected.Y, actual.Y, 1e-4f);
        Assert.Equal(expected.Z, actual.Z, 1e-4f);
    }

    [Fact]
    public void A_follower_lands_on_its_plane_under_the_target_with_its_offset()
    {
        var follower = Follower();
        // Added to the target before projecting, not to the result: the point (2, 3, 5) lands at
        // (1.333, 2, 0), not 2 units above the plain result.
        follower.offset_pos = new Vector3(0f, 2f, 0f);
        Place();
        AssertNear(Expected(new Vector3(2f, 3f, 5f)), follower.transform.position);
        Assert.Equal(1, follower.id);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ui_camera_sees_the_follower_where_the_main_camera_sees_its_target(bool orthographic)
    {
        ui.orthographic = orthographic;
        ui.orthographicSize = 3f;
        // Moves the UI camera away from the main one, so world positions no longer agree and the
        // comparison has to be made in screen coordinates. The follower goes to y = -50 with it
        // but keeps z = 0, the plane it must still be on afterwards.
        ui.transform.position = new Vector3(4f, -50f, -10f);
        var follower = Follower();
        follower.transform.position = new Vector3(0f, -50f, 0f);
        Place();
        var seen = ui.WorldToScreenPoint(follower.transform.position);
        var wanted = main.WorldToScreenPoint(target.position);
        Assert.Equal(wanted.X, seen.X, 1e-2f);
        Assert.Equal(wanted.Y, seen.Y, 1e-2f);
        Assert.Equal(0f, follower.transform.position.Z, 1e-4f);
    }

    /// <summary>
    /// The count includes one follower without a canvas. At 64 the direct path places that one too
    /// and the job count stays 0; at 65 the job takes the 64 with a canvas and leaves the last
    /// where it was.
    /// </summary>
    [Theory]
    [InlineData(64, true, 0)]
    [InlineData(65, false, 64)]
    public void Up_to_64_followers_go_directly_and_more_by_the_job_that_skips_canvas_less_ones(int count, bool canvasLessPlaced, int jobCount)
    {
        var followers = Enumerable.Range(0, count - 1).Select(_ => Follower()).ToList();
        var canvasLess = Follower(withCanvas: false);
        Place();
        Assert.Equal(canvasLessPlaced, canvasLess.transform.position != Unplaced);
        Assert.All(followers, f => AssertNear(Expected(target.position), f.transform.position));
        Assert.Equal(jobCount, HUDUIFollow.Instance.lastCalcCount);
    }

    [Fact]
    public void Both_paths_place_a_follower_alike()
    {
        var far = new GameObject("Far").transform;
        far.position = new Vector3(-3f, 4f, 30f);
        var probe = Follower(to: far);
        // The tilt turns the follower's plane, so the landing point depends on the rotation and a
        // path that ignored it would give another result.
        probe.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f);
        Place();
        var direct = probe.transform.position;
        // Put back so that the plane runs through the same point as in the first placement, and so
        // that the earlier result cannot pass for a new one. With 70 more followers the total of
        // 71 calls for the job.
        probe.transform.position = Unplaced;
        var others = Enumerable.Range(0, 70).Select(_ => Follower()).ToList();
        Place();
        Assert.Equal(71, HUDUIFollow.Instance.lastCalcCount);
        AssertNear(direct, probe.transform.position);
        // Guards against both paths agreeing only because neither moved the probe.
        Assert.NotEqual(Unplaced, direct);
    }

    [Fact]
    public void Of_600_usable_followers_only_the_first_512_move_in_a_frame()
    {
        // More than one frame's limit of 512. Which ones move follows the order of registration,
        // and the last 88 keep their place.
        var followers = Enumerable.Range(0, 600).Select(_ => Follower()).ToList();
        Place();
        Assert.All(followers.Take(512), f => Assert.NotEqual(Unplaced, f.transform.position));
        Assert.All(followers.Skip(512), f => Assert.Equal(Unplaced, f.transform.position));
    }

    [Fact]
    public void A_plane_parallel_to_the_ray_or_behind_it_puts_the_follower_at_the_origin()
    {
        var straight = new GameObject("Ahead").transform;
        straight.position = new Vector3(0f, 0f, 5f);
        var parallel = Follower(to: straight);
        // The ray to this target runs along +Z. A quarter turn about Y makes the plane's normal
        // point along X, so the ray never meets the plane.
        parallel.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var behind = Follower();
        // At z = -20 the plane lies behind the cameras at z = -10, so the ray would reach it only
        // backwards.
        behind.transform.position = new Vector3(0f, 0f, -20f);
        Place();
        Assert.Equal(Vector3.Zero, parallel.transform.position);
        Assert.Equal(Vector3.Zero, behind.transform.position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_the_main_or_the_ui_camera_nothing_moves(bool dropMain)
    {
        var follower = Follower();
        // Destroyed at once, so the camera is already gone when Place runs.
        Engine.Object.DestroyImmediate((dropMain ? main : ui).gameObject);
        Place();
        Assert.Equal(Unplaced, follower.transform.position);
    }

    [Fact]
    public void Ids_count_from_one_are_never_reused_and_a_held_id_already_taken_is_not_added()
    {
        var a = Follower();
        var b = Follower();
        // Enabling again takes a new id: b had 2 and now has 3, and the 2 is not given out again.
        b.enabled = false;
        b.enabled = true;
        Assert.Equal((1, 3), (a.id, b.id));

        var c = Follower();
        c.enabled = false;
        // An id set by hand is kept on adding, and a already holds this one. The add is therefore
        // ignored: the count stays at a and b, and c is not placed.
        c.id = a.id;
        HUDUIFollow.Instance.AddFollowTarget(c);
        Assert.Equal(2, HUDUIFollow.Instance.followTargetCount);
        Place();
        Assert.Equal(Unplaced, c.transform.position);
    }

    [Fact]
    public void After_a_pipeline_restart_an_old_followers_disable_keeps_the_new_one_of_its_id()
    {
        var old = Follower();
        // The new registry counts from 1 again, so the old and the fresh follower share an id.
        // Removing by id alone would throw out the fresh one when the old one is disabled.
        HUDUIFollow.Instance.Dispose();
        var fresh = Follower();
        Assert.Equal(old.id, fresh.id);

        old.enabled = false;

        Assert.Equal(1, HUDUIFollow.Instance.followTargetCount);
        Place();
        AssertNear(Expected(target.position), fresh.transform.position);
    }

    [Fact]
    public void A_follower_leaving_after_the_pipeline_freed_the_registry_leaves_no_native_arrays_behind()
    {
        var many = Enumerable.Range(0, 65).Select(_ => Follower()).ToList();
        Place();
        // Read after the job has run, when its arrays exist. Other persistent allocations may be
        // alive, so only the difference counts: Dispose frees two, and the late disables below
        // must change nothing further.
        var withJob = NativeLeakDetection.liveAllocations[Allocator.Persistent];
        HUDUIFollow.Instance.Dispose();
        Assert.Equal(withJob - 2, NativeLeakDetection.liveAllocations[Allocator.Persistent]);

        // Shutdown order: the pipeline goes first, then the scene's followers are disabled.
        foreach (var follower in many)
            follower.enabled = false;

        Assert.Equal(withJob - 2, NativeLeakDetection.liveAllocations[Allocator.Persistent]);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(70)]
    public void A_frame_of_placement_and_of_a_clean_rebuild_allocates_nothing(int count)
    {
        var followers = Enumerable.Range(0, count).Select(_ => Follower()).ToList();
        var context = HUDContext.Instance;
        // As the pipeline does at the start of its frame, before its HUD step.
        Tev.Rendering.SRP.Cameras.SetCameras([main, ui]);
        // One pass before measuring, so that what is allocated on first use is not counted. The
        // two cases, 10 and 70 followers, cover the direct path and the job.
        Place();
        context.OnBeforeRend();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            Place();
            context.OnBeforeRend();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(followers, f => Assert.NotEqual(Unplaced, f.transform.position));
    }

    [Fact]
    public void Followers_with_a_dead_component_or_target_are_skipped_on_both_paths()
    {
        var lost = new GameObject("Lost").transform;
        var orphan = Follower(to: lost);
        // Destroyed after the follower registered, so the registry still holds an entry whose
        // target is dead.
        Engine.Object.DestroyImmediate(lost.gameObject);
        Place();
        Assert.Equal(Unplaced, orphan.transform.position);
        var many = Enumerable.Range(0, 70).Select(_ => Follower()).ToList();
        Place();
        Assert.Equal(Unplaced, orphan.transform.position);
        // 71 followers are registered, which selects the job, but only the 70 with a living target
        // are calculated.
        Assert.Equal(70, HUDUIFollow.Instance.lastCalcCount);
    }
}
