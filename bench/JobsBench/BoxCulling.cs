using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Collections;

namespace JobsBench;

/// <summary>The six-plane box test every variant runs: outside as soon as one plane has the whole box behind it.</summary>
internal static class BoxCulling
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Test(NativeArray<Vector4> planes, Vector3 center, Vector3 extent)
    {
        for (var p = 0; p < 6; p++)
        {
            var plane = planes[p];
            var normal = new Vector3(plane.X, plane.Y, plane.Z);
            if (Vector3.Dot(normal, center) + plane.W + Vector3.Dot(Vector3.Abs(normal), extent) < 0f)
                return 0;
        }
        return 1;
    }

    /// <summary>Culls boxes start..end-1 into <paramref name="results"/>.</summary>
    internal static void CullRange(NativeArray<Vector4> planes, NativeArray<Vector3> centers, NativeArray<Vector3> extents,
        NativeArray<int> results, int start, int end)
    {
        for (var i = start; i < end; i++)
            results[i] = Test(planes, centers[i], extents[i]);
    }
}
