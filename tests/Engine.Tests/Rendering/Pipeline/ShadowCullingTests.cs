/*
 * Tests the shadow data that culling results give for a light: the bounds of its casters, and the
 * view and projection matrices for directional, spot and point lights. Culling and the queries run
 * inside a scene.Frame callback, since they need its context; some results are carried out in
 * locals and asserted afterwards. The matrices are judged by transforming known world points and
 * checking with AssertInClip that they land in the clip volume, not by comparing matrix entries.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Rendering.Renderers;

namespace Engine.Tests.Rendering.Pipeline;

[Collection("Engine")]
public sealed class ShadowCullingTests : IDisposable
{
    private readonly PipelineScene scene = new();
    private readonly Material material = RendererKit.Material("Grey", Color.grey);

    public void Dispose() => scene.Dispose();

    [Fact]
    public void CasterBoundsCoverTheCastersOnTheLightsMaskOnly()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 3, -10), new Vector3(15, 0, 0));
        var sun = Sun();
        PipelineScene.Cube("A", new Vector3(-1, 1, 0), material);
        PipelineScene.Cube("B", new Vector3(2, 1, 0), material);
        // If this cube counted, the upper bound would reach z 3.5 instead of 0.5. The light's mask
        // below has bit 6 cleared, which leaves out layer 6.
        PipelineScene.Cube("Ignored", new Vector3(0, 1, 3), material).gameObject.layer = 6;
        PipelineScene.Cube("No shadow", new Vector3(0, 1, -3), material).shadowCastingMode = ShadowCastingMode.Off;
        sun.cullingMask = ~(1 << 6);
        // These start at the opposite of what is expected, so the assertions fail if the callback
        // never runs.
        bool found = false, withoutOption = true, withoutShadows = true;
        Bounds bounds = default;
        scene.Frame((context, cameras) =>
        {
            found = PipelineScene.Cull(context, camera).GetShadowCasterBounds(0, out bounds);
            Assert.True(camera.TryGetCullingParameters(out var p));
            p.cullingOptions &= ~CullingOptions.ShadowCasters;
            withoutOption = context.Cull(ref p).GetShadowCasterBounds(0, out _);
            // Changed last, because it alters the light itself: an earlier change would also make
            // the other two queries find nothing.
            sun.shadows = LightShadows.None;
            withoutShadows = PipelineScene.Cull(context, camera).GetShadowCasterBounds(0, out _);
        });
        Assert.True(found);
        // Unit cubes reach 0.5 from their centres, so A at (-1, 1, 0) gives the minimum (-1.5,
        // 0.5, -0.5) and B at (2, 1, 0) the maximum (2.5, 1.5, 0.5).
        CameraNear(new Vector3(-1.5f, 0.5f, -0.5f), bounds.min);
        CameraNear(new Vector3(2.5f, 1.5f, 0.5f), bounds.max);
        Assert.False(withoutOption);
        Assert.False(withoutShadows);
    }

    [Fact]
    public void TheDirectionalCascadeHoldsTheViewSliceAndPutsCastersInFrontOfItsNearPlane()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 3, -10), new Vector3(15, 0, 0));
        // Farther than the shadow distance of 20 set below, so the slice under test ends at 20 and
        // not at the far plane.
        camera.farClipPlane = 60f;
        Sun();
        // A tall caster far up the light direction still lands inside the depth range.
        PipelineScene.Cube("Tower", new Vector3(0, 30, 0), material, 2f);
        bool ok = false;
        Matrix4x4 view = default, projection = default;
        ShadowSplitData split = default;
        scene.Frame((context, cameras) =>
        {
            Assert.True(camera.TryGetCullingParameters(out var p));
            p.shadowDistance = 20f;
            var results = context.Cull(ref p);
            ok = results.ComputeDirectionalShadowMatricesAndCullingPrimitives(0, 0, 1, Vector3.Zero, 1024, 0.2f, out view, out projection, out split);
            // Queries that do not fit return false: a spot matrix for a directional light, and
            // split index 1 when there is a single split.
            Assert.False(results.ComputeSpotShadowMatricesAndCullingPrimitives(0, out _, out _, out _));
            Assert.False(results.ComputeDirectionalShadowMatricesAndCullingPrimitives(0, 1, 1, Vector3.Zero, 1024, 0.2f, out _, out _, out _));
        });
        Assert.True(ok);
        // System.Numerics multiplies row vectors from the left, so the view comes before the
        // projection.
        var worldToClip = view * projection;
        var center = new Vector3(split.cullingSphere.X, split.cullingSphere.Y, split.cullingSphere.Z);
        // The eight corners must lie both in the culling sphere, whose centre is XYZ and radius W,
        // and in the clip volume. Otherwise part of the visible slice would have no shadow data.
        foreach (var point in SliceCorners(camera, camera.nearClipPlane, 20f))
        {
            Assert.True(Vector3.Distance(point, center) <= split.cullingSphere.W + 1e-3f, $"{point} outside the culling sphere");
            AssertInClip(Vector4.Transform(new Vector4(point, 1f), worldToClip));
        }
        AssertInClip(Vector4.Transform(new Vector4(0, 31, 0, 1), worldToClip));
    }

    [Fact]
    public void SpotAndPointShadowsLookFromTheLight()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var spot = new GameObject("Spot").AddComponent<Light>();
        spot.type = LightType.Spot;
        spot.spotAngle = 60f;
        spot.range = 10f;
        spot.transform.position = new Vector3(0, 0, -2);
        var point = new GameObject("Point").AddComponent<Light>();
        point.type = LightType.Point;
        point.range = 6f;
        scene.Frame((context, cameras) =>
        {
            var results = PipelineScene.Cull(context, camera);
            // The order of the visible lights is not assumed, so the index is found through the
            // light component.
            var spotIndex = Array.FindIndex(results.visibleLights, l => l.light == spot);
            var pointIndex = Array.FindIndex(results.visibleLights, l => l.light == point);
            Assert.True(results.ComputeSpotShadowMatricesAndCullingPrimitives(spotIndex, out var view, out var projection, out var split));
            Assert.Equal(6, split.cullingPlaneCount);
            // A point on the axis in range is inside; one behind the light is not.
            var ahead = Vector4.Transform(new Vector4(0, 0, 3, 1), view * projection);
            AssertInClip(ahead);
            var behind = Vector4.Transform(new Vector4(0, 0, -5, 1), view * projection);
            Assert.True(behind.W < 0f);
            Assert.True(results.ComputePointShadowMatricesAndCullingPrimitives(pointIndex, CubemapFace.PositiveX, 0f, out var faceView, out var faceProjection, out _));
            // The point light sits at the origin with range 6, so (3, 0, 0) is in front of its +X
            // face.
            AssertInClip(Vector4.Transform(new Vector4(3, 0, 0, 1), faceView * faceProjection));
            // In the cube-map convention: the face's view is mirrored (its up row negated).
            Assert.True(faceView.GetDeterminant() < 0f, "the cube face's view is not mirrored");
            Assert.False(results.ComputePointShadowMatricesAndCullingPrimitives(spotIndex, CubemapFace.PositiveX, 0f, out _, out _, out _));
        });
    }

    private static void AssertInClip(Vector4 clip)
    {
        // W is checked before the division: a negative one flips the signs, and a point behind the
        // view could then pass as inside.
        Assert.True(clip.W > 0f, $"{clip} is behind the view");
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        Assert.True(MathF.Abs(ndc.X) <= 1.001f && MathF.Abs(ndc.Y) <= 1.001f && MathF.Abs(ndc.Z) <= 1.001f, $"{ndc} outside the clip volume");
    }

    private static Light Sun()
    {
        var go = new GameObject("Sun");
        go.transform.eulerAngles = new Vector3(60, 30, 0);
        var light = go.AddComponent<Light>();
        light.type = LightType.Directional;
        // Shadows must be on, since a light with None reports no caster bounds.
        light.shadows = LightShadows.Hard;
        return light;
    }

    /// <summary>
    /// Returns the corners of the view between two distances, four for near and then four for far,
    /// in world space. Camera space has +Z ahead here.
    /// </summary>
    private static Vector3[] SliceCorners(Camera camera, float near, float far)
    {
        var corners = new List<Vector3>();
        foreach (var z in new[] { near, far })
        {
            // The field of view is vertical and in degrees, so dividing by 360 gives half the
            // angle in radians. At 60 degrees and z 20, h is 20 * tan(30°), about 11.5.
            var h = z * MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
            var w = h * camera.aspect;
            foreach (var (x, y) in new[] { (-w, -h), (w, -h), (-w, h), (w, h) })
                corners.Add(Vector3.Transform(new Vector3(x, y, z), camera.cameraToWorldMatrix));
        }
        return corners.ToArray();
    }

    private static void CameraNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
