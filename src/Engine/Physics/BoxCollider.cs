/*
 * Turns a box given by centre and size into an oriented box in world space and answers ray, sweep,
 * closest-point and overlap queries against it. The setters only store a value and mark the shape
 * changed; ComputeWorldShape then caches the world centre, unit axes and half extents that the
 * queries read, so it has to run before them. Queries bring their input into the box's frame with
 * ToLocal, where the box is axis-aligned around zero, and turn results back with AxisOf or
 * ToWorld.
 */
using System.Numerics;

namespace Engine;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in the transform's frame (rotated and scaled with it). Main thread.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 centerValue;
    private Vector3 sizeValue = Vector3.One;
    private Vector3 worldCentre;
    private Vector3 axisX = Vector3.UnitX;
    private Vector3 axisY = Vector3.UnitY;
    private Vector3 axisZ = Vector3.UnitZ;
    private Vector3 halfExtents;

    [SerializeField]
    public Vector3 center
    {
        get => centerValue;
        set => SetShape(ref centerValue, value);
    }

    [SerializeField]
    public Vector3 size
    {
        get => sizeValue;
        set => SetShape(ref sizeValue, value);
    }

    internal override void ComputeWorldShape(Matrix4x4 m)
    {
        worldCentre = Vector3.Transform(centerValue, m);
        var x = ShapeFrames.Row(m, 0);
        var y = ShapeFrames.Row(m, 1);
        var z = ShapeFrames.Row(m, 2);
        var scale = new Vector3(x.Length(), y.Length(), z.Length());
        // An axis scaled to about zero has no direction to normalise, so a fixed unit axis stands
        // in and the division is skipped.
        axisX = scale.X > 1e-12f ? x / scale.X : Vector3.UnitX;
        axisY = scale.Y > 1e-12f ? y / scale.Y : Vector3.UnitY;
        axisZ = scale.Z > 1e-12f ? z / scale.Z : Vector3.UnitZ;
        // Abs lets a negative size give the same box. Size 2 under scale 3 gives a half extent of
        // 3.
        halfExtents = Vector3.Abs(sizeValue) * scale * 0.5f;
        // Extent of the turned box along the world axes: half extents of 1 turned 45° about Y
        // reach 0.707 + 0.707 = 1.414 in X.
        var reach = Vector3.Abs(axisX) * halfExtents.X + Vector3.Abs(axisY) * halfExtents.Y + Vector3.Abs(axisZ) * halfExtents.Z;
        worldMin = worldCentre - reach;
        worldMax = worldCentre + reach;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangleIndex)
    {
        triangleIndex = -1;
        normal = default;
        if (!ShapeMath.RayBox(ToLocal(origin - worldCentre), ToLocal(direction), -halfExtents, halfExtents, maxDistance, out distance, out var axis, out var sign))
            return false;
        normal = AxisOf(axis) * sign;
        return true;
    }

    internal override bool SweepShape(Vector3 origin, Vector3 direction, float radius, float maxDistance, out float distance)
    {
        // The box grown by a sphere: three slabs each grown along one axis, and a capsule on every edge.
        var o = ToLocal(origin - worldCentre);
        var d = ToLocal(direction);
        var h = halfExtents;
        var best = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var grown = h;
            grown[axis] += radius;
            if (ShapeMath.RayBox(o, d, -grown, grown, maxDistance, out var t, out _, out _))
                best = MathF.Min(best, t);
        }
        for (var axis = 0; axis < 3; axis++)
        {
            // The edge runs along axis; u and v are the other two, and the bits of corner pick
            // their signs. For axis 0, corner 2 gives y = -h and z = +h.
            var u = (axis + 1) % 3;
            var v = (axis + 2) % 3;
            for (var corner = 0; corner < 4; corner++)
            {
                var a = Vector3.Zero;
                a[u] = (corner & 1) == 0 ? -h[u] : h[u];
                a[v] = (corner & 2) == 0 ? -h[v] : h[v];
                var b = a;
                a[axis] = -h[axis];
                b[axis] = h[axis];
                if (ShapeMath.RayCapsule(o, d, a, b, radius, MathF.Min(best, maxDistance), out var t))
                    best = MathF.Min(best, t);
            }
        }
        distance = best;
        // After a miss best is still infinity; the first test keeps an infinite maxDistance from
        // turning that into a hit.
        return best < float.PositiveInfinity && best <= maxDistance;
    }

    internal override Vector3 ClosestPointShape(Vector3 position)
    {
        var local = ToLocal(position - worldCentre);
        return ToWorld(Vector3.Clamp(local, -halfExtents, halfExtents));
    }

    internal override bool Penetration(Vector3 centre, float radius, out Vector3 normal, out float depth)
    {
        var local = ToLocal(centre - worldCentre);
        var clamped = Vector3.Clamp(local, -halfExtents, halfExtents);
        if (clamped != local)
        {
            var d = local - clamped;
            var distance = d.Length();
            depth = radius - distance;
            normal = ToWorldDirection(d / distance);
            return depth > 0f;
        }
        // Centre inside: out through the nearest face.
        var room = halfExtents - Vector3.Abs(local);
        // The smallest room wins, ties going to X, then Y. Half extents (1, 2, 3) with local (0.8,
        // 0, 0) leave room (0.2, 2, 3): the push is along +X with depth 0.2 + radius.
        var axis = room.X <= room.Y && room.X <= room.Z ? 0 : room.Y <= room.Z ? 1 : 2;
        depth = room[axis] + radius;
        normal = AxisOf(axis) * (local[axis] < 0f ? -1f : 1f);
        return true;
    }

    private Vector3 AxisOf(int axis) => axis == 0 ? axisX : axis == 1 ? axisY : axisZ;

    private Vector3 ToLocal(Vector3 v) => new(Vector3.Dot(v, axisX), Vector3.Dot(v, axisY), Vector3.Dot(v, axisZ));

    private Vector3 ToWorldDirection(Vector3 local) => axisX * local.X + axisY * local.Y + axisZ * local.Z;

    private Vector3 ToWorld(Vector3 local) => worldCentre + ToWorldDirection(local);
}
