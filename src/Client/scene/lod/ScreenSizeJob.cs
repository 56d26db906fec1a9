using System.Numerics;
using Engine.Collections;
using Engine.Jobs;
using Tev.Rendering.SRP.Culling;

namespace Tev.Rendering.SRP.LOD;

/// <summary>
/// One screen size per renderer: -1 hidden (at or beyond the far distance, or outside the frustum), 1 within the near
/// distance, else the estimate or the larger projected side. Runs on job workers; writes only element i.
/// </summary>
public struct ScreenSizeJob : IJobParallelFor
{
    public NativeArray<float> screenSizeList;
    public NativeArray<SceneLodCulling.CullingBounds> boundsList;
    public Matrix4x4 cameraVPMatrix;
    public NativeArray<Vector4> planes;
    public Vector3 cameraPos;
    public float minDistance;
    public float maxDistance;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fov;

    public bool useEvalute;

    public void Execute(int index)
    {
        screenSizeList[index] = -1f;
        var bounds = boundsList[index];
        var distanceSq = Vector3.DistanceSquared(bounds.center, cameraPos);
        if (distanceSq >= maxDistance * maxDistance)
            return;
        if (distanceSq <= minDistance * minDistance)
        {
            screenSizeList[index] = 1f;
            return;
        }
        if (!CPUCullingUtility.TestPlanesAABB(planes, bounds.center, bounds.extent))
            return;
        float size;
        if (useEvalute)
        {
            var e = bounds.extent;
            size = MathF.Max(e.X, MathF.Max(e.Y, e.Z)) / (MathF.Sqrt(distanceSq) * MathF.Tan(fov * 0.017453292f * 0.5f));
        }
        else
        {
            var percent = CPUCullingUtility.CalcBoundsScreenSizePercent(bounds.center, bounds.extent, cameraVPMatrix);
            size = MathF.Max(0f, MathF.Max(percent.X, percent.Y));
        }
        screenSizeList[index] = size;
    }
}
