using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Integration.Tests.Pipeline;

/// <summary>
/// Motion vectors of the main camera drawn by the lit shader on the real window, read back after the opaque objects:
/// screen motion in texture coordinates, current minus previous.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MotionVectorsPixelTests
{
    // Half-float storage of a value near 0.02 is good to about 1e-5; a still texel reads 0 give or take rounding.
    private const float Still = 1e-4f;

    private readonly WindowFixture fixture;

    public MotionVectorsPixelTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void A_camera_moving_right_moves_the_still_scene_left_by_the_projected_step()
    {
        Run((kit, frame) =>
        {
            Vector2[] motion = [];
            for (var x = 0; x < 3; x++)
            {
                kit.Camera.transform.position = new Vector3(x, 0f, -6f);
                motion = frame();
            }
            int w = kit.Camera.pixelWidth, h = kit.Camera.pixelHeight;
            var centre = motion[h / 2 * w + w / 2];
            // The wall's face point at the centre, seen from this frame's and the last frame's camera.
            var point = new Vector3(2f, 0f, 3.5f);
            var now = kit.Camera.WorldToViewportPoint(point);
            kit.Camera.transform.position = new Vector3(1f, 0f, -6f);
            var before = kit.Camera.WorldToViewportPoint(point);
            var expected = now.X - before.X;
            Assert.True(expected < -0.01f, $"expected {expected}");
            // ±10 %: the centre texel is half a texel off the viewport centre, which a uniform wall motion ignores.
            Assert.InRange(centre.X, expected * 1.1f, expected * 0.9f);
            Assert.InRange(centre.Y, -Still, Still);
        });
    }

    [Fact]
    public void A_moving_cube_shows_motion_only_on_the_cube_while_the_camera_stands_still()
    {
        Run((kit, frame) =>
        {
            var cube = kit.Object3D("Cube", PipelineKit.Box(Vector3.One), Vector3.Zero, kit.Lit(Color.red));
            frame();
            cube.transform.position = new Vector3(0.5f, 0f, 0f);
            var motion = frame();
            int w = kit.Camera.pixelWidth, h = kit.Camera.pixelHeight;

            var face = new Vector3(0.5f, 0f, -0.5f);
            var at = kit.Camera.WorldToScreenPoint(face);
            var expected = kit.Camera.WorldToViewportPoint(face).X - kit.Camera.WorldToViewportPoint(face - new Vector3(0.5f, 0f, 0f)).X;
            var onCube = motion[(int)at.Y * w + (int)at.X];
            // The cube is drawn before the wall behind it (front to back): its motion survives only by the depth test.
            Assert.InRange(onCube.X, expected * 0.9f, expected * 1.1f);
            Assert.InRange(onCube.Y, -0.002f, 0.002f);

            // Every moving texel lies where the cube now is (its corners' screen box and a texel of rounding).
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var sx in new[] { -0.5f, 0.5f })
            foreach (var sy in new[] { -0.5f, 0.5f })
            foreach (var sz in new[] { -0.5f, 0.5f })
            {
                var p = kit.Camera.WorldToScreenPoint(cube.transform.position + new Vector3(sx, sy, sz));
                (minX, minY, maxX, maxY) = (MathF.Min(minX, p.X), MathF.Min(minY, p.Y), MathF.Max(maxX, p.X), MathF.Max(maxY, p.Y));
            }
            var moving = 0;
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var m = motion[y * w + x];
                    if (MathF.Abs(m.X) <= Still && MathF.Abs(m.Y) <= Still)
                        continue;
                    moving++;
                    Assert.True(x >= minX - 1 && x <= maxX + 1 && y >= minY - 1 && y <= maxY + 1, $"motion {m} at ({x}, {y}) off the cube");
                }
            }
            Assert.True(moving > 100, $"{moving} moving texels");
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_frame_and_the_frame_after_a_size_change_show_no_motion(bool orthographic)
    {
        Run((kit, frame) =>
        {
            // The jitter of each frame is taken out again, so a still frame reads zero under either projection.
            kit.Camera.orthographic = orthographic;
            kit.Camera.orthographicSize = 3f;
            kit.Camera.transform.position = new Vector3(0f, 0f, -6f);
            AssertStill(frame());
            kit.Camera.transform.position = new Vector3(1f, 0f, -6f);
            Assert.Contains(frame(), m => MathF.Abs(m.X) > 0.01f);

            // A new pixel size: the last frame's matrix belongs to another picture.
            kit.Camera.targetTexture = kit.Add(new RenderTexture(160, 90, 24) { name = "Half target" });
            kit.Camera.transform.position = new Vector3(2f, 0f, -6f);
            AssertStill(frame());
            kit.Camera.transform.position = new Vector3(3f, 0f, -6f);
            Assert.Contains(frame(), m => MathF.Abs(m.X) > 0.01f);
        });
    }

    private static void AssertStill(Vector2[] motion)
    {
        Assert.NotEmpty(motion);
        var worst = motion.Max(m => MathF.Max(MathF.Abs(m.X), MathF.Abs(m.Y)));
        Assert.InRange(worst, 0f, Still);
    }

    /// <summary>
    /// The kit's camera looking along +z at a wall whose face is at z = 3.5, motion vectors registered as a module, and
    /// a frame step answering the motion read after the opaque objects at the camera's pixel size.
    /// </summary>
    private void Run(Action<ClientPipelineKit, Func<Vector2[]>> body)
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            using var readback = new DepthReadback();
            kit.Camera.transform.rotation = Quaternion.Identity;
            kit.Object3D("Wall", PipelineKit.Box(new Vector3(40f, 40f, 1f)), new Vector3(0f, 0f, 4f), kit.Lit(Color.white));
            kit.Light("Sun", LightType.Directional, Color.white, 1f);
            var motion = new MotionVectors();
            motion.CalcMotionVectorsDrawMode(AttributeFlag.MotionVectors);
            Executers.Instance.AddExecuter(motion);
            Vector2[]? read = null;
            var probe = new FeatureProbe(AttributeFlag.None, context =>
                read = readback.ReadRG(new RenderTargetIdentifier("_CameraMotionVectorsTexture"), context.camera!.pixelWidth, context.camera.pixelHeight, context.context));
            Features.Instance.AddFeature(probe, CameraTagFlag.MainCamera, PassEvent.AfterRenderingOpaques);
            try
            {
                body(kit, () =>
                {
                    read = null;
                    kit.Frame();
                    return read ?? throw new InvalidOperationException("the probe read nothing");
                });
            }
            finally
            {
                Features.Instance.RemoveFeature(probe);
                Executers.Instance.RemoveExectuter(motion);
            }
        });
    }
}
