/*
 * Shortens or restores the arm from probes between its full-length end and a point just below the
 * focal point. UpdateObstacleFix gathers the allowed lengths from CheckObstacle, whose verdict in
 * checkTimeStamp picks Shorten or Restore, the same easing steps the spring arm uses.
 */
using System.Numerics;
using Engine;

public sealed partial class CameraFollow
{
    /// <summary>A second obstacle fix from the focal point's view line; not part of the frame order.</summary>
    internal void UpdateObstacleFix()
    {
        if (!IsObstacleCheckOpen || focalPoint is null || !IsAlive(focalPoint) || cachedTransform is null)
            return;
        var p = focalPoint.position - new Vector3(0f, 0.5f, 0f);
        var toRig = cachedTransform.position - p;
        // A rig on top of the probe point has no direction; zero avoids a NaN.
        var u = toRig.Length() > 0.00001f ? Vector3.Normalize(toRig) : Vector3.Zero;
        var fixA = CheckObstacle(p + u * BaseMaxDistance, p);
        // Side probes that do not run count as full length, so they cannot win the minimum below.
        var fixB = BaseMaxDistance;
        var fixC = BaseMaxDistance;
        if (IsUltraWideAngle)
        {
            fixB = CheckObstacle(p + Vector3.Transform(u, Quaternion.Euler(0f, 30f, 0f)) * BaseMaxDistance, p);
            fixC = CheckObstacle(p + Vector3.Transform(u, Quaternion.Euler(0f, -30f, 0f)) * BaseMaxDistance, p);
        }
        var dt = Time.deltaTime;
        if (checkTimeStamp > 0f)
            Shorten(Math.Min(Math.Min(fixB, fixA), Math.Min(fixC, BaseMaxDistance)), dt);
        else
            Restore(dt);
    }

    /// <summary>The arm length a probe from <paramref name="origin"/> toward <paramref name="target"/> allows.</summary>
    internal float CheckObstacle(Vector3 origin, Vector3 target)
    {
        var fix = BaseMaxDistance;
        if (focalPoint is null || !IsAlive(focalPoint))
            return fix;
        var toTarget = target - origin;
        if (!ConfirmedHit(origin, toTarget, out var hit))
        {
            checkTimeStamp = 0f;
            return fix;
        }
        // From here on the fallback is the arm's present bound, not its full length. A Clickable
        // is no obstacle and leaves checkTimeStamp as it was.
        fix = MaxDistance;
        if (hit.collider is { } collider && collider.GetComponent<Clickable>() is not null)
            return fix;
        if (!ConfirmedHit(target, -toTarget, out var back))
        {
            checkTimeStamp = 0f;
            return fix;
        }
        checkTimeStamp = 1f;
        // Measured from the focal side and kept 2 units short of the hit: a hit 8 units out allows
        // 6, while one at 1.5 gives -0.5 and is raised to MinDistance.
        return Math.Clamp(Vector3.Distance(target, back.point) - 2f, MinDistance, BaseMaxDistance);
    }

    /// <summary>Whether rays from each origin offset along the direction all hit something.</summary>
    internal bool MutiRaycastTest(Vector3 origin, Vector3 direction, float maxDistance)
    {
        foreach (var offset in _mutiRaycastDir)
        {
            // Offsets lie in the world's XY plane and the rays use no layer mask. One miss rejects
            // the hit, so something narrow that stops only the central ray does not count.
            if (!Physics.Raycast(origin + offset * ObstacleFixOffset, direction, maxDistance))
                return false;
        }
        return true;
    }

    private bool ConfirmedHit(Vector3 origin, Vector3 direction, out RaycastHit hit) =>
        Physics.Raycast(origin, direction, out hit, raycastDistance, mDefLayer)
        && (!IsUseMutiRaycast || MutiRaycastTest(origin, direction, raycastDistance));
}
