/*
 * Builds small scenes of unlit cubes and quads, renders them and compares the pixels at chosen
 * world positions with expected colours. Three of the tests hand kit.Render a callback with a
 * fixed order of steps: begin the camera, take its culling parameters, cull, then draw the results
 * under drawing and filtering settings. The transparency test goes through kit.RenderBuiltin
 * instead, and the rendering layer test uses both routes. Test bodies run inside fixture.Invoke,
 * and values a callback finds are kept in locals so they can be asserted once rendering returns.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Integration.Tests.Gpu;

namespace Integration.Tests.Pipeline;

/// <summary>The render interface drawing real cubes and quads into a camera target, checked by reading pixels back.</summary>
[Collection(WindowCollection.Name)]
public sealed class DrawRenderersPixelTests
{
    // Opaque unlit colours are written as given; GL may round a float to 8 bits either way.
    private const int Tolerance = 2;

    /// <summary>
    /// The cubes are one unit wide and stand well apart, so the origin between them stays free and
    /// can be sampled as background.
    /// </summary>
    private static readonly Vector3 LeftCube = new(-3, 0, 0);
    private static readonly Vector3 RightCube = new(3, 0, 0);

    private readonly WindowFixture fixture;

    public DrawRenderersPixelTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        // xUnit constructs the class anew for each test case, so a size changed by an earlier test
        // does not shift the sampled pixels.
        fixture.Invoke(fixture.RestoreSize);
    }

    /// <summary>
    /// -1 has every layer bit set and lets both cubes through; ~(1 &lt;&lt; 8) clears only bit 8,
    /// the left cube's layer, so only the right one is drawn.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(~(1 << 8), false)]
    public void TwoOfThreeCubesAreVisibleAndFilteringOutALayerDrawsOnlyTheOther(int layerMask, bool leftDrawn)
    {
        fixture.Invoke(() =>
        {
            using var kit = new PipelineKit(fixture);
            var box = PipelineKit.Box(Vector3.One);
            PipelineKit.Object3D("Left", box, LeftCube, Unlit(Color.red)).gameObject.layer = 8;
            PipelineKit.Object3D("Right", box, RightCube, Unlit(Color.green));
            // Must fall outside the camera's view: it would otherwise raise the visible count to
            // three.
            PipelineKit.Object3D("Behind", box, new Vector3(0, 0, -20), Unlit(Color.blue));
            // Starts at a count no cull can return, so the assertion also fails if the callback
            // never runs.
            var visible = -1;
            var pixels = kit.Render((context, camera) =>
            {
                PipelineKit.BeginCamera(context, camera);
                Assert.True(camera.TryGetCullingParameters(out var p));
                var results = context.Cull(ref p);
                visible = results.visibleRendererCount;
                var drawing = new DrawingSettings(new ShaderTagId("SRPDefaultUnlit"), new SortingSettings(camera) { criteria = SortingCriteria.CommonOpaque });
                // The layer mask is applied here and not in the cull, which is why two renderers
                // count as visible in both cases even when one is not drawn.
                var filtering = new FilteringSettings(RenderQueueRange.opaque, layerMask);
                context.DrawRenderers(results, ref drawing, ref filtering);
            });
            Assert.Equal(2, visible);
            AssertColour(kit.At(pixels, LeftCube), leftDrawn ? (255, 0, 0) : (0, 0, 0));
            AssertColour(kit.At(pixels, RightCube), (0, 255, 0));
            AssertColour(kit.At(pixels, Vector3.Zero), (0, 0, 0));
        });
    }

    [Fact]
    public void ARendererWithRenderingLayerMaskZeroIsNeverDrawn()
    {
        fixture.Invoke(() =>
        {
            using var kit = new PipelineKit(fixture);
            var box = PipelineKit.Box(Vector3.One);
            PipelineKit.Object3D("Hidden", box, LeftCube, Unlit(Color.red)).renderingLayerMask = 0;
            // Bit 31 is the top bit of the unsigned mask, so this cube also shows that the highest
            // rendering layer survives the filter.
            PipelineKit.Object3D("Shown", box, RightCube, Unlit(Color.green)).renderingLayerMask = 1u << 31;
            var pixels = kit.Render((context, camera) =>
            {
                PipelineKit.BeginCamera(context, camera);
                Assert.True(camera.TryGetCullingParameters(out var p));
                var results = context.Cull(ref p);
                var drawing = new DrawingSettings(new ShaderTagId("SRPDefaultUnlit"), new SortingSettings(camera));
                // A renderer passes when its mask shares a bit with the filter's. Even against
                // uint.MaxValue a mask of 0 gives 0 and stays hidden, while 1u << 31 gives a
                // non-zero result.
                var filtering = new FilteringSettings(RenderQueueRange.all, -1, uint.MaxValue);
                context.DrawRenderers(results, ref drawing, ref filtering);
            });
            AssertColour(kit.At(pixels, LeftCube), (0, 0, 0));
            AssertColour(kit.At(pixels, RightCube), (0, 255, 0));
            // The same scene has to obey the mask on the built-in route too, where the test
            // supplies no filter of its own.
            var builtin = kit.RenderBuiltin();
            AssertColour(kit.At(builtin, LeftCube), (0, 0, 0));
            AssertColour(kit.At(builtin, RightCube), (0, 255, 0));
        });
    }

    [Fact]
    public void OverlappingTransparentQuadsBlendBackToFront()
    {
        fixture.Invoke(() =>
        {
            using var kit = new PipelineKit(fixture);
            var quad = GpuKit.Quad();
            // The near quad is made first, so drawing in creation order would blend it under the far one.
            PipelineKit.Object3D("Near", quad, new Vector3(0, 0, 0), Transparent(new Color(1f, 0f, 0f, 0.5f)));
            // Shifted by 0.5 so that one sample sees both quads and another only the near one.
            // Blending in the wrong order would give (64, 0, 128) in the overlap instead of (128,
            // 0, 64).
            PipelineKit.Object3D("Far", quad, new Vector3(0.5f, 0, 2), Transparent(new Color(0f, 0f, 1f, 0.5f)));
            var pixels = kit.RenderBuiltin();
            PipelineKit.SaveArtefact(pixels, "pipeline-transparent");
            // Far first: blue at half over black is (0, 0, 0.5); red at half over that is (0.5, 0, 0.25).
            AssertColour(kit.At(pixels, new Vector3(0.5f, 0, 0)), (128, 0, 64));
            AssertColour(kit.At(pixels, new Vector3(-0.7f, 0, 0)), (128, 0, 0));
        });
    }

    /// <summary>
    /// Each row holds the pass tags to draw, then the colours expected of the left and right cubes.
    /// The left shader has Forward (red) and Outline (green), so both together give yellow; the
    /// right has only Special (blue). Black means that no pass of that cube was listed.
    /// </summary>
    public static TheoryData<string[], (int, int, int), (int, int, int)> TagCases => new()
    {
        { ["Forward"], (255, 0, 0), (0, 0, 0) },
        { ["Forward", "Outline"], (255, 255, 0), (0, 0, 0) },
        { ["Forward", "Outline", "Special"], (255, 255, 0), (0, 0, 255) },
        { ["Special"], (0, 0, 0), (0, 0, 255) },
    };

    [Theory]
    [MemberData(nameof(TagCases))]
    public void APassTagListDrawsEveryListedPassAndNothingElse(string[] tags, (int, int, int) left, (int, int, int) right)
    {
        fixture.Invoke(() =>
        {
            using var kit = new PipelineKit(fixture);
            var box = PipelineKit.Box(Vector3.One);
            // Each pass writes one channel, so the colour says which passes ran.
            var both = new Material(Shader.FromSource(ChannelShader("Test/TwoTags", ("Forward", "R"), ("Outline", "G")))) { name = "Both" };
            var special = new Material(Shader.FromSource(ChannelShader("Test/Special", ("Special", "B")))) { name = "Special" };
            PipelineKit.Object3D("Both", box, LeftCube, both);
            PipelineKit.Object3D("Special", box, RightCube, special);
            var pixels = kit.Render((context, camera) =>
            {
                PipelineKit.BeginCamera(context, camera);
                Assert.True(camera.TryGetCullingParameters(out var p));
                var results = context.Cull(ref p);
                // The constructor fills slot 0 with the first tag, so the loop starts at 1 and a
                // list must hold at least one tag.
                var drawing = new DrawingSettings(new ShaderTagId(tags[0]), new SortingSettings(camera) { criteria = SortingCriteria.CommonOpaque });
                for (var i = 1; i < tags.Length; i++)
                    drawing.SetShaderPassName(i, new ShaderTagId(tags[i]));
                var filtering = new FilteringSettings(RenderQueueRange.all);
                context.DrawRenderers(results, ref drawing, ref filtering);
            });
            AssertColour(kit.At(pixels, LeftCube), left);
            AssertColour(kit.At(pixels, RightCube), right);
        });
    }

    private static Material Unlit(Color color) => new(ForwardShaders.unlit) { color = color };

    /// <summary>
    /// Standard alpha blending in queue 3000. Depth writes are off so that a quad drawn early
    /// cannot reject one behind it, which leaves the result to depend on draw order alone.
    /// </summary>
    private static Material Transparent(Color color)
    {
        var m = new Material(ForwardShaders.unlit) { color = color, renderQueue = 3000 };
        m.SetFloat("_SrcBlend", (float)BlendMode.SrcAlpha);
        m.SetFloat("_DstBlend", (float)BlendMode.OneMinusSrcAlpha);
        m.SetFloat("_ZWrite", 0f);
        m.SetFloat("_Cull", 0f);
        return m;
    }

    /// <summary>
    /// Every pass outputs white and its ColorMask keeps one channel, so passes add up without
    /// blending. They share the same vertex transform, and LEqual lets a later pass draw at the
    /// depth an earlier one may have left.
    /// </summary>
    private static string ChannelShader(string name, params (string Tag, string Channel)[] passes)
    {
        var text = $"#shader {name}\n";
        foreach (var (tag, channel) in passes)
        {
            text += $"#pass {tag}Pass\n#tags LightMode={tag}\n#state ZTest LEqual\n#state ColorMask {channel}\n"
                + "#vertex\nlayout(location = 0) in vec3 inPosition;\nuniform mat4 _ObjectToClip;\nvoid main() { gl_Position = _ObjectToClip * vec4(inPosition, 1.0); }\n"
                + "#fragment\nout vec4 fragColor;\nvoid main() { fragColor = vec4(1.0); }\n";
        }
        return text;
    }

    /// <summary>
    /// Compares each channel on its own and ignores alpha: an expected 128 accepts 126 to 130.
    /// </summary>
    private static void AssertColour((int R, int G, int B, int A) actual, (int R, int G, int B) expected) =>
        Assert.True(Math.Abs(actual.R - expected.R) <= Tolerance && Math.Abs(actual.G - expected.G) <= Tolerance && Math.Abs(actual.B - expected.B) <= Tolerance,
            $"expected {expected} within {Tolerance}, got ({actual.R}, {actual.G}, {actual.B})");
}
