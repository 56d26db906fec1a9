using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Flag = Tev.Rendering.SRP.PipelinePostProcessingSetting.PostProcessingFlag;

namespace Integration.Tests.Pipeline;

/// <summary>
/// Temporal anti-aliasing on the main camera's volume asks the frame for motion vectors: the pipeline's own motion-vector
/// item draws them (nothing here registers one), under a still camera over a lit ground with a cube crossing the view
/// at 1 m a frame, on the stepped clock.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TemporalAntiAliasingPixelTests
{
    private const int W = ClientPipelineKit.W;
    private const int H = ClientPipelineKit.H;

    private readonly WindowFixture fixture;

    public TemporalAntiAliasingPixelTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void The_frame_draws_motion_vectors_over_the_moving_cube_and_none_over_the_still_ground()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            var (cube, _) = Scene(kit);
            using var readback = new DepthReadback();
            Vector2[]? motion = null;
            var probe = new FeatureProbe(AttributeFlag.None, context =>
                motion = readback.ReadRG(new RenderTargetIdentifier("_CameraMotionVectorsTexture"), W, H, context.context));
            Features.Instance.AddFeature(probe, CameraTagFlag.MainCamera, PassEvent.AfterRenderingOpaques);
            try
            {
                cube.transform.position = new Vector3(-2f, 0.5f, 0f);
                kit.Frame();
                cube.transform.position = new Vector3(-1f, 0.5f, 0f);
                motion = null;
                kit.Frame();
            }
            finally
            {
                Features.Instance.RemoveFeature(probe);
            }
            Assert.NotNull(motion);
            var forwardRender = Assert.IsType<TevRenderPipeline>(RenderPipelineManager.currentPipeline).forwardRender!;
            Assert.Equal(MotionVectors.MotionVectorsMapDrawMode.On, forwardRender.motionVectors.drawMode);

            // The cube's front face centre moved 1 m right: its texels carry that screen step.
            var face = new Vector3(-1f, 0.5f, -0.5f);
            var now = kit.Camera.WorldToViewportPoint(face);
            var before = kit.Camera.WorldToViewportPoint(face - Vector3.UnitX);
            var at = kit.Camera.WorldToScreenPoint(face);
            var onCube = motion![(int)at.Y * W + (int)at.X];
            // ±10 %: the texel centre is up to half a texel off the projected point, and perspective bends the step.
            Assert.InRange(onCube.X, (now.X - before.X) * 0.9f, (now.X - before.X) * 1.1f);

            // The ground well away from the cube's old and new places: zero within half a pixel (in texture units).
            var ground = kit.Camera.WorldToScreenPoint(new Vector3(3f, 0f, 2f));
            var still = 0;
            for (var y = (int)ground.Y - 10; y < (int)ground.Y + 10; y++)
            {
                for (var x = (int)ground.X - 10; x < (int)ground.X + 10; x++)
                {
                    var m = motion[y * W + x];
                    Assert.True(MathF.Abs(m.X) <= 0.5f / W && MathF.Abs(m.Y) <= 0.5f / H, $"ground motion {m} at ({x}, {y})");
                    still++;
                }
            }
            Assert.Equal(400, still);
        });
    }

    [Fact]
    public void A_cube_that_crossed_the_view_leaves_no_ghost_behind_after_30_frames()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            var (cube, aa) = Scene(kit);
            var left = new bool[W * H];
            for (var frame = 0; frame < 30; frame++)
            {
                // Across the view at 1 m a frame, then standing at the right for the rest of the 30 frames.
                cube.transform.position = new Vector3(MathF.Min(-4f + frame, 3f), 0.5f, 0f);
                if (frame < 7)
                    MarkCovered(kit, cube.transform.position, left);
                kit.Frame();
            }
            var taa = kit.Frame();
            aa.antiAliasingType.value = AntiAliasingType.None;
            var plain = kit.Frame();
            PipelineKit.SaveArtefact(PostProcessingPixelTests.Flip(taa), "post-taa-moving-cube");

            var now = new bool[W * H];
            MarkCovered(kit, cube.transform.position, now, margin: 3);
            int compared = 0, worst = 0;
            for (var y = 0; y < H; y++)
            {
                for (var x = 0; x < W; x++)
                {
                    if (!left[y * W + x] || now[y * W + x])
                        continue;
                    var a = ClientPipelineKit.Pixel(taa, x, y);
                    var b = ClientPipelineKit.Pixel(plain, x, y);
                    worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                    compared++;
                }
            }
            Assert.True(compared > 1000, $"{compared} pixels the cube left");
            // Within 6 levels: the clamped history still mixes a little of the ground's own 3 × 3 neighbourhood, whose
            // lighting varies by a few levels; a trail of the red cube would differ by tens.
            Assert.True(worst <= 6, $"the pixels the cube left differ from the ground by up to {worst}");
        });
    }

    /// <summary>A 20 m lit ground, a sun, a red unit cube and TAA on the main camera's volume; answers the cube.</summary>
    private static (MeshRenderer Cube, AntiAliasing Aa) Scene(ClientPipelineKit kit)
    {
        var profile = PostProcessingPixelTests.Setup(kit, Flag.AntiAliasing);
        // The kit's view from (0, 2, -6) down at the origin, so the ground fills the lower picture.
        kit.Camera.transform.position = new Vector3(0f, 2f, -6f);
        kit.Camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.Atan2(2f, 6f), 0f);
        var aa = profile.Add<AntiAliasing>(true);
        aa.antiAliasingType.value = AntiAliasingType.TAA;
        kit.Object3D("Ground", PipelineKit.Box(new Vector3(20f, 0.1f, 20f)), new Vector3(0f, -0.05f, 0f), kit.Lit(new Color(0.4f, 0.5f, 0.4f)));
        kit.Light("Sun", LightType.Directional, Color.white, 1f).transform.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 1f, 0f);
        return (kit.Object3D("Cube", PipelineKit.Box(Vector3.One), Vector3.Zero, kit.Lit(Color.red)), aa);
    }

    // Marks the screen box of the unit cube's corners at a position, widened by a margin in pixels.
    private static void MarkCovered(ClientPipelineKit kit, Vector3 centre, bool[] mask, int margin = 0)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var sx in new[] { -0.5f, 0.5f })
        foreach (var sy in new[] { -0.5f, 0.5f })
        foreach (var sz in new[] { -0.5f, 0.5f })
        {
            var p = kit.Camera.WorldToScreenPoint(centre + new Vector3(sx, sy, sz));
            (minX, minY, maxX, maxY) = (MathF.Min(minX, p.X), MathF.Min(minY, p.Y), MathF.Max(maxX, p.X), MathF.Max(maxY, p.Y));
        }
        for (var y = Math.Max(0, (int)minY - margin); y <= Math.Min(H - 1, (int)maxY + margin); y++)
            for (var x = Math.Max(0, (int)minX - margin); x <= Math.Min(W - 1, (int)maxX + margin); x++)
                mask[y * W + x] = true;
    }
}
