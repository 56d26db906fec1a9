using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering.Pipeline;

/// <summary>Each draw's light list: the lights whose range reaches the renderer's box and whose culling mask holds its layer.</summary>
[Collection("Engine")]
public sealed class PerObjectLightListTests : IDisposable
{
    private readonly PipelineScene scene = new();

    public void Dispose() => scene.Dispose();

    private static Light Light(string name, LightType type, Vector3 position, float range, int cullingMask = -1)
    {
        var light = new GameObject(name).AddComponent<Light>();
        light.type = type;
        light.range = range;
        light.cullingMask = cullingMask;
        light.transform.position = position;
        return light;
    }

    [Theory]
    // With and without the reflection-probe and probe data beside the lists (none of them has a probe to write).
    [InlineData(PerObjectData.LightIndices)]
    [InlineData(PerObjectData.LightIndices | PerObjectData.LightProbe | PerObjectData.ReflectionProbes)]
    public void Each_draw_lists_the_lights_that_reach_its_renderer(PerObjectData perObjectData)
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var material = PipelineScene.Tagged("Lit", ("Forward", "Forward"));
        material.enableInstancing = true;
        // Sorted front to back the draws run: origin, left, right (masked), far, far twin; the twins have equal lists.
        var cubes = new[]
        {
            PipelineScene.Cube("Origin", Vector3.Zero, material),
            PipelineScene.Cube("Left", new Vector3(-3, 0, 0.5f), material),
            PipelineScene.Cube("Masked", new Vector3(3, 0, 1f), material),
            PipelineScene.Cube("Far", new Vector3(0, 0, 20f), material),
            PipelineScene.Cube("Far twin", new Vector3(0.5f, 0, 21f), material),
        };
        cubes[2].gameObject.layer = 5;
        Light("Sun", LightType.Directional, Vector3.Zero, 10f);
        // A reaches the left cube (0.5 m) and the origin one (1.5 m); B the origin one (1 m) and the masked one
        // (1 m), whose layer its mask leaves out.
        Light("A", LightType.Point, new Vector3(-2, 0, 0), 2.5f);
        Light("B", LightType.Point, new Vector3(1.5f, 0, 0), 3f, ~(1 << 5));
        var expected = new Dictionary<string, string[]>
        {
            ["Origin"] = ["A", "B", "Sun"],
            ["Left"] = ["A", "Sun"],
            ["Masked"] = ["Sun"],
            ["Far"] = ["Sun"],
            ["Far twin"] = ["Sun"],
        };
        var lists = new Dictionary<string, string[]>();
        List<RecordedDraw> recorded = [];
        string[] names = [];
        scene.Frame((context, _) =>
        {
            var results = PipelineScene.Cull(context, camera);
            scene.Device.ClearRecording();
            var drawing = new DrawingSettings(new ShaderTagId("Forward"), new SortingSettings(camera) { criteria = SortingCriteria.CommonOpaque })
            {
                perObjectData = perObjectData,
                enableInstancing = true,
            };
            var filtering = FilteringSettings.defaultValue;
            context.DrawRenderers(results, ref drawing, ref filtering);
            recorded = [.. scene.Device.Draws];
            names = results.visibleLights.Select(l => l.light!.name).ToArray();
        });
        foreach (var draw in recorded)
        {
            var cube = cubes.Single(c => Vector3.Distance(c.transform.position, draw.ObjectToWorld.Translation) < 1e-4f).name;
            lists[cube] = ListOf(draw, names);
        }
        Assert.Equal(5, recorded.Count);
        Assert.Equal(expected, lists);
    }

    [Fact]
    public void Equal_draws_with_light_lists_draw_one_by_one_each_with_its_own_list()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var shader = RenderingHost.MakeShader("Test/InstancedLights", ("Forward", "#tags LightMode=Forward\n#pragma multi_compile_instancing"));
        var shared = new Material(shader) { name = "Shared", enableInstancing = true };
        var mesh = Renderers.RendererKit.Box(-Vector3.One / 2, Vector3.One / 2);
        // Six equal draws at one quantised distance; the point light reaches the first three (0.75 to 0.95 m from their
        // boxes), not the last three (1.05 to 1.25 m).
        for (var i = 0; i < 6; i++)
        {
            var (go, _, renderer) = Renderers.RendererKit.MeshObject("Cube" + i, mesh);
            go.transform.position = new Vector3(i * 0.1f - 0.25f, 0, 20);
            renderer.sharedMaterial = shared;
        }
        Light("Sun", LightType.Directional, Vector3.Zero, 10f);
        Light("P", LightType.Point, new Vector3(-1.5f, 0, 20), 1f);
        List<RecordedDraw> recorded = [];
        string[] names = [];
        scene.Frame((context, _) =>
        {
            var results = PipelineScene.Cull(context, camera);
            scene.Device.ClearRecording();
            var drawing = new DrawingSettings(new ShaderTagId("Forward"), new SortingSettings(camera) { criteria = SortingCriteria.CommonOpaque })
            {
                perObjectData = PerObjectData.LightIndices | PerObjectData.LightProbe,
                enableInstancing = true,
            };
            var filtering = FilteringSettings.defaultValue;
            context.DrawRenderers(results, ref drawing, ref filtering);
            recorded = [.. scene.Device.Draws];
            names = results.visibleLights.Select(l => l.light!.name).ToArray();
        });
        // Instanced, they would share the first draw's block and its list.
        Assert.Equal([.. Enumerable.Repeat((0, "P Sun"), 3), .. Enumerable.Repeat((0, "Sun"), 3)],
            recorded.Select(d => (d.InstanceCount, string.Join(" ", ListOf(d, names)))).Order());
    }

    /// <summary>The names of the lights a draw's block lists, in name order; the entries past its count are -1.</summary>
    private static string[] ListOf(RecordedDraw draw, string[] names)
    {
        var block = Assert.IsType<MaterialPropertyBlock>(draw.Properties);
        var v0 = block.GetVector(BuiltinShaderProperties.LightIndices0);
        var v1 = block.GetVector(BuiltinShaderProperties.LightIndices1);
        var count = (int)block.GetVector(BuiltinShaderProperties.LightData).Y;
        var indices = new[] { v0.X, v0.Y, v0.Z, v0.W, v1.X, v1.Y, v1.Z, v1.W };
        Assert.All(indices.Skip(count), i => Assert.Equal(-1f, i));
        return indices.Take(count).Select(i => names[(int)i]).Order().ToArray();
    }
}
