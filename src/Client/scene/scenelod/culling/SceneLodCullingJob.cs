using System.Numerics;
using Engine.Collections;
using Engine.Jobs;
using Tev.Rendering.SRP.Culling;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>
/// One screen-size value per object into the back buffer: -1 outside the frustum, 0 beyond the culling distance,
/// 1 within the minimum distance, else the screen fraction. Runs on job workers; touches only element i.
/// </summary>
public struct SceneLodCullingJob : IJobParallelFor
{
    public NativeArray<float> screenSizePercentsArray;

    public NativeArray<SceneLodCullingBounds> boundsArray;

    public Matrix4x4 cameraVPMatrix;

    public NativeArray<Vector4> planesArray;

    public Vector3 cameraPos;

    public float minDistance;

    public NativeArray<float> cullingDistancesArray;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fov;

    public bool useEvaluate;

    public void Execute(int index)
    {
        screenSizePercentsArray[index] = 0f;
        var bounds = boundsArray[index];
        if (!CullingTest(bounds.center, bounds.extents))
        {
            screenSizePercentsArray[index] = -1f;
            return;
        }
        var cullingDistance = cullingDistancesArray[index];
        var distanceSq = Vector3.DistanceSquared(bounds.center, cameraPos);
        if (cullingDistance > 0f && distanceSq >= cullingDistance * cullingDistance)
            return;
        if (distanceSq <= minDistance * minDistance)
        {
            screenSizePercentsArray[index] = 1f;
            return;
        }
        screenSizePercentsArray[index] = useEvaluate
            ? CalculateScreenSizePercent(distanceSq)
            : CalculateBoundsScreenUV(bounds.center, bounds.extents);
    }

    private readonly bool CullingTest(Vector3 center, Vector3 extents)
    {
        var planes = planesArray.AsReadOnlySpan();
        for (var i = 0; i < 6; i++)
        {
            var p = planes[i];
            var normal = new Vector3(p.X, p.Y, p.Z);
            if (p.W + Vector3.Dot(center, normal) + Vector3.Dot(extents, Vector3.Abs(normal)) < 0f)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The extent over distance times tan(fov / 2), relative to the same at the minimum distance: the extent and
    /// the tangent cancel, leaving minDistance / distance, which also holds for a box of zero size.
    /// </summary>
    private readonly float CalculateScreenSizePercent(float distanceSq) => minDistance / MathF.Sqrt(distanceSq);

    private readonly float CalculateBoundsScreenUV(Vector3 center, Vector3 extents)
    {
        var size = CPUCullingUtility.CalcBoundsScreenSizePercent(center, extents, cameraVPMatrix);
        var larger = MathF.Max(size.X, size.Y);
        return larger > 0f ? larger : 0f;
    }
}
