/*
 * Runs the simple rig: Start builds the focal point and records the child camera's place, Update
 * eases the focal point after the target, and LateUpdate orbits it and then lifts the child camera
 * off the ground. LateUpdate relies on the focal point Update has just moved.
 */
using System.Numerics;
using Engine;

public sealed partial class CameraFollow2
{
    protected override void Start()
    {
        cachedTransform = transform;
        focalPoint = new GameObject(FocalPointName).transform;
        // A Target set before Start found no focal point to move, so it is placed now.
        MoveToTarget();
        angle = OriginAngle;
        var rotation = Rotation(angle);
        cachedTransform.position = focalPoint.position - Vector3.Transform(Vector3.UnitZ, rotation) * Distance;
        cachedTransform.LookAt(focalPoint.position);
        oldRotation = rotation;
        if (GetComponentInChildren<Camera>() is { } camera)
        {
            cameraTransform = camera.transform;
            cameraLocalPosition = cameraTransform.localPosition;
        }
    }

    protected override void Update()
    {
        if (target is null || !IsAlive(target) || focalPoint is null)
            return;
        var wanted = Vector3.Transform(TargetOffset, target.rotation);
        // Eases from zero in the target's turned frame, so a turning target swings the focal point
        // gradually. A frame of 0.2 s or more closes the whole gap.
        currentOffset += (wanted - currentOffset) * Math.Clamp(Time.deltaTime * OffsetRate, 0f, 1f);
        focalPoint.position = target.position + currentOffset;
    }

    protected override void OnDestroy()
    {
        if (focalPoint is not null && IsAlive(focalPoint))
            Destroy(focalPoint.gameObject);
    }

    protected override void LateUpdate()
    {
        if (target is null || !IsAlive(target) || focalPoint is null || cachedTransform is null)
            return;
        var dt = Time.deltaTime;
        oldRotation = Quaternion.Slerp(oldRotation, Rotation(angle), Math.Clamp(dt * RotationSmoothing * 0.5f, 0f, 1f));
        oldDistance += (Distance - oldDistance) * dt * ZoomSmoothing * 0.5f;
        var focal = focalPoint.position;
        cachedTransform.position = focal - Vector3.Transform(Vector3.UnitZ, oldRotation) * oldDistance;
        cachedTransform.LookAt(focal);
        if (cameraTransform is not null && IsAlive(cameraTransform))
        {
            // Undoes the last frame's lift first; otherwise the camera would stay raised after the
            // ground drops away.
            cameraTransform.localPosition = cameraLocalPosition;
            var p = cameraTransform.position;
            // Only the child moves, so the orbit stays as eased. Over ground at 4, a camera at 4.2
            // goes to 4.5.
            if (Physics.Raycast(new Vector3(p.X, FloorRayHeight, p.Z), -Vector3.UnitY, out var hit, 2000f, 1 << GameLayers.Walkable)
                && p.Y < hit.point.Y + FloorClearance)
                cameraTransform.position = new Vector3(p.X, hit.point.Y + FloorClearance, p.Z);
        }
        if (audioListener is not null && IsAlive(audioListener))
            audioListener.transform.position = target.position;
    }
}
