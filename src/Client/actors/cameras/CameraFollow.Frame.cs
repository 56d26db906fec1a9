/*
 * Drives the orbit rig through its frame. Update refreshes the culled objects and, while auto
 * rotation is on, turns the wanted yaw by small swipes; LateUpdate then eases rotation and
 * distance, puts the rig behind the focal point, lifts it over the floor and aims it. The spring
 * arm probes last: it moves MaxDistance, which bounds the distance in the next LateUpdate, and
 * slides the child camera. Awake supplies the layer mask and focal point, and Start the cached
 * transform, without which LateUpdate does nothing.
 */
using System.Numerics;
using Engine;

public sealed partial class CameraFollow
{
    private const float FloorRayHeight = 1000f;
    private const float FloorRayLength = 2000f;
    private const float FloorClearance = 1.5f;
    private const float FlipHold = 1.5f;
    /// <summary>
    /// Child camera offset at full arm length; Shorten scales it toward zero.
    /// </summary>
    private static readonly Vector3 ArmCameraPosition = new(0f, 0f, -2f);

    protected override void Awake()
    {
        mDefLayer = LayerMask.GetMask(CameraColliderLayer);
        // Made here rather than in Start, so a Target assigned between the two can already place
        // it.
        CreateFocalPoint(null);
    }

    protected override void Start()
    {
        cachedTransform = transform;
        oldDistance = Distance;
        angle = OriginAngle;
        var rotation = Rotation(angle);
        if (focalPoint is not null && IsAlive(focalPoint))
        {
            // The rig sits Distance behind the focal point along the rotation's forward axis. The
            // eased values start at their goals, so the first frames show no drift.
            cachedTransform.position = focalPoint.position - Vector3.Transform(Vector3.UnitZ, rotation) * Distance;
            cachedTransform.LookAt(focalPoint.position);
        }
        oldRotation = rotation;
        if (GetComponentInChildren<Camera>() is { } camera)
            cameraTransform = camera.transform;
    }

    protected override void Update()
    {
        if (stopCameraUpdate)
            return;
        // Sits behind the stop check, so stopping the camera also pauses the culling refresh, but
        // runs without a target.
        CameraCullObjMgr.Instance.UpdateCull();
        if (target is null || !IsAlive(target))
            return;
        if (!autoRotation)
        {
            ClearAutoRotation();
            return;
        }
        if (!AllowYRotation || cachedTransform is null)
            return;
        var d = target.position - cachedTransform.position;
        var f = target.forward;
        // Sideways offset of the rig from the target's facing line, on the ground plane. With the
        // target at the origin facing +Z and the rig at (-3, 0, -10), side is 3 and facing 10, so
        // n is -1 and the yaw falls. Within 1 unit of the line and behind the target, nothing
        // turns.
        var side = d.X * f.Z - d.Z * f.X;
        var facing = Vector3.Dot(d, f);
        if (Math.Abs(side) <= 1f && facing >= 0f)
            return;
        var n = side < 0f ? 1f : -1f;
        var dt = Time.deltaTime;
        // A flip of direction waits unless the facing measure jumped: small back-and-forth turns do not swing the view.
        if (lastNor != 0f && lastNor != n && Math.Abs(lastAngle - facing) <= 5f)
        {
            // The wait adds up over held frames. Returning here keeps lastAngle at the last
            // accepted turn, which is what the jump test compares with.
            lateCorrect += dt;
            if (lateCorrect < FlipHold)
                return;
        }
        lastNor = n;
        lastAngle = facing;
        lateCorrect = 0f;
        // At the default yaw sensitivity of 5 this is 50 * 5 * 0.1 = 25 degrees per second.
        Swipe(n * dt * 50f, 0f);
    }

    protected override void LateUpdate()
    {
        if (stopCameraUpdate || target is null || !IsAlive(target) || focalPoint is null || !IsAlive(focalPoint) || cachedTransform is null)
            return;
        var dt = Time.deltaTime;
        focalPoint.position = target.position + TargetOffset;
        if (!isLookEditScene && !mIsFreeCtrlCamera)
        {
            angle.X = Math.Clamp(angle.X, OriginBaseAngle.X - MAX_ANGLE_X, OriginBaseAngle.X + MAX_ANGLE_X);
            angle.Y = Math.Clamp(angle.Y, OriginBaseAngle.Y - MAX_ANGLE_Y, OriginBaseAngle.Y + MAX_ANGLE_Y);
        }
        // The clamp makes a long frame land on the wanted rotation: at the default smoothing of
        // 20, any frame of 0.1 s or more takes the whole step.
        oldRotation = Quaternion.Slerp(oldRotation, Rotation(angle), Math.Clamp(dt * RotationSmoothing * 0.5f, 0f, 1f));
        oldDistance += (Distance - oldDistance) * dt * ZoomSmoothing * 0.5f;
        // Bounds a copy, so oldDistance keeps its eased value while the spring arm holds
        // MaxDistance down. Math.Clamp throws if MinDistance exceeds MaxDistance.
        var distance = Math.Clamp(oldDistance, MinDistance, MaxDistance);
        var focal = focalPoint.position;
        var wanted = focal - Vector3.Transform(Vector3.UnitZ, oldRotation) * distance;
        // Raised before LookAt, so the view still aims at the focal point from the corrected
        // height.
        wanted.Y = Floor(wanted);
        cachedTransform.position = wanted;
        cachedTransform.LookAt(focal);
        CheckSpringArm(target.position + 2f * Vector3.UnitY, wanted, dt);
        if (audioListener is not null && IsAlive(audioListener))
            audioListener.transform.position = target.position;
    }

    protected override void OnDisable()
    {
        if (cameraTransform is not null && IsAlive(cameraTransform))
            cameraTransform.localPosition = freeCameraLocalPosition;
        AutoRotation = false;
    }

    protected override void OnDestroy()
    {
        // The focal point is an object of its own, so it is destroyed here explicitly, even one
        // handed in by a caller.
        if (focalPoint is not null && IsAlive(focalPoint))
            Destroy(focalPoint.gameObject);
    }

    /// <summary>The wanted height, raised to 1.5 over walkable ground or water unless a camera collider is in the column.</summary>
    private float Floor(Vector3 wanted)
    {
        var top = new Vector3(wanted.X, FloorRayHeight, wanted.Z);
        var overCollider = Physics.Raycast(top, -Vector3.UnitY, FloorRayLength, mDefLayer);
        var groundMask = LayerBit(GameLayers.Walkable) | LayerBit(GameLayers.Water);
        // With ground at height 10, a wanted height of 9 becomes 11.5 and one of 12 stays.
        if (!overCollider && Physics.Raycast(top, -Vector3.UnitY, out var hit, FloorRayLength, groundMask)
            && wanted.Y < hit.point.Y + FloorClearance)
            return hit.point.Y + FloorClearance;
        return wanted.Y;
    }

    private void CheckSpringArm(Vector3 from, Vector3 to, float dt)
    {
        if (!IsObstacleCheckOpen)
            return;
        var direction = to - from;
        // Normalizing a zero vector would give NaN, so coinciding points fall back to a fixed
        // axis.
        direction = direction.LengthSquared() > 1e-10f ? Vector3.Normalize(direction) : Vector3.UnitZ;
        var ray = new Ray(from, direction);
        if (Physics.SphereCast(ray, raycastRadios, out var sphereHit, MaxDistance, mDefLayer))
        {
            Shorten(Math.Clamp(Vector3.Distance(from, sphereHit.point), MinDistance, BaseMaxDistance), dt);
            return;
        }
        if (Physics.Raycast(ray, out var hit, raycastDistance, mDefLayer))
        {
            var length = Vector3.Distance(from, hit.point);
            // A ray hit at full length neither shortens nor restores the arm.
            if (length < raycastDistance)
                Shorten(Math.Clamp(length, MinDistance, BaseMaxDistance), dt);
            return;
        }
        Restore(dt);
    }

    private void Shorten(float length, float dt)
    {
        // Fraction of the gap closed this frame. With a full arm of 13 and a length of 6.5,
        // MaxDistance heads for 6.5 and the child camera for half its offset, (0, 0, -1).
        var k = Math.Clamp(LerpLevel * dt, 0f, 1f);
        var arm = Math.Min(length, BaseMaxDistance);
        MaxDistance += (arm - MaxDistance) * k;
        var w = BaseMaxDistance > 0f ? Math.Clamp(1f - arm / BaseMaxDistance, 0f, 1f) : 0f;
        MoveCamera(ArmCameraPosition * (1f - w), k);
    }

    private void Restore(float dt)
    {
        // Near full length the child camera is left alone too, so an arm that was never shortened
        // keeps the offset it was set up with.
        if (Math.Abs(MaxDistance - BaseMaxDistance) <= 0.1f)
            return;
        var k = Math.Clamp(LerpLevel * dt, 0f, 1f);
        MaxDistance += (BaseMaxDistance - MaxDistance) * k;
        MoveCamera(ArmCameraPosition, k);
    }

    private void MoveCamera(Vector3 towards, float k)
    {
        if (cameraTransform is not null && IsAlive(cameraTransform))
            cameraTransform.localPosition = Vector3.Lerp(cameraTransform.localPosition, towards, k);
    }

    /// <summary>
    /// A negative layer adds no bit; shifting by it would set an unrelated one, as C# uses only the
    /// low five bits of the count.
    /// </summary>
    private static int LayerBit(int layer) => layer < 0 ? 0 : 1 << layer;
}
