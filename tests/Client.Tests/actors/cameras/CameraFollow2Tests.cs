/*
 * Runs the CameraFollow2 rig frame by frame in a MoverWorld and reads back its focal point, angle,
 * distance and camera. The constructor binds the rig, hangs a camera below it and sets the target
 * last, so each test starts with a rig that already follows something. Swipes, pinches and the
 * field of view act at once, while the eased offset and the floor need frames to show.
 */
using System.Numerics;
using Client.Tests.Actors.Movement;
using Engine;
using Engine.Tweening;

namespace Client.Tests.Actors.Cameras;

/// <summary>The simple orbit rig: its focal point, eased offset, swipes and pinches, the floor and the field of view.</summary>
[Collection("Engine")]
public sealed class CameraFollow2Tests : IDisposable
{
    private readonly MoverWorld world = new();
    private readonly CameraFollow2 rig;
    private readonly Camera camera;
    private readonly Transform target;

    public CameraFollow2Tests()
    {
        target = new GameObject("target").transform;
        var go = new GameObject("rig");
        rig = CameraFollow2.Bind(go);
        // Binding again must return the existing component, not add a second rig to the object.
        Assert.Same(rig, CameraFollow2.Bind(go));
        var child = new GameObject("camera");
        child.transform.SetParent(go.transform, false);
        // The camera arrives after Bind, so the rig cannot rely on finding one while it is being
        // bound.
        camera = child.AddComponent<Camera>();
        rig.TargetOffset = new Vector3(0f, 2f, 0f);
        rig.Target = target;
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_teleporting_target_moves_the_focal_point_at_once_and_the_offset_eases_at_rate_5()
    {
        world.Frames(1);
        var offset = rig.CurrentOffset.Y;
        // The offset starts at zero and covers 5/60 = 1/12 of the remaining gap per frame: 2/12 =
        // 0.167 first, then 0.167 + 1.833/12 = 0.319.
        Assert.Equal(2f * (1f / 60f) * 5f, offset, 4);
        target.position = new Vector3(10f, 0f, 0f);
        world.Frames(1);
        // The target's own movement is not eased: X is at 10 after one frame while Y still carries
        // the partial offset.
        Assert.Equal(10f, rig.FocalPoint!.position.X, 4);
        Assert.Equal(offset + (2f - offset) / 12f, rig.CurrentOffset.Y, 4);
        Assert.Equal(rig.CurrentOffset.Y, rig.FocalPoint.position.Y, 4);
    }

    [Fact]
    public void Swipes_turn_within_the_pitch_bounds_and_pinches_zoom_within_the_distances()
    {
        world.Frames(1);
        Assert.Equal(new Vector2(45f, 10f), rig.Angle);
        rig.Swipe(20f, 10f);
        // A swipe turns by half its length, and the vertical part lowers the pitch: 45 - 10/2 = 40
        // and 10 + 20/2 = 20.
        Assert.Equal(new Vector2(40f, 20f), rig.Angle);
        rig.Swipe(0f, -1000f);
        // Unbounded, the pitch would reach 40 + 500; it stops at 55.
        Assert.Equal(55f, rig.Angle.X);
        rig.Pinch(100f);
        Assert.Equal(6f, rig.Distance, 4);
        rig.Pinch(-10000f);
        Assert.Equal(13f, rig.Distance);
        rig.AllowZoom = false;
        rig.Pinch(100f);
        Assert.Equal(13f, rig.Distance);
    }

    [Fact]
    public void The_camera_stays_half_a_unit_above_walkable_ground()
    {
        // Ground at 30 lies far above the target at 0, so the floor alone decides the camera's
        // height.
        world.Ground(30f);
        world.Frames(60);
        Assert.True(camera.transform.position.Y >= 30.5f - 1e-3f, $"camera at {camera.transform.position}");
        Assert.Equal(30.5f, camera.transform.position.Y, 3);
    }

    [Fact]
    public void The_field_of_view_reaches_the_camera_and_tweens_there()
    {
        rig.FieldOfView = 50f;
        Assert.Equal(50f, camera.fieldOfView);
        var tween = rig.DOFieldOfView(40f, 0.5f);
        Assert.NotNull(tween);
        // 40 frames are 0.67 s, past the end of the half-second tween.
        world.Frames(40);
        Assert.Equal(40f, camera.fieldOfView, 3);
        Assert.Equal(40f, rig.FieldOfView, 3);
    }
}
