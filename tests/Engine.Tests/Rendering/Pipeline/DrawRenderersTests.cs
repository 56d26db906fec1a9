using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering.Pipeline;

[Collection("Engine")]
public sealed class DrawRenderersTests : IDisposable
{
    private readonly PipelineScene scene = new();

    public void Dispose() => scene.Dispose();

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

    [Fact]
    public void QueueAndSortingOrderComeBeforeDistance()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var overlay = PipelineScene.Tagged("Overlay", ("Forward", "Forward"));
        overlay.renderQueue = 3100;
        PipelineScene.Cube("A", new Vector3(0, 0, 0), overlay);
        var late = PipelineScene.Cube("B", new Vector3(0, 0, 30), PipelineScene.Tagged("Late", ("Forward", "Forward")));
        late.sharedMaterial!.renderQueue = 3000;
        late.sortingOrder = 5;
        PipelineScene.Cube("C", new Vector3(0, 0, 20), PipelineScene.Tagged("Early", ("Forward", "Forward"))).sharedMaterial!.renderQueue = 3000;
        scene.Frame((context, _) =>
        {
            var results = PipelineScene.Cull(context, camera);
            scene.Device.ClearRecording();
            PipelineScene.Draw(context, results, camera, SortingCriteria.CommonTransparent, RenderQueueRange.transparent, "Forward");
        });
        // C and B share a queue, but B's higher sorting order puts it after C; the overlay queue comes last though it is nearest.
        Assert.Equal(["Early/Forward", "Late/Forward", "Overlay/Forward"], scene.DrawLog());
    }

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
        opaque.renderingLayerMask = 2;
        var clear = PipelineScene.Cube("Clear", new Vector3(2, 0, 0), PipelineScene.Tagged("Clear", ("Forward", "Forward")));
        clear.sharedMaterial!.renderQueue = 3000;
        clear.gameObject.layer = 4;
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

    [Fact]
    public void LightProbeDataReachesTheDrawAsShaderVectors()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var probe = new SphericalHarmonicsL2();
        probe.AddAmbientLight(new Color(0.5f, 0.25f, 0.125f, 1f));
        RenderSettings.ambientProbe = probe;
        var cube = PipelineScene.Cube("Cube", Vector3.Zero, PipelineScene.Tagged("Lit", ("Forward", "Forward")));
        cube.lightProbeUsage = LightProbeUsage.Off;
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
            // The constant term goes into the fourth component of each colour's "A" vector.
            Assert.Equal(probe[0, 0] - probe[0, 6], block.GetVector(BuiltinShaderProperties.SHAr).W, 5);
            Assert.Equal(probe[2, 0] - probe[2, 6], block.GetVector(BuiltinShaderProperties.SHAb).W, 5);
        }
        finally
        {
            RenderSettings.ResetForTests();
        }
    }
}
