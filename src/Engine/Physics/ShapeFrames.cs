using System.Numerics;

namespace Engine;

/// <summary>Helpers shared by the collider shapes: matrix rows, scale, and sphere-against-rounded-point contacts.</summary>
internal static class ShapeFrames
{
    /// <summary>Row <paramref name="axis"/> of a row-vector matrix: where local axis <paramref name="axis"/> points in the world, scaled.</summary>
    public static Vector3 Row(Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    public static float MaxScale(Matrix4x4 m) => MathF.Max(Row(m, 0).Length(), MathF.Max(Row(m, 1).Length(), Row(m, 2).Length()));

    /// <summary>
    /// A sphere (<paramref name="centre"/>, <paramref name="radius"/>) against the points within <paramref name="reach"/>
    /// of <paramref name="core"/> (a sphere's centre, a capsule axis's nearest point).
    /// </summary>
    public static bool PointPenetration(Vector3 centre, float radius, Vector3 core, float reach, out Vector3 normal, out float depth)
    {
        var d = centre - core;
        var distance = d.Length();
        depth = reach + radius - distance;
        normal = distance > 1e-6f ? d / distance : Vector3.UnitY;
        return depth > 0f;
    }

    /// <summary>
    /// A sphere against a surface whose nearest point is <paramref name="point"/>; when the centre lies on the surface,
    /// the face normal gives the way out.
    /// </summary>
    public static bool SurfacePenetration(Vector3 centre, float radius, Vector3 point, Vector3 faceNormal, out Vector3 normal, out float depth)
    {
        var d = centre - point;
        var distance = d.Length();
        normal = distance > 1e-6f ? d / distance : faceNormal;
        depth = radius - distance;
        return depth > 0f;
    }
}
