using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Flag = Tev.Rendering.SRP.PipelinePostProcessingSetting.PostProcessingFlag;

namespace Integration.Tests.Pipeline;

/// <summary>
/// SMAA at High against Medium on the real window: each edge is compared with the same view drawn at 4 × 4 the window's
/// size and averaged down (unlit white on black, so a pixel's red level is the share of it the white side covers).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SmaaQualityPixelTests
{
    private const int W = ClientPipelineKit.W;
    private const int H = ClientPipelineKit.H;
    private const float Depth = 6f;

    private readonly WindowFixture fixture;

    public SmaaQualityPixelTests(WindowFixture fixture) => this.fixture = fixture;

    [Theory]
    // The quad's rotation: its left edge falls (below 90°) or rises (above) at 30°, 42° or 48° from the horizontal.
    [InlineData(60f)]
    [InlineData(120f)]
    [InlineData(42f)]
    [InlineData(132f)]
    public void High_rebuilds_a_slanted_edge_closer_to_the_supersampled_one_than_medium(float degrees)
    {
        fixture.Invoke(() =>
        {
            var (error, count) = SlantedEdge(degrees);
            // Medium rebuilds every stair step on its own and lands on the middle of each; High follows the staircase
            // across its unit steps, which the true line crosses at a drifting height. When written (mean error in
            // full levels over the band): 30° hard 0.079, medium 0.031, high 0.020; 42° and 48° hard 0.075, medium
            // 0.050, high 0.012 to 0.015. The margin, 0.002, is twice what one level of rounding in every pixel of the
            // band moves the mean.
            Assert.True(count > 150, $"{count} pixels along the edge");
            Assert.True(error.Medium < error.Hard, $"medium {error.Medium:0.0000}, hard {error.Hard:0.0000}");
            Assert.True(error.High < error.Medium - 0.002, $"high {error.High:0.0000}, medium {error.Medium:0.0000}");
        });
    }

    [Theory]
    [InlineData(45f)]
    [InlineData(135f)]
    public void At_exactly_45_degrees_high_is_as_close_to_the_supersampled_edge_as_medium(float degrees)
    {
        fixture.Invoke(() =>
        {
            var (error, count) = SlantedEdge(degrees);
            // An exact 45° edge is one unbroken staircase of unit steps, the same for every line within a pixel of it:
            // no rebuild can tell where in that pixel the line runs, and both qualities take the middle of each step
            // (when written both 0.075, as far off as the hard edge at this edge's height). High must not do worse;
            // 0.002 as above.
            Assert.True(count > 150, $"{count} pixels along the edge");
            Assert.True(error.High <= error.Medium + 0.002, $"high {error.High:0.0000}, medium {error.Medium:0.0000}");
        });
    }

    [Fact]
    public void A_vertical_edge_comes_out_the_same_with_high_and_medium()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            // 0.013 m off the centre column puts the edge 0.4 px into a column, so the reference has a
            // partly covered column there that neither quality can rebuild (a straight edge has no steps).
            var (aa, line) = Edge(kit, 0f, 0.013f);
            var frames = Draw(kit, aa);
            SaveArtefacts(frames, "smaa-edge-vertical");
            var worst = 0;
            for (var i = 0; i < frames.High.Length; i += 4)
                worst = Math.Max(worst, Math.Abs(frames.High[i] - frames.Medium[i]));
            // Within 1 level: the two differ only by rounding on the way out.
            Assert.True(worst <= 1, $"high and medium differ by {worst} levels");
            var error = frames.Errors(line.Near);
            Assert.True(line.Count > 150, $"{line.Count} pixels along the edge");
            Assert.True(error.Reference > 0.05, $"the reference's partly covered column: {error.Reference:0.000}");
        });
    }

    [Fact]
    public void High_keeps_the_corners_of_a_square_sharper_than_medium()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            var profile = PostProcessingPixelTests.Setup(kit, Flag.AntiAliasing);
            var aa = profile.Add<AntiAliasing>(true);
            // A 2 m square straight ahead, a little off the pixel grid; its four corners are where the two qualities differ.
            var centre = new Vector3(0.011f, 2.007f, Depth);
            Square(kit, centre, 2f, 0f);
            var corners = new List<Vector3>();
            foreach (var (x, y) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
                corners.Add(kit.Camera.WorldToScreenPoint(centre + new Vector3(x, y, -0.05f)));
            var frames = Draw(kit, aa);
            SaveArtefacts(frames, "smaa-square");
            // Within 3 px of a corner.
            var error = frames.Errors((x, y) => corners.Exists(c => MathF.Abs(x + 0.5f - c.X) <= 3f && MathF.Abs(y + 0.5f - c.Y) <= 3f));
            // Medium reads each corner as half a stair step and blends it round; High's corner rounding keeps a quarter
            // of that. When written 0.021 against 0.043; the margin as above.
            // Medium reads each corner as the end of a stair step and blends it round; High's corner rounding keeps a
            // quarter of that. When written hard 0.031, medium 0.045, high 0.029; the margin as above.
            Assert.True(error.High < error.Medium - 0.002, $"high {error.High:0.0000}, medium {error.Medium:0.0000}");
        });
    }

    private ((double Hard, double Medium, double High, double Reference) error, int count) SlantedEdge(float degrees)
    {
        using var kit = new ClientPipelineKit(fixture);
        var (aa, line) = Edge(kit, degrees);
        var frames = Draw(kit, aa);
        SaveArtefacts(frames, $"smaa-edge-{degrees:0}");
        return (frames.Errors(line.Near), line.Count);
    }

    private static (AntiAliasing aa, EdgeBand line) Edge(ClientPipelineKit kit, float degrees, float shift = 0f)
    {
        var profile = PostProcessingPixelTests.Setup(kit, Flag.AntiAliasing);
        var aa = profile.Add<AntiAliasing>(true);
        var angle = degrees * MathF.PI / 180f;
        // A 20 m quad whose left edge runs through the picture's centre and past its borders.
        var inward = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
        var through = new Vector3(shift, 2f, Depth);
        Square(kit, through + inward * 10f, 20f, angle);
        var along = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0f);
        var a = kit.Camera.WorldToScreenPoint(through - along - Vector3.UnitZ * 0.05f);
        var b = kit.Camera.WorldToScreenPoint(through + along - Vector3.UnitZ * 0.05f);
        return (aa, new EdgeBand(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
    }

    private static void Square(ClientPipelineKit kit, Vector3 centre, float size, float angle)
    {
        var white = kit.Add(new Material(kit.Unlit) { color = Color.white });
        var quad = kit.Object3D("Square", PipelineKit.Box(new Vector3(size, size, 0.1f)), centre, white);
        quad.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }

    private static Frames Draw(ClientPipelineKit kit, AntiAliasing aa)
    {
        aa.antiAliasingType.value = AntiAliasingType.None;
        var hard = kit.Frame();
        var reference = kit.Supersampled(4);
        aa.antiAliasingType.value = AntiAliasingType.SMAA;
        aa.antiAliasingQuality.value = AntiAliasingQuality.Medium;
        var medium = kit.Frame();
        aa.antiAliasingQuality.value = AntiAliasingQuality.High;
        var high = kit.Frame();
        return new Frames(hard, reference, medium, high);
    }

    private static void SaveArtefacts(Frames frames, string name)
    {
        PipelineKit.SaveArtefact(PostProcessingPixelTests.Flip(frames.Reference), name + "-reference");
        PipelineKit.SaveArtefact(PostProcessingPixelTests.Flip(frames.Medium), name + "-medium");
        PipelineKit.SaveArtefact(PostProcessingPixelTests.Flip(frames.High), name + "-high");
    }

    /// <summary>The pixels whose centres lie within 1.5 px of the line through a and b, 4 px from the borders.</summary>
    private sealed class EdgeBand(Vector2 a, Vector2 b)
    {
        private readonly Vector2 normal = Vector2.Normalize(new Vector2(a.Y - b.Y, b.X - a.X));

        public int Count
        {
            get
            {
                var count = 0;
                for (var y = 0; y < H; y++)
                    for (var x = 0; x < W; x++)
                        count += Near(x, y) ? 1 : 0;
                return count;
            }
        }

        public bool Near(int x, int y) =>
            x >= 4 && y >= 4 && x < W - 4 && y < H - 4 && MathF.Abs(Vector2.Dot(new Vector2(x + 0.5f, y + 0.5f) - a, normal)) <= 1.5f;
    }

    private sealed record Frames(byte[] Hard, byte[] Reference, byte[] Medium, byte[] High)
    {
        /// <summary>Mean distance of each picture's red level from the reference's over the chosen pixels, in full levels.</summary>
        public (double Hard, double Medium, double High, double Reference) Errors(Func<int, int, bool> chosen)
        {
            double hard = 0, medium = 0, high = 0, partial = 0;
            var count = 0;
            for (var y = 0; y < H; y++)
                for (var x = 0; x < W; x++)
                {
                    if (!chosen(x, y))
                        continue;
                    double reference = ClientPipelineKit.Pixel(Reference, x, y).R;
                    hard += Math.Abs(ClientPipelineKit.Pixel(Hard, x, y).R - reference);
                    medium += Math.Abs(ClientPipelineKit.Pixel(Medium, x, y).R - reference);
                    high += Math.Abs(ClientPipelineKit.Pixel(High, x, y).R - reference);
                    partial += Math.Min(reference, 255 - reference);
                    count++;
                }
            var scale = 255.0 * Math.Max(count, 1);
            return (hard / scale, medium / scale, high / scale, partial / scale);
        }
    }
}
