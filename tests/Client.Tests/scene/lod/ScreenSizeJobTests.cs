using System.Numerics;
using Engine.Collections;
using Engine.Jobs;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Culling;
using Tev.Rendering.SRP.LOD;

namespace Client.Tests.Scene.Lod;

/// <summary>The per-renderer screen size of the culling job, for a camera at the origin looking along +z (fov 60).</summary>
[Collection("Engine")]
public sealed class ScreenSizeJobTests : IDisposable
{
    private readonly MeshLodFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    // Within the near distance: full size whatever the frustum, even behind the camera.
    [InlineData(0f, 0f, 20f, 0.5f, 1f)]
    [InlineData(0f, 0f, -20f, 0.5f, 1f)]
    // At the far distance: hidden although the box fills the screen.
    [InlineData(0f, 0f, 150f, 200f, -1f)]
    [InlineData(0f, 0f, 200f, 0.5f, -1f)]
    // Outside the frustum, beyond the near distance: behind the camera, and far to the side.
    [InlineData(0f, 0f, -60f, 0.5f, -1f)]
    [InlineData(100f, 0f, 60f, 0.5f, -1f)]
    public void Distance_and_frustum_decide_before_the_size(float x, float y, float z, float extent, float expected)
    {
        Assert.Equal(expected, Run(new Vector3(x, y, z), new Vector3(extent), useEvalute: true));
    }

    [Fact]
    public void The_estimate_is_the_largest_extent_over_distance_times_the_half_angle_tangent()
    {
        var extent = new Vector3(0.5f, 2f, 1f);
        Assert.Equal(2f / (50f * MathF.Tan(MathF.PI / 6f)), Run(new Vector3(0f, 0f, 50f), extent, useEvalute: true), 5);
    }

    [Fact]
    public void Without_the_estimate_the_size_is_the_larger_projected_side()
    {
        var center = new Vector3(3f, 0f, 50f);
        var extent = new Vector3(0.5f, 2f, 1f);
        var percent = CPUCullingUtility.CalcBoundsScreenSizePercent(center, extent, CameraUtility.GetCpuVpMatrix(f.camera));
        Assert.Equal(MathF.Max(percent.X, percent.Y), Run(center, extent, useEvalute: false), 6);
        Assert.InRange(percent.Y, 0.05f, 0.1f);
    }

    private float Run(Vector3 center, Vector3 extent, bool useEvalute)
    {
        using var sizes = new NativeArray<float>(1, Allocator.Persistent);
        using var bounds = new NativeArray<SceneLodCulling.CullingBounds>(1, Allocator.Persistent);
        using var planes = new NativeArray<Vector4>(6, Allocator.Persistent);
        bounds[0] = new SceneLodCulling.CullingBounds(center, extent);
        CameraUtility.GetFrustumPlanes(f.camera, planes.AsSpan());
        new ScreenSizeJob
        {
            screenSizeList = sizes,
            boundsList = bounds,
            cameraVPMatrix = CameraUtility.GetCpuVpMatrix(f.camera),
            planes = planes,
            cameraPos = Vector3.Zero,
            minDistance = 25f,
            maxDistance = 150f,
            fov = 60f,
            useEvalute = useEvalute,
        }.Run(1);
        return sizes[0];
    }
}
