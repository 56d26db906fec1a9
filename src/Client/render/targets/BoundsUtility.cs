using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP;

public static class BoundsUtility
{
    /// <summary>Bounds of the x, y, z of the positions; none gives the zero bounds.</summary>
    public static Bounds CalcBoundsInPositions(Vector4[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        if (positions.Length == 0)
            return default;
        var first = new Vector3(positions[0].X, positions[0].Y, positions[0].Z);
        var bounds = new Bounds(first, Vector3.Zero);
        for (var i = 1; i < positions.Length; i++)
            bounds.Encapsulate(new Vector3(positions[i].X, positions[i].Y, positions[i].Z));
        return bounds;
    }
}
