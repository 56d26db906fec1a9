using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>A sphere with intersection tests against another sphere and an axis-aligned box. Any thread.</summary>
public struct SphereBounds
{
    public SphereBounds(Vector3 center, float radius)
    {
        Center = center;
        Radius = radius;
    }

    public Vector3 Center { get; set; }

    public float Radius { get; set; }

    /// <summary>True when the centres are at most the sum of the radii apart (touching counts).</summary>
    public readonly bool Intersects(SphereBounds sphere)
    {
        var reach = Radius + sphere.Radius;
        return Vector3.DistanceSquared(Center, sphere.Center) <= reach * reach;
    }

    /// <summary>True when the box holds the centre, or its nearest point is at most the radius away.</summary>
    public readonly bool Intersects(Bounds box)
    {
        var min = box.min;
        var max = box.max;
        if (box.Contains(Center))
            return true;
        var distance = 0f;
        distance += AxisGap(Center.X, min.X, max.X);
        distance += AxisGap(Center.Y, min.Y, max.Y);
        distance += AxisGap(Center.Z, min.Z, max.Z);
        return distance <= Radius * Radius;
    }

    private static float AxisGap(float value, float min, float max)
    {
        if (value < min)
            return (min - value) * (min - value);
        if (value > max)
            return (value - max) * (value - max);
        return 0f;
    }
}
