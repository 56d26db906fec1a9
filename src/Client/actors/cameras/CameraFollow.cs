using System.Numerics;
using Engine;
using Engine.Tweening;

/// <summary>
/// The main camera's orbit rig: a focal point that follows the target, eased pitch, yaw and distance set by swipes
/// and pinches, a floor over walkable ground and water, a spring arm against camera colliders, auto rotation behind the
/// target and field-of-view tweens. Main thread.
/// </summary>
public sealed partial class CameraFollow : MonoBehaviour
{
    public const string FocalPointName = "CamerafocalPoint";
    public const string CameraColliderLayer = "CameraCollider";
    public static readonly float MAX_ANGLE_X = 15f;

    private Transform? target;
    private float fieldOfView = 60f;
    public bool isLookEditScene;
    private bool mIsFreeCtrlCamera = true;
    internal int mDefLayer;
    private AudioListener? audioListener;

    public Vector3 TargetOffset;

    /// <summary>Kept for scripts; not read.</summary>
    public float SmoothOffsetSpeed = 5f;

    public bool AllowRotation = true;

    /// <summary>Kept for scripts; not read.</summary>
    public bool IsChangeAngle;

    public bool AllowXRotation = true;
    public bool AllowYRotation = true;

    /// <summary>Start angle (pitch, yaw).</summary>
    public Vector2 OriginAngle = new(30f, -5f);

    /// <summary>Centre of the angle window outside free control.</summary>
    public Vector2 OriginBaseAngle = new(30f, -5f);

    private float MAX_ANGLE_Y = 50f;

    /// <summary>Degrees per 10 swipe units (x: pitch, y: yaw).</summary>
    public Vector2 RotationSensitivity = new(5f, 5f);

    public float MinPitchAngle;
    public float MaxPitchAngle = 60f;

    /// <summary>Kept for scripts; not read.</summary>
    public float MinYawAngle = -10f;

    /// <summary>Kept for scripts; not read.</summary>
    public float MaxYawAngle = 10f;

    public float RotationSmoothing = 20f;

    /// <summary>Kept for scripts; not read.</summary>
    public bool AutoSmoothing = true;

    public bool AllowZoom = true;
    public float Distance = 13f;

    /// <summary>Current upper bound of the distance; the spring arm moves it.</summary>
    public float MaxDistance = 13f;

    /// <summary>Full arm length.</summary>
    public float BaseMaxDistance = 13f;

    public float MinDistance = 1f;
    public float SlowDistance = 0.5f;
    public float SlowSpeed = -0.005f;
    public float ZoomSmoothing = 10f;
    public bool IsObstacleCheckOpen;
    public bool IsUseMutiRaycast;
    public bool IsUltraWideAngle;
    public float LerpLevel = 10f;
    public float ObstacleFixOffset = 1f;

    /// <summary>Kept for scripts; the auto-rotation setter records now plus this.</summary>
    public float autoRotationCD = 2f;

    /// <summary>Kept for scripts; not read.</summary>
    public float autoRotationSpeedX = 30f;

    /// <summary>Kept for scripts; not read.</summary>
    public float autoRotationSpeedY = 30f;

    /// <summary>Kept for scripts; not read.</summary>
    public float bestRotationX = 105f;

    /// <summary>1 while the second obstacle fix sees an obstacle, else 0.</summary>
    public float checkTimeStamp;

    public float raycastDistance = 2f;
    public float raycastRadios = 2f;

    private bool autoRotation;
    private float autoRotationUntil;
    private Transform? cachedTransform;
    private Transform? cameraTransform;
    private float oldDistance;
    private Quaternion oldRotation = Quaternion.Identity;
    private Vector2 angle;
    private Transform? focalPoint;
    private Vector3 freeCameraLocalPosition = new(0f, 0f, -3f);
    private float lastNor;
    private float lastAngle;
    private float lateCorrect;
    private bool stopCameraUpdate;
    private readonly Vector3[] _mutiRaycastDir = [new(-0.71f, 0.71f, 0f), new(-0.71f, -0.71f, 0f), new(1f, 0f, 0f)];

    /// <summary>The rig on the object, added when missing.</summary>
    public static CameraFollow Bind(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<CameraFollow>() ?? go.AddComponent<CameraFollow>();
    }

    /// <summary>What the rig follows; a new value moves the focal point to it.</summary>
    public Transform? Target
    {
        get => target;
        set
        {
            if (value is not null && ReferenceEquals(value, target))
                return;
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

    /// <summary>Free control lifts the angle window; it cannot be switched off.</summary>
    public bool isFreeCtrlCamera
    {
        get => mIsFreeCtrlCamera;
        set => mIsFreeCtrlCamera = true;
    }

    public bool AutoRotation
    {
        get => autoRotation;
        set
        {
            if (autoRotation == value)
                return;
            autoRotation = value;
            autoRotationUntil = Time.realtimeSinceStartup + autoRotationCD;
        }
    }

    public float MaxAngleY
    {
        get => MAX_ANGLE_Y;
        set => MAX_ANGLE_Y = value;
    }

    public bool StopCameraUpdate
    {
        get => stopCameraUpdate;
        set => stopCameraUpdate = value;
    }

    /// <summary>Moved onto the target every frame.</summary>
    public AudioListener? AudioListener
    {
        get => audioListener;
        set => audioListener = value;
    }

    /// <summary>The orbit centre.</summary>
    public Transform? FocalPoint => focalPoint;

    /// <summary>The wanted angles (pitch, yaw).</summary>
    public Vector2 Angle => angle;

    /// <summary>The smoothed distance.</summary>
    public float SmoothedDistance => oldDistance;

    /// <summary>Real time until which the last auto-rotation switch holds; kept for scripts.</summary>
    public float AutoRotationUntil => autoRotationUntil;

    public void MoveToTarget()
    {
        if (target is null || !IsAlive(target) || focalPoint is null || !IsAlive(focalPoint))
            return;
        focalPoint.position = target.position + Vector3.Transform(TargetOffset, target.rotation);
    }

    public void SyncImmediate()
    {
        if (target is null || !IsAlive(target))
            return;
        MoveToTarget();
        ClearAutoRotation();
    }

    public void SyncRotation() => oldRotation = Rotation(angle);

    public void ChangeAngle(Vector2 new_angle)
    {
        OriginAngle = new_angle;
        angle = new_angle;
        ClearAutoRotation();
    }

    public void ClampRotationAndDistance()
    {
        if (isLookEditScene)
            return;
        Distance = Math.Clamp(Distance, MinDistance, MaxDistance);
        angle.X = Math.Clamp(angle.X, MinPitchAngle, MaxPitchAngle);
    }

    public void Swipe(float x, float y)
    {
        if (!AllowRotation)
            return;
        if (AllowXRotation)
        {
            var atLowest = Math.Abs(angle.X - MinPitchAngle) <= 0.1f;
            if (atLowest && ((y > 0f && Distance - MinDistance > 0.1f) || (y < 0f && MaxDistance - Distance > 0.1f)))
                Pinch(2f * y);
            else
                angle.X = Math.Clamp(angle.X - RotationSensitivity.X * y * 0.1f, MinPitchAngle, MaxPitchAngle);
        }
        if (AllowYRotation)
            angle.Y += RotationSensitivity.Y * x * 0.1f;
    }

    public void Pinch(float delta)
    {
        if (!AllowZoom)
            return;
        var step = -0.03f * delta;
        if ((delta > 0f && Distance - MinDistance <= SlowDistance) || (delta < 0f && BaseMaxDistance - Distance <= SlowDistance))
            step = SlowSpeed * delta;
        Distance += step;
        if (!isLookEditScene)
            Distance = Math.Clamp(Distance, MinDistance, BaseMaxDistance);
    }

    /// <summary>Writes the field of view of the first active camera on the rig or below it.</summary>
    public void SyncFieldOfView() => RigFieldOfView.Sync(this, fieldOfView);

    /// <summary>A tween of the stored field of view to <paramref name="endValue"/>, syncing every step; its handle.</summary>
    public Tweener<float> DOFieldOfView(float endValue, float duration) =>
        RigFieldOfView.Tween(() => fieldOfView, v => fieldOfView = v, SyncFieldOfView, endValue, duration);

    /// <summary>A new "CamerafocalPoint" without an object; else the given object replaces the current one.</summary>
    public void CreateFocalPoint(GameObject? focal_point)
    {
        if (focal_point is null)
            focalPoint = new GameObject(FocalPointName).transform;
        else
        {
            if (focalPoint is not null && IsAlive(focalPoint) && !ReferenceEquals(focalPoint.gameObject, focal_point))
                Destroy(focalPoint.gameObject);
            focalPoint = focal_point.transform;
        }
        MoveToTarget();
    }

    /// <summary>Only for a rig without a focal point.</summary>
    public void SetFocalPoint(GameObject? focal_point)
    {
        if (focalPoint is not null && IsAlive(focalPoint))
            return;
        if (focal_point is null)
            Debug.LogError("focal_point null");
        else
            focalPoint = focal_point.transform;
    }

    /// <summary>Accepted for scripts; flight does not change the rig.</summary>
    public void SetIsFlyState(bool isFlyState)
    {
        _ = isFlyState;
    }

    private void ClearAutoRotation()
    {
        lastNor = 0f;
        lastAngle = 0f;
        lateCorrect = 0f;
    }

    /// <summary>Pitch about the right axis, then yaw about the world's up.</summary>
    private static Quaternion Rotation(Vector2 pitchYaw) => Quaternion.Euler(pitchYaw.X, pitchYaw.Y, 0f);
}
