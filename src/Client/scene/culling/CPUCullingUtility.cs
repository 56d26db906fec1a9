using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Engine.Collections;

namespace Tev.Rendering.SRP.Culling;

/// <summary>
/// Stateless box tests: the six-plane frustum test, two screen-size tests and the world box of a transformed box.
/// Called from the main thread and from culling job workers; nothing here allocates or touches shared state.
/// </summary>
public static class CPUCullingUtility
{
    private const float Deg2Rad = 0.017453292f;

    /// <summary>Clip w at or below this counts as at or behind the camera plane.</summary>
    private const float MinClipW = 1e-5f;

    /// <summary>
    /// False as soon as the box lies wholly behind one of the first six planes (normals point into the frustum);
    /// a box touching a plane exactly counts as inside. The array must hold at least six planes.
    /// </summary>
    public static bool TestPlanesAABB(Vector4[] planes, Vector3 center, Vector3 extent) =>
        TestPlanesAABB(new ReadOnlySpan<Vector4>(planes), center, extent);

    /// <inheritdoc cref="TestPlanesAABB(Vector4[], Vector3, Vector3)"/>
    public static bool TestPlanesAABB(in NativeArray<Vector4> planes, Vector3 center, Vector3 extent) =>
        TestPlanesAABB(planes.AsReadOnlySpan(), center, extent);

    /// <inheritdoc cref="TestPlanesAABB(Vector4[], Vector3, Vector3)"/>
    public static bool TestPlanesAABB(ReadOnlySpan<Vector4> planes, Vector3 center, Vector3 extent)
    {
        // One bounds check up front lets the loop below run without any.
        var six = planes[..6];
        // dot(n, c) + w + dot(|n|, e) as two four-wide dots: (n, w)·(c, 1) and |(n, w)|·(e, 0).
        var c = new Vector4(center, 1f);
        var e = new Vector4(extent, 0f);
        for (var i = 0; i < six.Length; i++)
        {
            var p = six[i];
            if (Vector4.Dot(p, c) + Vector4.Dot(Vector4.Abs(p), e) < 0f)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The cheap estimate: the largest extent over distance times tan(fov / 2) must exceed the minimum. A camera at
    /// the box centre passes, zero extents there too (0 / 0).
    /// </summary>
    public static bool SizeTestInEvalute(Vector3 cameraPos, float fov, Vector3 center, Vector3 extents, float minScreenSizePercent)
    {
        var size = MathF.Max(extents.X, MathF.Max(extents.Y, extents.Z));
        var divisor = Vector3.Distance(cameraPos, center) * MathF.Tan(fov * Deg2Rad * 0.5f);
        if (divisor == 0f)
            return true;
        return size / divisor > minScreenSizePercent;
    }

    /// <summary>
    /// The fraction of the screen (u, v) that the box's eight projected corners span, each side clamped to the
    /// screen. A box with a corner at or behind the camera plane covers the whole screen: its projection wraps.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 CalcBoundsScreenSizePercent(Vector3 center, Vector3 extent, Matrix4x4 vpMatrix)
    {
        var minX = 1f;
        var maxX = -1f;
        var minY = 1f;
        var maxY = -1f;
        // The matrix is linear in the corner: the centre's clip position plus or minus each extent axis's clip step.
        var clipCenter = Vector4.Transform(new Vector4(center, 1f), vpMatrix);
        var stepX = new Vector4(vpMatrix.M11, vpMatrix.M12, vpMatrix.M13, vpMatrix.M14) * extent.X;
        var stepY = new Vector4(vpMatrix.M21, vpMatrix.M22, vpMatrix.M23, vpMatrix.M24) * extent.Y;
        var stepZ = new Vector4(vpMatrix.M31, vpMatrix.M32, vpMatrix.M33, vpMatrix.M34) * extent.Z;
        if (Vector256.IsHardwareAccelerated && Sse.IsSupported)
            return CornersAtOnce(clipCenter, stepX, stepY, stepZ);
        for (var i = 0; i < 8; i++)
        {
            // + before - on each axis, z fastest.
            var clip = clipCenter + ((i & 4) == 0 ? stepX : -stepX) + ((i & 2) == 0 ? stepY : -stepY) + ((i & 1) == 0 ? stepZ : -stepZ);
            if (clip.W <= MinClipW)
                return Vector2.One;
            var invW = 1f / clip.W;
            var x = clip.X * invW;
            var y = clip.Y * invW;
            // Plain compares: the NaN and signed-zero rules of MathF.Min are not needed here.
            minX = x < minX ? x : minX;
            maxX = x > maxX ? x : maxX;
            minY = y < minY ? y : minY;
            maxY = y > maxY ? y : maxY;
        }
        return new Vector2(ToScreen(maxX) - ToScreen(minX), ToScreen(maxY) - ToScreen(minY));
    }

    /// <summary>
    /// The loop above with the eight corners in the eight lanes: the same sums in the same order, the same eight
    /// divisions (1 / w) and products, so the same sizes, bit for bit. Inlined into its callers' loops, which then run
    /// it in their own (optimised) code.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector2 CornersAtOnce(Vector4 clipCenter, Vector4 stepX, Vector4 stepY, Vector4 stepZ)
    {
        // Corner i takes + on x for i & 4 == 0, on y for i & 2 == 0, on z for i & 1 == 0.
        var sx = Vector256.Create(1f, 1f, 1f, 1f, -1f, -1f, -1f, -1f);
        var sy = Vector256.Create(1f, 1f, -1f, -1f, 1f, 1f, -1f, -1f);
        var sz = Vector256.Create(1f, -1f, 1f, -1f, 1f, -1f, 1f, -1f);
        var w = Lanes(clipCenter.W, stepX.W, stepY.W, stepZ.W, sx, sy, sz);
        if (Vector256.LessThanOrEqualAny(w, Vector256.Create(MinClipW)))
            return Vector2.One;
        var invW = Vector256<float>.One / w;
        var x = Lanes(clipCenter.X, stepX.X, stepY.X, stepZ.X, sx, sy, sz) * invW;
        var y = Lanes(clipCenter.Y, stepX.Y, stepY.Y, stepZ.Y, sx, sy, sz) * invW;
        // Compare and select as the loop does: a NaN corner never moves a bound.
        var minX = Vector256.Create(1f);
        var maxX = Vector256.Create(-1f);
        var minY = minX;
        var maxY = maxX;
        minX = Vector256.ConditionalSelect(Vector256.LessThan(x, minX), x, minX);
        maxX = Vector256.ConditionalSelect(Vector256.GreaterThan(x, maxX), x, maxX);
        minY = Vector256.ConditionalSelect(Vector256.LessThan(y, minY), y, minY);
        maxY = Vector256.ConditionalSelect(Vector256.GreaterThan(y, maxY), y, maxY);
        // The four bounds side by side (max x, max y, min x, min y), each reduced over its lanes; then to the screen.
        var highs = Vector128.Max(maxX.GetLower(), maxX.GetUpper());
        var highsY = Vector128.Max(maxY.GetLower(), maxY.GetUpper());
        var lows = Vector128.Min(minX.GetLower(), minX.GetUpper());
        var lowsY = Vector128.Min(minY.GetLower(), minY.GetUpper());
        highs = Vector128.Max(Sse.UnpackLow(highs, highsY), Sse.UnpackHigh(highs, highsY));
        lows = Vector128.Min(Sse.UnpackLow(lows, lowsY), Sse.UnpackHigh(lows, lowsY));
        highs = Vector128.Max(highs, Sse.MoveHighToLow(highs, highs));
        lows = Vector128.Min(lows, Sse.MoveHighToLow(lows, lows));
        // No bound is NaN or -0 here (a NaN corner moved none, and x * 0.5 + 0.5 is never -0), so the vector clamp is
        // the scalar one.
        var screen = Vector128.Clamp(Sse.MoveLowToHigh(highs, lows) * 0.5f + Vector128.Create(0.5f), Vector128<float>.Zero, Vector128<float>.One);
        return new Vector2(screen.GetElement(0) - screen.GetElement(2), screen.GetElement(1) - screen.GetElement(3));
    }

    /// <summary>((c + sx · a) + sy · b) + sz · d per lane: a corner's clip value, summed as the loop sums it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Lanes(float c, float a, float b, float d, Vector256<float> sx, Vector256<float> sy, Vector256<float> sz) =>
        Vector256.Create(c) + sx * a + sy * b + sz * d;

    /// <summary>Passes when the larger side of <see cref="CalcBoundsScreenSizePercent"/> exceeds the minimum; never for a minimum of 1.</summary>
    public static bool SizeTest(Vector3 center, Vector3 extents, Matrix4x4 vpMatrix, float minScreenSizePercent)
    {
        var size = CalcBoundsScreenSizePercent(center, extents, vpMatrix);
        return MathF.Max(0f, MathF.Max(size.X, size.Y)) > minScreenSizePercent;
    }

    /// <summary>
    /// The world centre and extents of an object-space box: the extents are |M3x3| times the extents, which is the
    /// axis-aligned box around all eight transformed corners.
    /// </summary>
    public static void CalcBoundsWS(Vector3 centerOS, Vector3 extentsOS, Matrix4x4 localToWorldMatrix, out Vector3 posWS, out Vector3 extentsWS)
    {
        var m = localToWorldMatrix;
        posWS = Vector3.Transform(centerOS, m);
        // Row vectors: world x gathers M11, M21, M31 from the local x, y, z.
        extentsWS = new Vector3(
            MathF.Abs(m.M11) * extentsOS.X + MathF.Abs(m.M21) * extentsOS.Y + MathF.Abs(m.M31) * extentsOS.Z,
            MathF.Abs(m.M12) * extentsOS.X + MathF.Abs(m.M22) * extentsOS.Y + MathF.Abs(m.M32) * extentsOS.Z,
            MathF.Abs(m.M13) * extentsOS.X + MathF.Abs(m.M23) * extentsOS.Y + MathF.Abs(m.M33) * extentsOS.Z);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float ToScreen(float ndc) => Math.Clamp(ndc * 0.5f + 0.5f, 0f, 1f);
}
