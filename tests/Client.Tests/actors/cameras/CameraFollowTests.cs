/*
 * Exercises the CameraFollow rig: how it trails a target, shortens its arm at obstacles, reacts to
 * swipes and pinches, stays above the ground and drives distance culling. The constructor names a
 * collider layer, binds the rig, gives it a child main camera and a level view, and sets the
 * target last; tests then advance MoverWorld frames and compare with values worked out from the
 * rates. Layer names and the cull manager are shared by the whole process, so Dispose puts both
 * back.
 */
using System.Numerics;
using Client.Tests.Actors.Movement;
using Engine;

namespace Client.Tests.Actors.Cameras;

/// <summary>The orbit rig: target, spring arm, swipes and pinches, floor, auto rotation, field of view and focal point.</summary>
[Collection("Engine")]
public sealed class CameraFollowTests : IDisposable
{
    private const int ColliderLayer = 27;
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Field initializers run before the constructor body, so this reads the name before it is
    /// overwritten.
    /// </summary>
    private readonly string oldName = LayerMask.LayerToName(ColliderLayer);
    private readonly MoverWorld world = new();
    private readonly CameraFollow rig;
    private readonly Camera camera;
    private readonly Transform target;

    public CameraFollowTests()
    {
        LayerMask.SetLayerName(ColliderLayer, CameraFollow.CameraColliderLayer);
        // The rig refreshes this shared manager while it updates, so objects left from elsewhere
        // must be gone first.
        CameraCullObjMgr.Instance.OnGameStop();
        target = new GameObject("target").transform;
        var go = new GameObject("rig");
        rig = CameraFollow.Bind(go);
        Assert.Same(rig, CameraFollow.Bind(go));
        var child = new GameObject("Main Camera") { tag = "MainCamera" };
        child.transform.SetParent(go.transform, false);
        camera = child.AddComponent<Camera>();
        // Level view straight along +z, so the arm runs from the point above the target to the rig.
        rig.OriginAngle = Vector2.Zero;
        rig.TargetOffset = new Vector3(0f, 2f, 0f);
        rig.Target = target;
    }

    public void Dispose()
    {
        CameraCullObjMgr.Instance.OnGameStop();
        world.Dispose();
        LayerMask.SetLayerName(ColliderLayer, oldName);
    }

    [Fact]
    public void The_same_target_leaves_the_focal_point_and_none_stops_the_rig()
    {
        world.Frames(1);
        var focal = rig.FocalPoint!;
        // Moving the focal point by hand makes a re-snap visible: had assigning the same target
        // counted as a change, the point would have left x 3.
        focal.position = new Vector3(3f, 0f, 0f);
        rig.Target = target;
        Assert.Equal(new Vector3(3f, 0f, 0f), focal.position);
        rig.Target = null;
        var at = rig.transform.position;
        target.position = new Vector3(20f, 0f, 0f);
        world.Frames(5);
        Assert.Equal(at, rig.transform.position);
    }

    [Fact]
    public void The_spring_arm_closes_on_a_collider_and_returns_to_full_length()
    {
        rig.IsObstacleCheckOpen = true;
        // The wall's near face is at z -5, across the 13 unit arm that runs back along -z.
        var wall = world.Box(ColliderLayer, 10f, -20f, 20f, -6f, -5f, 10f);
        world.Frames(1);
        var from = target.position + 2f * Vector3.UnitY;
        Assert.True(Physics.SphereCast(new Ray(from, -Vector3.UnitZ), rig.raycastRadios, out var hit, 13f, 1 << ColliderLayer));
        // The arm's goal is the distance to the contact point, not the distance the sphere's
        // centre travelled.
        var length = Vector3.Distance(from, hit.point);
        Assert.InRange(length, 4.5f, 5.5f);
        // Each frame closes 10/60 = 1/6 of the gap. With a length of about 5 the arm goes from 13
        // to 11.67, then to 10.56.
        Assert.Equal(13f + (length - 13f) * 10f * Dt, rig.MaxDistance, 3);
        var before = rig.MaxDistance;
        world.Frames(1);
        Assert.Equal(before + (length - before) * 10f * Dt, rig.MaxDistance, 3);
        world.Frames(120);
        Assert.Equal(length, rig.MaxDistance, 2);
        Assert.Equal(length, Vector3.Distance(rig.transform.position, rig.FocalPoint!.position), 2);
        Engine.Object.Destroy(wall.gameObject);
        // Destroy takes effect with the frame, so this one passes before the return is measured.
        world.Frames(1);
        before = rig.MaxDistance;
        world.Frames(1);
        Assert.Equal(before + (13f - before) * 10f * Dt, rig.MaxDistance, 3);
        world.Frames(200);
        var settled = rig.MaxDistance;
        // The arm may come to rest slightly short of 13; what counts is that it then holds still
        // and does not creep on.
        Assert.InRange(13f - settled, 0f, 0.1f);
        world.Frames(3);
        Assert.Equal(settled, rig.MaxDistance);
    }

    [Fact]
    public void Swipes_turn_and_at_the_lowest_pitch_zoom_instead()
    {
        world.Frames(1);
        rig.Swipe(0f, 10f);
        // The swipe would take the pitch to -5. It stays at 0, and the drag shortens the distance
        // from 13 to 12.4 instead.
        Assert.Equal(0f, rig.Angle.X);
        Assert.Equal(13f - 0.03f * 20f, rig.Distance, 4);
        rig.Swipe(20f, -100f);
        // The upward pitch is not used while there is zoom to give back: the distance returns to
        // 13 and the pitch stays 0, though the yaw still turns by 10.
        Assert.Equal(new Vector2(0f, 10f), rig.Angle);
        Assert.Equal(13f, rig.Distance, 4);
        // Sets the angle and does not add to it: the yaw of 10 is replaced by 0, which is why the
        // next swipe ends at 10 and not 20.
        rig.ChangeAngle(new Vector2(30f, 0f));
        rig.Swipe(20f, 10f);
        Assert.Equal(new Vector2(25f, 10f), rig.Angle);
        rig.Swipe(0f, -1000f);
        Assert.Equal(60f, rig.Angle.X);
        rig.AllowRotation = false;
        rig.Swipe(20f, 20f);
        Assert.Equal(new Vector2(60f, 10f), rig.Angle);
    }

    /// <summary>
    /// In mid range a unit of pinch moves 0.03, so 100 takes 6 to 3. Near the ends it moves 0.005,
    /// so 10 takes 12.8 to 12.85 and 1.3 to 1.25. The last three rows but one and the final row
    /// stop at the bounds 1 and 13.
    /// </summary>
    [Theory]
    [InlineData(12.8f, -10f, 12.85f)]
    [InlineData(1.3f, 10f, 1.25f)]
    [InlineData(6f, 100f, 3f)]
    [InlineData(6f, 10000f, 1f)]
    [InlineData(6f, -10000f, 13f)]
    [InlineData(12.9f, -100f, 13f)]
    public void Pinches_move_slowly_near_the_ends_and_stay_in_range(float from, float delta, float expected)
    {
        rig.Distance = from;
        rig.Pinch(delta);
        Assert.Equal(expected, rig.Distance, 4);
    }

    /// <summary>
    /// The rig stands 1.5 above the box top, 30 + 1.5 = 31.5. With a camera collider above it the
    /// floor is skipped, and the level view leaves it at the target offset's height, 2.
    /// </summary>
    [Theory]
    [InlineData(8, false, 31.5f)]
    [InlineData(4, false, 31.5f)]
    [InlineData(8, true, 2f)]
    public void The_floor_keeps_the_rig_above_walkable_ground_and_water_but_not_under_a_camera_collider(int layer, bool collider, float height)
    {
        world.Box(layer, 30f, -50f, 50f);
        if (collider)
            world.Box(ColliderLayer, 60f, -2f, 2f, -15f, -11f);
        world.Frames(3);
        Assert.Equal(height, rig.transform.position.Y, 3);
    }

    [Theory]
    [InlineData(-10f, false)]
    [InlineData(-170f, true)]
    public void Auto_rotation_turns_after_a_held_flip_unless_the_facing_measure_jumps(float secondYaw, bool atOnce)
    {
        rig.AutoRotation = true;
        target.rotation = Quaternion.Euler(0f, 10f, 0f);
        world.Frames(1);
        var first = rig.Angle.Y;
        // The rig turns at 25 degrees per second, 0.417 in one frame; the sign is left open and
        // only its reversal is checked later.
        Assert.Equal(25f * Dt, Math.Abs(first), 3);
        target.rotation = Quaternion.Euler(0f, secondYaw, 0f);
        world.Frames(1);
        if (!atOnce)
        {
            world.Frames(80);
            // After 81 frames, 1.35 s, the flipped direction has not been acted on yet; it must be
            // within 15 more, by 1.6 s.
            Assert.Equal(first, rig.Angle.Y);
            world.FramesUntil(() => rig.Angle.Y != first, 15);
        }
        Assert.True(Math.Sign(rig.Angle.Y - first) == -Math.Sign(first), $"{first} then {rig.Angle.Y}");
    }

    [Fact]
    public void The_field_of_view_syncs_only_on_change_and_tweens_to_the_camera()
    {
        camera.fieldOfView = 33f;
        rig.FieldOfView = 60f;
        // The rig already holds 60, so assigning 60 is no change and the camera keeps its own 33.
        Assert.Equal(33f, camera.fieldOfView);
        rig.FieldOfView = 50f;
        Assert.Equal(50f, camera.fieldOfView);
        Assert.NotNull(rig.DOFieldOfView(40f, 0.5f));
        // 31 frames are 0.517 s, just past the tween's half second.
        world.Frames(31);
        Assert.Equal(40f, camera.fieldOfView, 3);
        UtilToolbox.ForceReSetCamera();
        Assert.Equal(0f, rig.FieldOfView);
        // The camera keeps a tiny positive floor for a zero field of view.
        Assert.Equal(0f, camera.fieldOfView, 4);
    }

    [Fact]
    public void Free_control_stays_on_and_lifts_the_angle_window()
    {
        rig.isFreeCtrlCamera = false;
        // Assigning false has no effect: the flag still reads true.
        Assert.True(rig.isFreeCtrlCamera);
        world.Frames(1);
        rig.Swipe(1000f, 0f);
        world.Frames(1);
        // Half of 1000 is 500. The frame in between shows that the update neither wraps the yaw to
        // 360 nor clamps it.
        Assert.Equal(500f, rig.Angle.Y);
    }

    [Fact]
    public void Focal_points_are_replaced_created_and_set_only_when_missing()
    {
        var first = rig.FocalPoint!;
        Assert.Equal(CameraFollow.FocalPointName, first.name);
        var given = new GameObject("given");
        rig.CreateFocalPoint(given);
        world.Frames(1);
        // Creating a focal point from a given object destroys the previous one, which is gone once
        // a frame has passed.
        Assert.False(Engine.Object.IsAlive(first));
        Assert.Same(given.transform, rig.FocalPoint);
        rig.SetFocalPoint(new GameObject("ignored"));
        Assert.Same(given.transform, rig.FocalPoint);
        // While a focal point is alive the argument is not looked at, so even null brings no
        // error; after the point is destroyed the same call logs one.
        rig.SetFocalPoint(null);
        Assert.False(world.Log.Has(LogType.Error, "focal_point null"));
        Engine.Object.Destroy(given);
        world.Frames(1);
        rig.SetFocalPoint(null);
        Assert.True(world.Log.Has(LogType.Error, "focal_point null"));
        var other = new GameObject("other");
        rig.SetFocalPoint(other);
        Assert.Same(other.transform, rig.FocalPoint);
        Engine.Object.Destroy(rig.gameObject);
        world.Frames(2);
        // The rig owns whatever focal point it holds: an object handed over through SetFocalPoint
        // dies with it.
        Assert.False(Engine.Object.IsAlive(other));
    }

    [Fact]
    public void The_rig_refreshes_distance_culling_each_frame_until_stopped()
    {
        var post = new GameObject("post");
        post.transform.position = new Vector3(0f, 0f, 100f);
        var cull = post.AddComponent<CameraCullObj>();
        // 30 frames are 0.5 s, so at least one refresh falls due. The post is 113 units from the
        // camera at z -13.
        world.Frames(30);
        Assert.False(post.activeSelf);
        rig.StopCameraUpdate = true;
        var at = rig.transform.position;
        target.position = new Vector3(0f, 0f, 90f);
        world.Frames(30);
        Assert.Equal(at, rig.transform.position);
        // Stopping freezes both the rig and the culling. Once resumed, the rig moves to z 77, 23
        // units from the post, and the next refresh switches it on.
        Assert.False(post.activeSelf);
        rig.StopCameraUpdate = false;
        world.Frames(30);
        Assert.True(post.activeSelf);
        Assert.NotNull(cull);
    }
}
