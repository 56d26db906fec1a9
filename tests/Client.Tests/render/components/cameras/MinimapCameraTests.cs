/*
 * Checks that a minimap camera converts world positions to map coordinates and back, and what its
 * set-up and destruction leave behind. Map builds the subject with its centre at (100, 200) and a
 * half-size of 50, so one map unit spans 100 world units and the centre maps to (0, 0). The
 * conversion tests go one way and then return, comparing world positions within a small tolerance
 * because scaling and rotation leave rounding errors.
 */
using System.Numerics;
using Engine;
using Vorlune;

namespace Client.Tests.Render.Components;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because a test
/// writes the process-wide Application.isPlaying.
/// </summary>
[Collection("Engine")]
public sealed class MinimapCameraTests : IDisposable
{
    private readonly ComponentScene scene = new();

    public void Dispose() => scene.Dispose();

    // The map camera over (100, 200) with an orthographic half-size of 50, set up again after the test's changes.
    private MinimapCamera Map(float yaw = 0f, float snap = 0f, int width = 512, int height = 512)
    {
        var go = scene.Object("Map Camera", new Vector3(100f, 80f, 200f));
        go.transform.rotation = Quaternion.Euler(90f, yaw, 0f);
        var camera = go.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 50f;
        var map = go.AddComponent<MinimapCamera>();
        map.snapEulerAnglesY = snap;
        map.SetMapTextureSize(width, height);
        map.Setup();
        return map;
    }

    [Theory]
    [InlineData(100f, 200f, 0f, 0f)]
    [InlineData(50f, 150f, -0.5f, -0.5f)]
    [InlineData(150f, 250f, 0.5f, 0.5f)]
    [InlineData(125f, 190f, 0.25f, -0.1f)]
    public void World_and_map_coordinates_convert_both_ways(float x, float z, float u, float v)
    {
        // For x = 125 the result is (125 − 100) / 100 = 0.25, and z = 190 gives −0.1. The height
        // of 3 has no place in the map, so the way back returns 0 for it.
        var map = Map();

        var uv = map.TransformWorldToUV(new Vector3(x, 3f, z));
        Assert.Equal(u, uv.X, 4);
        Assert.Equal(v, uv.Y, 4);
        var world = map.TransformUVToWorld(new Vector2(u, v));
        Assert.Equal(new Vector3(x, 0f, z), world, new Vector3Comparer(0.001f));
    }

    [Fact]
    public void A_wide_texture_halves_the_map_x_and_the_way_back_restores_it()
    {
        // The texture's aspect is 2, so the x offset of −50 / 100 = −0.5 becomes −0.25 while the
        // second coordinate stays −0.5.
        var map = Map(width: 1024, height: 512);

        Assert.Equal(new Vector2(-0.25f, -0.5f), map.TransformWorldToUV(new Vector3(50f, 0f, 150f)));
        Assert.Equal(new Vector3(50f, 0f, 150f), map.TransformUVToWorld(new Vector2(-0.25f, -0.5f)), new Vector3Comparer(0.001f));
    }

    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(90f, 0f)] // left 0 while the game runs: taken from the object's yaw
    public void A_rotated_map_brings_a_world_point_back(float yaw, float snap)
    {
        // The flag outlives the test, so its old value is put back in the finally block even when
        // an assertion throws.
        var wasPlaying = Application.isPlaying;
        Application.isPlaying = true;
        try
        {
            var map = Map(yaw, snap);
            Assert.Equal(90f, map.snapEulerAnglesY, 3);
            var point = new Vector3(130f, 0f, 160f);

            var uv = map.TransformWorldToUV(point);
            // A quarter turn moves the point off its unrotated place, and the way back undoes it.
            Assert.NotEqual(new Vector2(0.3f, -0.4f), uv);
            Assert.Equal(point, map.TransformUVToWorld(uv), new Vector3Comparer(0.001f));
        }
        finally
        {
            Application.isPlaying = wasPlaying;
        }
    }

    [Fact]
    public void Set_up_disables_the_camera_records_the_angles_and_registers_the_instance_until_destroyed()
    {
        // The yaw of −90 must be read back as 270, the same angle in the range from 0 to 360.
        var map = Map(yaw: -90f);

        Assert.Same(map, MinimapCamera.Instance);
        Assert.False(map.GetComponent<Camera>()!.enabled);
        Assert.Equal(new Vector3(90f, 270f, 0f), map.CameraEulerAngles, new Vector3Comparer(0.01f));
        Engine.Object.DestroyImmediate(map.gameObject);
        Assert.Null(MinimapCamera.Instance);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal, so they must share a hash; a constant is
        /// the simplest way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
