/*
 * Checks what culling followed by a renderer draw sends to the graphics device: draw order, pass
 * choice, filtering, instancing, probe data and memory use. A test places cameras and cubes
 * through the static helpers of PipelineScene, then hands a frame body to scene.Frame. That body
 * culls, clears the device's recording and draws, so the recording read after the frame holds just
 * the draws under test. The scene object resets static engine state when it is built and again
 * when disposed, so it must exist before a test creates any object.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering.Pipeline;

/// <summary>
/// Tests in one xUnit collection run one after another. These need that, because the scene swaps
/// static state such as the graphics device, the screen size and the default render pipeline.
/// </summary>
[Collection("Engine")]
public sealed class DrawRenderersTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row starts with
    /// its own host and an empty recording.
    /// </summary>
    private readonly PipelineScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// With the camera at z = -10 the cubes at z = 0, 10 and 40 lie 10, 20 and 50 units away, so
    /// the two criteria must give exactly reversed logs.
    /// </summary>
    public static TheoryData<SortingCriteria, string[]> Orders => new()
    {
        { SortingCriteria.CommonOpaque, ["Near/Forward", "Middle/Forward", "Far/Forward"] },
        { SortingCriteria.CommonTransparent, ["Far/Forward", "Middle/Forward", "Near/Forward"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void OpaquesDrawFrontToBackAndTransparentsBackToFront(SortingCriteria criteria, string[] expected)
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        // The cubes are created as Middle, Far, Near, which matches neither expected order, so a
        // draw in creation order fails both rows.
        PipelineScene.Cube("Middle", new Vector3(0, 0, 10), PipelineScene.Tagged("Middle", ("Forward", "Forward")));
        PipelineScene.Cube("Far", new Vector3(0, 0, 40), PipelineScene.Tagged("Far", ("Forward", "Forward")));
        PipelineScene.Cube("Near", new Vector3(0, 0, 0), PipelineScene.Tagged("Near", ("Forward", "Forward")));
        scene.Frame((context, _) =>
        {
            var results = PipelineScene.Cull(context, camera);
            scene.Device.ClearRecording();
            PipelineScene.Draw(context, results, camera, criteria, RenderQueueRange.all, "Forward");
        });
        Assert.Equal(expected, scene.DrawLog());
    }

    /// <summary>
    /// Distance alone, back to front, would draw B (40 away), C (30) and A (10). The expected log
    /// is C, A, B, so both the sorting order and the queue have to outrank distance for it to come
    /// out.
    /// </summary>
    [Fact]
    public void SortingOrderThenQueueComeBeforeDistance()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var overlay = PipelineScene.Tagged("Overlay", ("Forward", "Forward"));
        overlay.renderQueue = 3100;
        PipelineScene.Cube("A", new Vector3(0, 0, 0), overlay);
        var late = PipelineScene.Cube("B", new Vector3(0, 0, 30), PipelineScene.Tagged("Late", ("Forward", "Forward")));
        late.sharedMaterial!.renderQueue = 3000;
        // The other two cubes keep the default sorting order, so this value alone moves B from
        // first, as the farthest cube, to last.
        late.sortingOrder = 5;
        PipelineScene.Cube("C", new Vector3(0, 0, 20), PipelineScene.Tagged("Early", ("Forward", "Forward"))).sharedMaterial!.renderQueue = 3000;
        scene.Frame((context, _) =>
        {
            var results = PipelineScene.Cull(context, camera);
            scene.Device.ClearRecording();
            PipelineScene.Draw(context, results, camera, SortingCriteria.CommonTransparent, RenderQueueRange.transparent, "Forward");
        });
        // Sorting order comes first (B last though it shares C's queue); then the queue puts the nearest, overlay cube after C.
        Assert.Equal(["Early/Forward", "Overlay/Forward", "Late/Forward"], scene.DrawLog());
    }

    /// <summary>
    /// Rows two and three hold the same tags swapped, and the expected passes swap with them, so
    /// the order follows the tag list and not the shader's pass order. Row four shows that a pass
    /// without a LightMode tag answers to SRPDefaultUnlit. In the last row each tag matches a
    /// different cube.
    /// </summary>
    public static TheoryData<string[], string[]> TagLists => new()
    {
        { ["Forward"], ["Both/Main"] },
        { ["Forward", "Outline"], ["Both/Main", "Both/Edge"] },
        { ["Outline", "Forward"], ["Both/Edge", "Both/Main"] },
        { ["SRPDefaultUnlit"], ["Plain/Untagged"] },
        { ["Forward", "Special"], ["Both/Main", "Odd/Only"] },
    };

    [Theory]
    [MemberData(nameof(TagLists))]
    public void ThePassTagListPicksThePassesInItsOrder(string[] tags, string[] expected)
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        // The depths 0, 1 and 2 give the cubes a fixed front-to-back order, so the row that draws
        // two different cubes has one right answer: Both before Odd.
        PipelineScene.Cube("Both", new Vector3(-2, 0, 0), PipelineScene.Tagged("Both", ("Main", "Forward"), ("Edge", "Outline")));
        PipelineScene.Cube("Plain", new Vector3(0, 0, 1), PipelineScene.Tagged("Plain", ("Untagged", null)));
        PipelineScene.Cube("Odd", new Vector3(2, 0, 2), PipelineScene.Tagged("Odd", ("Only", "Special")));
        scene.Frame((context, _) =>
        {
            var results = PipelineScene.Cull(context, camera);
            scene.Device.ClearRecording();
            PipelineScene.Draw(context, results, camera, SortingCriteria.CommonOpaque, RenderQueueRange.all, tags);
        });
        Assert.Equal(expected, scene.DrawLog());
    }

    /// <summary>
    /// The first string is just a readable label, which the switch in the test turns into filtering
    /// settings. Each row must let exactly one of the two cubes through.
    /// </summary>
    public static TheoryData<string, string[]> Filters => new()
    {
        { "opaque queues", ["Opaque/Forward"] },
        { "transparent queues", ["Clear/Forward"] },
        { "layer 4 only", ["Clear/Forward"] },
        { "rendering layer 2", ["Opaque/Forward"] },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void FilteringTakesQueuesLayersAndRenderingLayers(string filter, string[] expected)
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var opaque = PipelineScene.Cube("Opaque", new Vector3(-2, 0, 0), PipelineScene.Tagged("Opaque", ("Forward", "Forward")));
        // The value is a bit mask, so 2 means bit 1 alone. The other cube keeps its default mask,
        // which must not hold that bit if the last row is to leave it out.
        opaque.renderingLayerMask = 2;
        var clear = PipelineScene.Cube("Clear", new Vector3(2, 0, 0), PipelineScene.Tagged("Clear", ("Forward", "Forward")));
        clear.sharedMaterial!.renderQueue = 3000;
        // The layer is an index here, while the filter takes a mask: layer 4 is matched by 1 << 4,
        // which is 16.
        clear.gameObject.layer = 4;
        // The last arm catches any label not named above it, so a new row needs its own arm or it
        // will quietly test the rendering layer. There, -1 lets all object layers through, which
        // leaves the rendering layer mask 2 as the deciding filter.
        var filtering = filter switch
        {
            "opaque queues" => new FilteringSettings(RenderQueueRange.opaque),
            "transparent queues" => new FilteringSettings(RenderQueueRange.transparent),
            "layer 4 only" => new FilteringSettings(RenderQueueRange.all, 1 << 4),
            _ => new FilteringSettings(RenderQueueRange.all, -1, 2),
        };
        scene.Frame((context, _) =>
        {
            var results = PipelineScene.Cull(context, camera);
            scene.Device.ClearRecording();
            var drawing = new DrawingSettings(new ShaderTagId("Forward"), new SortingSettings(camera) { criteria = SortingCriteria.CommonOpaque });
            context.DrawRenderers(results, ref drawing, ref filtering);
        });
        Assert.Equal(expected, scene.DrawLog());
    }

    /// <summary>
    /// The cube's own shader decides whether it is drawn, and the override decides with what. Both
    /// matches the two requested tags yet gives one draw, Odd has neither tag and gives none, and
    /// the replacement's passes carry no tag at all. Index 1 selects its pass "Second".
    /// </summary>
    [Fact]
    public void AnOverrideMaterialDrawsOncePerMatchingRenderer()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        PipelineScene.Cube("Both", new Vector3(-2, 0, 0), PipelineScene.Tagged("Both", ("Main", "Forward"), ("Edge", "Outline")));
        PipelineScene.Cube("Odd", new Vector3(2, 0, 0), PipelineScene.Tagged("Odd", ("Only", "Special")));
        var replacement = PipelineScene.Tagged("Replacement", ("First", null), ("Second", null));
        scene.Frame((context, _) =>
        {
            var results = PipelineScene.Cull(context, camera);
            scene.Device.ClearRecording();
            var drawing = new DrawingSettings(new ShaderTagId("Forward"), new SortingSettings(camera)) { overrideMaterial = replacement, overrideMaterialPassIndex = 1 };
            drawing.SetShaderPassName(1, new ShaderTagId("Outline"));
            var filtering = FilteringSettings.defaultValue;
            context.DrawRenderers(results, ref drawing, ref filtering);
        });
        Assert.Equal(["Replacement/Second"], scene.DrawLog());
    }

    /// <summary>
    /// Four identical frames are measured and only the last must be zero, which leaves the earlier
    /// ones to fill caches, grow pools and compile methods.
    /// </summary>
    [Fact]
    public void CullingAndDrawingAllocateNothingOnceWarm()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var light = new GameObject("Sun").AddComponent<Light>();
        light.type = LightType.Directional;
        // C's blend reads its declared defaults, and a global set each frame (as a pipeline's light setup does) makes every
        // pass state rebuild: that rebuild must not allocate either.
        var stated = new Material(RenderingHost.MakeShader("Test/Stated", ("Forward", "#tags LightMode=Forward\n#state Blend [_SrcBlend] [_DstBlend]"))) { name = "C" };
        // B's second pass has no tag, so it is drawn through SRPDefaultUnlit and its cubes
        // exercise the path with several passes per renderer.
        var materials = new[] { PipelineScene.Tagged("A", ("Forward", "Forward")), PipelineScene.Tagged("B", ("Forward", "Forward"), ("Unlit", null)), stated };
        // Spreads the cubes over a grid of 8 by 5 at five depths and deals out the materials in
        // turn. Cube 17, for instance, lands at (-3, 0, 2) with material C, since 17 % 3 is 2.
        for (var i = 0; i < 40; i++)
            PipelineScene.Cube("Cube" + i, new Vector3(i % 8 - 4, i / 8 - 2, i % 5), materials[i % 3]);
        // Recording is turned off because storing each draw would itself allocate and be counted.
        scene.Device.Recording = false;
        var allocated = new List<long>();
        // The tags are made once, outside the measured span, so that turning strings into ids is
        // not part of the result.
        var tags = new ShaderTagId[] { new("Forward"), new("SRPDefaultUnlit") };
        for (var frame = 0; frame < 4; frame++)
        {
            scene.Frame((context, _) =>
            {
                // The counter covers the current thread only, so work on other threads neither
                // disturbs the figure nor is checked by it.
                var before = GC.GetAllocatedBytesForCurrentThread();
                Shader.SetGlobalVector("_TestFrameValue", new Vector4(frame, 0f, 0f, 0f));
                Assert.True(camera.TryGetCullingParameters(out var p));
                var results = context.Cull(ref p);
                var drawing = new DrawingSettings(tags[0], new SortingSettings(camera) { criteria = SortingCriteria.CommonOpaque }) { perObjectData = PerObjectData.LightProbe };
                drawing.SetShaderPassName(1, tags[1]);
                var filtering = new FilteringSettings(RenderQueueRange.opaque);
                context.DrawRenderers(results, ref drawing, ref filtering);
                // The difference is computed before Add runs, so growth of the list itself is not
                // counted in this frame, nor in the next, which takes a new starting value.
                allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            });
        }
        Assert.Equal(0, allocated[^1]);
    }

    /// <summary>
    /// An instance count of 0 marks an ordinary draw. One draw of 3 needs both the drawing settings
    /// and the material to allow instancing; with either switched off the cubes come out as three
    /// ordinary draws.
    /// </summary>
    [Theory]
    [InlineData(true, true, new[] { 3 })]
    [InlineData(false, true, new[] { 0, 0, 0 })]
    [InlineData(true, false, new[] { 0, 0, 0 })]
    public void RenderersSharingMeshAndMaterialDrawInstancedWhenAllowed(bool settings, bool material, int[] instanceCounts)
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var shader = RenderingHost.MakeShader("Test/Instanced", ("Forward", "#tags LightMode=Forward\n#pragma multi_compile_instancing"));
        var shared = new Material(shader) { name = "Shared", enableInstancing = material };
        // All three cubes must share this one mesh. PipelineScene.Cube builds a new box on each
        // call, so it can't be used here.
        var mesh = Renderers.RendererKit.Box(-Vector3.One / 2, Vector3.One / 2);
        for (var i = 0; i < 3; i++)
        {
            var (go, _, renderer) = Renderers.RendererKit.MeshObject("Cube" + i, mesh);
            go.transform.position = new Vector3(i - 1, 0, 0);
            renderer.sharedMaterial = shared;
        }
        scene.Frame((context, _) =>
        {
            var results = PipelineScene.Cull(context, camera);
            scene.Device.ClearRecording();
            var drawing = new DrawingSettings(new ShaderTagId("Forward"), new SortingSettings(camera) { criteria = SortingCriteria.OptimizeStateChanges }) { enableInstancing = settings };
            var filtering = FilteringSettings.defaultValue;
            context.DrawRenderers(results, ref drawing, ref filtering);
        });
        Assert.Equal(instanceCounts, scene.Device.Draws.Select(d => d.InstanceCount));
    }

    /// <summary>
    /// "queue" and "rendering layer" expect no draw at all, because the change takes the cube out
    /// of the filter after the cull had already accepted it. The other two rows still draw, but
    /// with the material the renderer has by then.
    /// </summary>
    public static TheoryData<string, string[]> ChangesAfterCull => new()
    {
        { "material", ["Other/Forward"] },
        { "queue", [] },
        { "rendering layer", [] },
        { "instance", ["First (Instance)/Forward"] },
    };

    /// <summary>What a cull cached about a renderer gives way to changes made between the cull and the draw.</summary>
    [Theory]
    [MemberData(nameof(ChangesAfterCull))]
    public void ChangesBetweenCullAndDrawAreDrawn(string change, string[] expected)
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var renderer = PipelineScene.Cube("Cube", Vector3.Zero, PipelineScene.Tagged("First", ("Forward", "Forward")));
        var other = PipelineScene.Tagged("Other", ("Forward", "Forward"));
        scene.Frame((context, _) =>
        {
            var results = PipelineScene.Cull(context, camera);
            // The change has to sit between the cull and the draw. Made before the cull, it would
            // be picked up there and the test would pass without touching any stale data.
            switch (change)
            {
                case "material":
                    renderer.sharedMaterial = other;
                    break;
                case "queue":
                    // This alters the material and not the renderer, so it has to be noticed even
                    // though nothing on the renderer was set. Queue 3000 lies outside the opaque
                    // range drawn below.
                    renderer.sharedMaterial!.renderQueue = 3000;
                    break;
                case "rendering layer":
                    renderer.renderingLayerMask = 0;
                    break;
                default:
                    // Reading material is the change itself: it gives the renderer its own copy,
                    // named "First (Instance)". The assertion merely makes use of the value.
                    Assert.NotNull(renderer.material);
                    break;
            }
            scene.Device.ClearRecording();
            PipelineScene.Draw(context, results, camera, SortingCriteria.CommonOpaque, RenderQueueRange.opaque, "Forward");
        });
        Assert.Equal(expected, scene.DrawLog());
    }

    [Fact]
    public void ARendererMovedBetweenCullAndDrawIsDrawnWhereItIsNow()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var renderer = PipelineScene.Cube("Cube", Vector3.Zero, PipelineScene.Tagged("First", ("Forward", "Forward")));
        scene.Frame((context, _) =>
        {
            var results = PipelineScene.Cull(context, camera);
            // The results still come from the old position, so the matrix has to be taken from the
            // transform after the cull for the new x of 0.5 to appear.
            renderer.transform.position = new Vector3(0.5f, 0, 0);
            scene.Device.ClearRecording();
            PipelineScene.Draw(context, results, camera, SortingCriteria.CommonOpaque, RenderQueueRange.opaque, "Forward");
        });
        Assert.Equal(new Vector3(0.5f, 0, 0), Assert.Single(scene.Device.Draws).ObjectToWorld.Translation);
    }

    /// <summary>
    /// Without the flag, cubes 0, 2, 4 and cubes 1, 3, 5 each form one draw of three. With it, cube
    /// 2 no longer receives shadows, so its per-object data differs from that of 0 and 4. Those
    /// three are then drawn singly, with count 0, while the other mesh still gives one draw of 3.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 3, 3 })]
    [InlineData(true, new[] { 0, 0, 0, 3 })]
    public void EqualDrawsInstanceWithinOneSortKeyWithTheSharedProbeBlock(bool oneCastsNoShadow, int[] instanceCounts)
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var shader = RenderingHost.MakeShader("Test/InstancedProbe", ("Forward", "#tags LightMode=Forward\n#pragma multi_compile_instancing"));
        var shared = new Material(shader) { name = "Shared", enableInstancing = true };
        var boxes = new[] { Renderers.RendererKit.Box(-Vector3.One / 2, Vector3.One / 2), Renderers.RendererKit.Box(-Vector3.One / 4, Vector3.One / 4) };
        // The meshes alternate, all at one quantised distance: only grouping within the sort key finds runs.
        for (var i = 0; i < 6; i++)
        {
            var (go, _, renderer) = Renderers.RendererKit.MeshObject("Cube" + i, boxes[i % 2]);
            go.transform.position = new Vector3(i * 0.1f - 0.25f, 0, 20);
            renderer.sharedMaterial = shared;
            renderer.receiveShadows = !(oneCastsNoShadow && i == 2);
        }
        scene.Frame((context, _) =>
        {
            var results = PipelineScene.Cull(context, camera);
            scene.Device.ClearRecording();
            // Instancing is not set here, so the expected counts also rely on DrawingSettings
            // allowing it by default.
            var drawing = new DrawingSettings(new ShaderTagId("Forward"), new SortingSettings(camera) { criteria = SortingCriteria.CommonOpaque })
            {
                perObjectData = PerObjectData.LightProbe,
            };
            var filtering = FilteringSettings.defaultValue;
            context.DrawRenderers(results, ref drawing, ref filtering);
        });
        var draws = scene.Device.Draws;
        // The counts are sorted before the comparison, so the test does not fix which mesh is
        // drawn first.
        Assert.Equal(instanceCounts, draws.Select(d => d.InstanceCount).Order());
        // Every draw still gets the ambient probe.
        Assert.All(draws, d => Assert.True(d.Properties is not null && d.Properties.HasProperty(BuiltinShaderProperties.SHAr)));
    }

    [Fact]
    public void LightProbeDataReachesTheDrawAsShaderVectorsThatEvaluateLikeTheProbe()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var probe = new SphericalHarmonicsL2();
        probe.AddAmbientLight(new Color(0.5f, 0.25f, 0.125f, 1f));
        probe.AddDirectionalLight(Vector3.Normalize(new Vector3(1, 2, -1)), new Color(0.2f, 0.6f, 1f, 1f), 1.5f);
        RenderSettings.ambientProbe = probe;
        var cube = PipelineScene.Cube("Cube", Vector3.Zero, PipelineScene.Tagged("Lit", ("Forward", "Forward")));
        // Even with probe usage off, the draw is expected to carry the ambient probe set above.
        cube.lightProbeUsage = LightProbeUsage.Off;
        // The ambient probe is static and the scene's Dispose does not reset it, so the finally
        // block does, even when an assertion fails. Otherwise later tests would be lit by it.
        try
        {
            scene.Frame((context, _) =>
            {
                var results = PipelineScene.Cull(context, camera);
                scene.Device.ClearRecording();
                var drawing = new DrawingSettings(new ShaderTagId("Forward"), new SortingSettings(camera)) { perObjectData = PerObjectData.LightProbe };
                var filtering = FilteringSettings.defaultValue;
                context.DrawRenderers(results, ref drawing, ref filtering);
            });
            var block = Assert.Single(scene.Device.Draws).Properties;
            Assert.NotNull(block);
            // What a shader computes from the seven vectors must be what the probe says.
            foreach (var direction in new[] { Vector3.UnitX, -Vector3.UnitY, Vector3.Normalize(new Vector3(1, 2, -1)), Vector3.Normalize(new Vector3(-3, 1, 2)) })
            {
                var expected = probe.Evaluate(direction);
                var n = new Vector4(direction, 1f);
                // Together with n and the x² - y² factor below, these products rebuild the probe
                // from its packed form: SHA holds the linear and constant terms, SHB the four
                // products, SHC the last term. For direction (0, -1, 0) all of q is zero and the
                // factor is -1, so red becomes SHAr.W - SHAr.Y - SHC.X.
                var q = new Vector4(direction.X * direction.Y, direction.Y * direction.Z, direction.Z * direction.Z, direction.Z * direction.X);
                var c = block.GetVector(BuiltinShaderProperties.SHC) * (direction.X * direction.X - direction.Y * direction.Y);
                var r = Vector4.Dot(block.GetVector(BuiltinShaderProperties.SHAr), n) + Vector4.Dot(block.GetVector(BuiltinShaderProperties.SHBr), q) + c.X;
                var g = Vector4.Dot(block.GetVector(BuiltinShaderProperties.SHAg), n) + Vector4.Dot(block.GetVector(BuiltinShaderProperties.SHBg), q) + c.Y;
                var b = Vector4.Dot(block.GetVector(BuiltinShaderProperties.SHAb), n) + Vector4.Dot(block.GetVector(BuiltinShaderProperties.SHBb), q) + c.Z;
                // The tolerance allows for rounding, since the packed form and Evaluate add up the
                // same terms in different ways.
                Assert.Equal(expected.r, r, 1e-4f);
                Assert.Equal(expected.g, g, 1e-4f);
                Assert.Equal(expected.b, b, 1e-4f);
            }
        }
        finally
        {
            RenderSettings.ResetForTests();
        }
    }
}
