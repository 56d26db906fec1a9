/*
 * Reduces a capsule to a world-space segment and a radius, and answers the physics queries from
 * those three cached values. Setters store a value and mark the shape changed; ComputeWorldShape
 * derives the segment ends, the radius and the world box, and must have run before a query. Each
 * query then comes down to a distance from the segment, so no query needs the transform again.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A capsule around <see cref="center"/> along local axis <see cref="direction"/> (0 X, 1 Y, 2 Z): <see cref="height"/>
/// end to end, caps included. The radius scales with the larger of the other two axes' scale. Main thread.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private int directionValue = 1;
    private Vector3 worldA;
    private Vector3 worldB;
    private float worldRadius;

    [SerializeField]
    public Vector3 center
    {
        get => centerValue;
        set => SetShape(ref centerValue, value);
    }

    [SerializeField]
    public float radius
    {
        get => radiusValue;
        set => SetShape(ref radiusValue, value);
    }

    [SerializeField]
    public float height
    {
        get => heightValue;
        set => SetShape(ref heightValue, value);
    }

    /// <summary>The local axis of the capsule: 0 X, 1 Y, 2 Z; other values count as Y.</summary>
    [SerializeField]
    public int direction
    {
        get => directionValue;
        set => SetShape(ref directionValue, value);
    }

    internal Vector3 WorldA => worldA;

    internal Vector3 WorldB => worldB;

    internal float WorldRadius => worldRadius;

    internal override void ComputeWorldShape(Matrix4x4 m)
    {
        var axisIndex = directionValue is 0 or 2 ? directionValue : 1;
        var axis = ShapeFrames.Row(m, axisIndex);
        var axisScale = axis.Length();
        var otherScale = MathF.Max(ShapeFrames.Row(m, (axisIndex + 1) % 3).Length(), ShapeFrames.Row(m, (axisIndex + 2) % 3).Length());
        worldRadius = MathF.Abs(radiusValue) * otherScale;
        // The caps take worldRadius from each end. At scale 1, height 2 and radius 0.5 leave half
        // = 0.5; height 1 and radius 1 would give -0.5, which is held at 0, so both ends meet and
        // the shape is a sphere.
        var half = MathF.Max(MathF.Abs(heightValue) * 0.5f * axisScale - worldRadius, 0f);
        var centre = Vector3.Transform(centerValue, m);
        // With the axis scaled to about zero, half is 0 as well, so the fallback direction only
        // keeps the division out.
        var unit = axisScale > 1e-12f ? axis / axisScale : Vector3.UnitY;
        worldA = centre - unit * half;
        worldB = centre + unit * half;
        var grow = new Vector3(worldRadius);
        worldMin = Vector3.Min(worldA, worldB) - grow;
        worldMax = Vector3.Max(worldA, worldB) + grow;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangleIndex)
    {
        triangleIndex = -1;
        normal = default;
        if (!ShapeMath.RayCapsule(origin, direction, worldA, worldB, worldRadius, maxDistance, out distance))
            return false;
        var point = origin + direction * distance;
        // The normal points from the nearest segment point to the hit, which covers the side and
        // both caps alike.
        normal = Vector3.Normalize(point - ShapeMath.ClosestOnSegment(point, worldA, worldB));
        return true;
    }

    /// <summary>
    /// A sphere swept against a capsule is a ray against the same segment with both radii added.
    /// </summary>
    internal override bool SweepShape(Vector3 origin, Vector3 direction, float radius, float maxDistance, out float distance) =>
        ShapeMath.RayCapsule(origin, direction, worldA, worldB, worldRadius + radius, maxDistance, out distance);

    internal override Vector3 ClosestPointShape(Vector3 position)
    {
        var axisPoint = ShapeMath.ClosestOnSegment(position, worldA, worldB);
        var d = position - axisPoint;
        // The comparison also catches a position on the segment itself, where length is 0 and the
        // division would fail.
        var length = d.Length();
        return length <= worldRadius ? position : axisPoint + d * (worldRadius / length);
    }

    internal override bool Penetration(Vector3 centre, float radius, out Vector3 normal, out float depth) =>
        ShapeFrames.PointPenetration(centre, radius, ShapeMath.ClosestOnSegment(centre, worldA, worldB), worldRadius, out normal, out depth);
}
