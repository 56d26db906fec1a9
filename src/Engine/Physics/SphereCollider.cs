/*
 * Keeps a local sphere and the world sphere derived from it, and answers ray, sweep, closest-point
 * and penetration queries. ComputeWorldShape fills the cached world centre, radius and box from a
 * matrix, and the queries read that cache, not the local fields. It must therefore run after a
 * change of shape or transform and before the next query.
 */
using System.Numerics;

namespace Engine;

/// <summary>A sphere around <see cref="center"/> (local); its world radius scales with the largest axis of the transform's scale. Main thread.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;
    private Vector3 worldCentre;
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

    internal Vector3 WorldCentre => worldCentre;

    internal float WorldRadius => worldRadius;

    internal override void ComputeWorldShape(Matrix4x4 m)
    {
        worldCentre = Vector3.Transform(centerValue, m);
        // A negative radius counts by its size: -0.5 under a largest scale of 2 gives 1.
        worldRadius = MathF.Abs(radiusValue) * ShapeFrames.MaxScale(m);
        worldMin = worldCentre - new Vector3(worldRadius);
        worldMax = worldCentre + new Vector3(worldRadius);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangleIndex)
    {
        triangleIndex = -1;
        normal = default;
        if (!ShapeMath.RaySphere(origin, direction, worldCentre, worldRadius, maxDistance, out distance))
            return false;
        normal = Vector3.Normalize(origin + direction * distance - worldCentre);
        return true;
    }

    /// <summary>
    /// Growing the target by the swept radius reduces the sweep to a ray, so a sweep that starts
    /// overlapping reports no hit.
    /// </summary>
    internal override bool SweepShape(Vector3 origin, Vector3 direction, float radius, float maxDistance, out float distance) =>
        ShapeMath.RaySphere(origin, direction, worldCentre, worldRadius + radius, maxDistance, out distance);

    internal override Vector3 ClosestPointShape(Vector3 position)
    {
        var d = position - worldCentre;
        var length = d.Length();
        // A point inside comes back unchanged, which also keeps a zero length out of the division.
        // At distance 4 from a radius of 1, d is scaled by 0.25.
        return length <= worldRadius ? position : worldCentre + d * (worldRadius / length);
    }

    internal override bool Penetration(Vector3 centre, float radius, out Vector3 normal, out float depth) =>
        ShapeFrames.PointPenetration(centre, radius, worldCentre, worldRadius, out normal, out depth);
}
