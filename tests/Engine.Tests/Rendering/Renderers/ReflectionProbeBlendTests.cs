/*
 * Checks how a renderer weights the reflection probes around it, and that a draw binds the same
 * probes in the same order. Probe builds a probe with a baked cube texture, which the draw test
 * later finds again in the recorded properties. The same list is passed to query after query, so
 * the tests also show that old entries are dropped. Probes are found through the running engine,
 * so each test works in a scene of its own.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Rendering.Pipeline;

namespace Engine.Tests.Rendering.Renderers;

[Collection("Engine")]
public sealed class ReflectionProbeBlendTests : IDisposable
{
    private readonly PipelineScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The size is the full edge length, centred on the position: size 4 at zero reaches from -2 to
    /// 2.
    /// </summary>
    private static ReflectionProbe Probe(string name, Vector3 position, Vector3 size)
    {
        var probe = new GameObject(name).AddComponent<ReflectionProbe>();
        probe.transform.position = position;
        probe.size = size;
        probe.bakedTexture = new Cubemap(4, TextureFormat.RGBA32, false) { name = name + " cube" };
        return probe;
    }

    [Fact]
    public void ProbesAreWeightedByTheirShareOfTheBoundsInTheOrderDrawsPickThem()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var renderer = PipelineScene.Cube("Cube", Vector3.Zero, PipelineScene.Tagged("Lit", ("Forward", "Forward")), size: 2f);
        var list = new List<ReflectionProbeBlendInfo>(4);
        renderer.GetClosestReflectionProbes(list);
        Assert.Empty(list);

        // A holds the whole 2 x 2 x 2 cube, B a quarter of it (half along x and y), C none of it.
        var a = Probe("A", Vector3.Zero, new Vector3(4, 4, 4));
        var b = Probe("B", new Vector3(1, 1, 0), new Vector3(2, 2, 4));
        Probe("C", new Vector3(10, 0, 0), new Vector3(2, 2, 2));
        // A leftover entry shows that the query clears the list before it fills it; otherwise
        // three entries would come back.
        list.Add(default);
        renderer.GetClosestReflectionProbes(list);
        // A covers 1 and B 0.25 of the cube, and the shares are scaled to add up to 1: 1 / 1.25 =
        // 0.8 and 0.25 / 1.25 = 0.2.
        Assert.Equal([("A", 0.8f), ("B", 0.2f)], list.Select(i => (i.probe.name, MathF.Round(i.weight, 5))));

        RecordedDraw? draw = null;
        scene.Frame((context, _) =>
        {
            var results = PipelineScene.Cull(context, camera);
            scene.Device.ClearRecording();
            // Without this flag the draw does not ask for probe textures, and the lookups below
            // would have nothing to find.
            var drawing = new DrawingSettings(new ShaderTagId("Forward"), new SortingSettings(camera)) { perObjectData = PerObjectData.ReflectionProbes };
            var filtering = FilteringSettings.defaultValue;
            context.DrawRenderers(results, ref drawing, ref filtering);
            draw = Assert.Single(scene.Device.Draws);
        });
        Assert.Same(a.texture, draw!.Properties!.GetTexture("_SpecCube0"));
        Assert.Same(b.texture, draw.Properties.GetTexture("_SpecCube1"));

        // A more important probe comes first, in the query as in the draw.
        b.importance = 2;
        renderer.GetClosestReflectionProbes(list);
        Assert.Equal(["B", "A"], list.Select(i => i.probe.name));

        renderer.reflectionProbeUsage = ReflectionProbeUsage.Off;
        renderer.GetClosestReflectionProbes(list);
        Assert.Empty(list);
    }

    [Fact]
    public void TheQueryAllocatesNothingWhenTheListHasRoom()
    {
        var renderer = PipelineScene.Cube("Cube", Vector3.Zero, PipelineScene.Tagged("Lit", ("Forward", "Forward")), size: 2f);
        for (var i = 0; i < 3; i++)
            Probe("P" + i, new Vector3(i * 0.5f, 0, 0), new Vector3(3, 3, 3));
        // Room for 8 with 3 probes in reach, so the list itself need not grow; the first query
        // takes any one-time cost before the measurement.
        var list = new List<ReflectionProbeBlendInfo>(8);
        renderer.GetClosestReflectionProbes(list);
        var before = GC.GetAllocatedBytesForCurrentThread();
        renderer.GetClosestReflectionProbes(list);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, list.Count);
        Assert.Equal(1f, list.Sum(i => i.weight), 5);
    }
}
