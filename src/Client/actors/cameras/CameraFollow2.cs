using System.Numerics;
using Engine;
using Engine.Tweening;

/// <summary>
/// A simple orbit rig: a focal point that follows the target with an offset eased at rate 5, eased rotation and
/// distance around it, swipes and pinches from scripts, and the child camera kept half a unit above the walkable ground
/// under it. Main thread.
/// </summary>
public sealed partial class CameraFollow2 : MonoBehaviour
{
    public const string FocalPointName = "CamerafocalPoint";
    private const float OffsetRate = 5f;
    private const float FloorRayHeight = 1000f;
    private const float FloorClearance = 0.5f;

    private Transform? target;
    private float fieldOfView = 45f;
    private AudioListener? audioListener;

    /// <summary>Focal offset in the target's rotated frame.</summary>
    public Vector3 TargetOffset;

    /// <summary>Kept for scripts; the offset eases at the fixed rate 5.</summary>
    public float SmoothOffsetSpeed = 5f;

    public bool AllowRotation = true;
    public bool AllowXRotation = true;
    public bool AllowYRotation = true;

    /// <summary>Start angle (pitch, yaw).</summary>
    public Vector2 OriginAngle = new(45f, 10f);

    /// <summary>Degrees per 10 swipe units (x: pitch, y: yaw).</summary>
    public Vector2 RotationSensitivity = new(5f, 5f);

    public float MinPitchAngle = 15f;
    public float MaxPitchAngle = 55f;

    /// <summary>Kept for scripts; not read.</summary>
    public float MinYawAngle = -10f;

    /// <summary>Kept for scripts; not read.</summary>
    public float MaxYawAngle = 10f;

    public float RotationSmoothing = 20f;

    /// <summary>Kept for scripts; not read.</summary>
    public bool AutoSmoothing = true;

    public bool AllowZoom = true;
    public float Distance = 9f;
    public float MaxDistance = 13f;
    public float MinDistance = 1f;
    public float ZoomSmoothing = 10f;

    private Transform? cachedTransform;
    private Transform? cameraTransform;
    // Not set at start: the camera eases out from the focal point over the first frames.
    private float oldDistance;
    private Quaternion oldRotation = Quaternion.Identity;
    private Vector2 angle;
    private Vector3 currentOffset;
    private Transform? focalPoint;
    private Vector3 cameraLocalPosition;

    /// <summary>The rig on the object, added when missing.</summary>
    public static CameraFollow2 Bind(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<CameraFollow2>() ?? go.AddComponent<CameraFollow2>();
    }

    /// <summary>What the rig follows; every write moves the focal point to it.</summary>
    public Transform? Target
    {
        get => target;
        set
        {
            target = value;
            MoveToTarget();
        }
    }

    /// <summary>The field of view pushed to the child camera; a changed value syncs.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set
        {
            if (fieldOfView == value)
                return;
            fieldOfView = value;
            SyncFieldOfView();
        }
    }

    /// <summary>Moved onto the target every frame.</summary>
    public AudioListener? AudioListener
    {
        get => audioListener;
        set => audioListener = value;
    }

    /// <summary>The orbit centre once made.</summary>
    public Transform? FocalPoint => focalPoint;

    /// <summary>The eased focal offset.</summary>
    public Vector3 CurrentOffset => currentOffset;

    /// <summary>The wanted angles (pitch, yaw).</summary>
    public Vector2 Angle => angle;

    public void MoveToTarget()
    {
        if (target is null || !IsAlive(target) || focalPoint is null || !IsAlive(focalPoint))
            return;
        focalPoint.position = target.position + Vector3.Transform(TargetOffset, target.rotation);
    }

    public void SyncImmediate()
    {
        if (target is not null && IsAlive(target))
            MoveToTarget();
    }

    public void SyncRotation() => oldRotation = Rotation(angle);

    public void ClampRotationAndDistance()
    {
        Distance = Math.Clamp(Distance, MinDistance, MaxDistance);
        angle.X = Math.Clamp(angle.X, MinPitchAngle, MaxPitchAngle);
    }

    public void Swipe(float x, float y)
    {
        if (!AllowRotation)
            return;
        if (AllowXRotation)
            angle.X = Math.Clamp(angle.X - RotationSensitivity.X * y * 0.1f, MinPitchAngle, MaxPitchAngle);
        if (AllowYRotation)
            angle.Y += RotationSensitivity.Y * x * 0.1f;
    }

    public void Pinch(float delta)
    {
        if (AllowZoom)
            Distance = Math.Clamp(Distance - 0.03f * delta, MinDistance, MaxDistance);
    }

    /// <summary>Writes the field of view of the first active camera on the rig or below it.</summary>
    public void SyncFieldOfView() => RigFieldOfView.Sync(this, fieldOfView);

    /// <summary>A tween of the stored field of view to <paramref name="endValue"/>, syncing every step; its handle.</summary>
    public Tweener<float> DOFieldOfView(float endValue, float duration) =>
        RigFieldOfView.Tween(() => fieldOfView, v => fieldOfView = v, SyncFieldOfView, endValue, duration);

    /// <summary>The walkable ground under the point, by a ray down from 1000 for 2000 units, or the point's own height.</summary>
    internal float GetHeight(Vector3 pos) =>
        Physics.Raycast(new Vector3(pos.X, FloorRayHeight, pos.Z), -Vector3.UnitY, out var hit, 2000f, 1 << GameLayers.Walkable) ? hit.point.Y : pos.Y;

    /// <summary>Pitch about the right axis, then yaw about the world's up.</summary>
    private static Quaternion Rotation(Vector2 pitchYaw) => Quaternion.Euler(pitchYaw.X, pitchYaw.Y, 0f);
}
