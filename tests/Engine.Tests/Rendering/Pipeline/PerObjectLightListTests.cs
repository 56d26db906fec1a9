/*
 * Checks the list of lights that each draw carries in its property block when light indices are
 * requested. The block holds up to eight indices in two vectors and their count in LightData.Y,
 * and each index points into the visible lights of the cull that the draw used. Tests therefore
 * capture the draws and the light names inside the same frame, mostly through DrawOnce, and then
 * turn indices into names, mostly through ListOf. Lights and cubes are placed so that the gap
 * between a light and a cube's box, compared with the light's range, decides the expected list.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering.Pipeline;

/// <summary>Each draw's light list: the lights whose range reaches the renderer's box and whose culling mask holds its layer.</summary>
[Collection("Engine")]
public sealed class PerObjectLightListTests : IDisposable
{
    private readonly PipelineScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The default mask of -1 has all bits set, so a light reaches all layers unless a test says
    /// otherwise. The range has no effect on the directional lights here: a sun with range 10 is
    /// still expected on cubes 30 units from the camera.
    /// </summary>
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
        // Instancing is allowed on both the material and the settings, yet five separate draws are
        // expected, one for each cube with its own mesh.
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
        // The pairs that miss do so clearly: A is more than 4.5 m from the masked cube's box with
        // a range of 2.5, and B is 4 m from the left cube's box with a range of 3.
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
            // The names must come from this cull, because the indices in the blocks are positions
            // in its visible lights.
            names = results.visibleLights.Select(l => l.light!.name).ToArray();
        });
        foreach (var draw in recorded)
        {
            // A draw does not say which cube it came from, so it is matched by position. Single
            // fails if no cube or more than one lies at that spot, so cubes must not share a
            // position.
            var cube = cubes.Single(c => Vector3.Distance(c.transform.position, draw.ObjectToWorld.Translation) < 1e-4f).name;
            lists[cube] = ListOf(draw, names);
        }
        // Without this count, two draws of one cube would write the same dictionary entry and go
        // unnoticed.
        Assert.Equal(5, recorded.Count);
        Assert.Equal(expected, lists);
    }

    /// <summary>
    /// The cubes share mesh and material, and both sides allow instancing, so the light lists alone
    /// keep them apart. Each of the six draws must have instance count 0. The results are sorted
    /// before comparing, which puts "P Sun" ahead of "Sun" whatever the draw order was.
    /// </summary>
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
            // Cube i has its left face at x = 0.1 * i - 0.75, so its gap to the light at x = -1.5
            // is 0.75 + 0.1 * i. Cube 2 is at 0.95, inside the range of 1, and cube 3 at 1.05 is
            // outside.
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

    [Fact]
    public void A_list_holds_the_first_eight_reaching_lights_in_the_visible_order()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var material = PipelineScene.Tagged("Lit", ("Forward", "Forward"));
        PipelineScene.Cube("Cube", Vector3.Zero, material);
        // Twelve points around the cube: the third is masked off its layer, the sixth is out of reach, so the list is
        // the first eight of the other ten, across more than one group of eight.
        for (var i = 0; i < 12; i++)
        {
            var angle = i * MathF.Tau / 12;
            // P5 sits at radius 6, near (-5.2, 3, 0), about 5.3 m from the box and beyond the
            // range of 3. The others sit at radius 2 and reach it.
            var position = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * (i == 5 ? 6f : 2f);
            // The mask ~1 drops bit 0, the default layer on which the cube was left.
            Light("P" + i, LightType.Point, position, 3f, i == 2 ? ~1 : -1);
        }
        var (draws, names) = DrawOnce(camera, PerObjectData.LightIndices);
        var block = Assert.IsType<MaterialPropertyBlock>(Assert.Single(draws).Properties);
        var v0 = block.GetVector(BuiltinShaderProperties.LightIndices0);
        var v1 = block.GetVector(BuiltinShaderProperties.LightIndices1);
        // The slots are read directly and not through ListOf, which sorts the names and would hide
        // the order being tested.
        var listed = new[] { v0.X, v0.Y, v0.Z, v0.W, v1.X, v1.Y, v1.Z, v1.W }.Select(i => names[(int)i]).ToArray();
        // The expectation is built from the visible order of this cull, so the test does not
        // depend on how the cull orders the lights, only on the list keeping that order.
        var expected = names.Where(n => n is not "P2" and not "P5").Take(8).ToArray();
        Assert.Equal(expected, listed);
        Assert.Equal(8f, block.GetVector(BuiltinShaderProperties.LightData).Y);
    }

    [Fact]
    public void A_moved_renderer_lists_the_lights_of_its_new_place()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var material = PipelineScene.Tagged("Lit", ("Forward", "Forward"));
        var cube = PipelineScene.Cube("Cube", Vector3.Zero, material);
        // Each light is 1.5 m from the box at one place and 5.5 m from it at the other, with a
        // range of 2, so the two lists can't overlap.
        Light("Near", LightType.Point, new Vector3(-2, 0, 0), 2f);
        Light("Moved to", LightType.Point, new Vector3(6, 0, 0), 2f);
        var (before, names) = DrawOnce(camera, PerObjectData.LightIndices);
        Assert.Equal(["Near"], ListOf(Assert.Single(before), names));
        cube.transform.position = new Vector3(4, 0, 0);
        // The second frame culls again and may order the lights differently, so its draws must be
        // read with its own names.
        var (after, namesAfter) = DrawOnce(camera, PerObjectData.LightIndices);
        Assert.Equal(["Moved to"], ListOf(Assert.Single(after), namesAfter));
    }

    [Fact]
    public void Each_block_holds_the_probe_its_shadow_flag_and_its_list_whatever_the_draw_before_it_held()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var material = PipelineScene.Tagged("Lit", ("Forward", "Forward"));
        var probe = new SphericalHarmonicsL2();
        probe.AddAmbientLight(new Color(0.2f, 0.3f, 0.4f));
        RenderSettings.ambientProbe = probe;
        // The ambient probe is static and outlives the scene, so it is reset even when an
        // assertion in the helper fails.
        try
        {
            DrawsHoldTheirOwnValues(camera, material, probe);
        }
        finally
        {
            RenderSettings.ResetForTests();
        }
    }

    private void DrawsHoldTheirOwnValues(Engine.Camera camera, Material material, SphericalHarmonicsL2 probe)
    {
        // Front to back: receivers and not in turns, lists that change and repeat.
        var cubes = new MeshRenderer[6];
        for (var i = 0; i < cubes.Length; i++)
        {
            cubes[i] = PipelineScene.Cube("Cube" + i, new Vector3(0, 0, i * 3f), material);
            // Cubes 1 and 4 do not receive shadows. From front to back the flag runs on, off, on,
            // on, off, on, while the lists run Front, none, none, Back, Back, none beside the sun.
            // The two thus change at different steps, and a value left over from the previous draw
            // would show.
            cubes[i].receiveShadows = i % 3 != 1;
        }
        Light("Sun", LightType.Directional, Vector3.Zero, 10f);
        // Front reaches the first cube (1.5 m from its box), Back the fourth and fifth (1.8 m).
        Light("Front", LightType.Point, new Vector3(-2, 0, -0.5f), 2f);
        Light("Back", LightType.Point, new Vector3(-2, 0, 10.5f), 2f);
        var (draws, names) = DrawOnce(camera, PerObjectData.LightIndices | PerObjectData.LightProbe);
        Assert.Equal(cubes.Length, draws.Count);
        foreach (var draw in draws)
        {
            var cube = cubes.Single(c => Vector3.Distance(c.transform.position, draw.ObjectToWorld.Translation) < 1e-4f);
            // What the block must hold, written from nothing.
            var expected = new MaterialPropertyBlock();
            RenderContextCore.WriteProbe(expected, probe);
            var block = Assert.IsType<MaterialPropertyBlock>(draw.Properties);
            foreach (var id in BuiltinShaderProperties.SHCoefficients)
                Assert.Equal(expected.GetVector(id), block.GetVector(id));
            // The flag is written only when it is off, as a 0. A receiver's block must hold no
            // floats at all, so a 0 kept from the draw before it fails here.
            Assert.Equal(cube.receiveShadows ? [] : [new KeyValuePair<int, float>(BuiltinShaderProperties.ReceiveShadows, 0f)], block.Sheet.Floats.ToArray());
            // Seven probe vectors, two of light indices and one of light data make ten. Any extra
            // vector in the block fails the test.
            Assert.Equal(10, block.Sheet.Vectors.Count);
            var z = cube.transform.position.Z;
            // The cubes stand at z = 0, 3, 6, 9, 12 and 15, so the first test picks cube 0 and the
            // second picks those at 9 and 12.
            Assert.Equal(z < 1f ? ["Front", "Sun"] : z is > 8f and < 13f ? ["Back", "Sun"] : ["Sun"], ListOf(draw, names));
        }
    }

    /// <summary>
    /// Runs a whole frame of its own, so a test can call it again after changing the scene. The
    /// draws and names it returns belong together and must not be mixed with those of another call.
    /// </summary>
    private (List<RecordedDraw> Draws, string[] Names) DrawOnce(Engine.Camera camera, PerObjectData perObjectData)
    {
        List<RecordedDraw> recorded = [];
        string[] names = [];
        scene.Frame((context, _) =>
        {
            var results = PipelineScene.Cull(context, camera);
            scene.Device.ClearRecording();
            var drawing = new DrawingSettings(new ShaderTagId("Forward"), new SortingSettings(camera) { criteria = SortingCriteria.CommonOpaque })
            {
                perObjectData = perObjectData,
            };
            var filtering = FilteringSettings.defaultValue;
            context.DrawRenderers(results, ref drawing, ref filtering);
            // The draws are copied into a new list, so clearing the recording in a later frame
            // does not empty the one returned.
            recorded = [.. scene.Device.Draws];
            names = results.visibleLights.Select(l => l.light!.name).ToArray();
        });
        return (recorded, names);
    }

    /// <summary>The names of the lights a draw's block lists, in name order; the entries past its count are -1.</summary>
    private static string[] ListOf(RecordedDraw draw, string[] names)
    {
        var block = Assert.IsType<MaterialPropertyBlock>(draw.Properties);
        var v0 = block.GetVector(BuiltinShaderProperties.LightIndices0);
        var v1 = block.GetVector(BuiltinShaderProperties.LightIndices1);
        // The count is stored as a float among the light data. At 0 the method returns an empty
        // array, and all eight slots must then be unused.
        var count = (int)block.GetVector(BuiltinShaderProperties.LightData).Y;
        var indices = new[] { v0.X, v0.Y, v0.Z, v0.W, v1.X, v1.Y, v1.Z, v1.W };
        Assert.All(indices.Skip(count), i => Assert.Equal(-1f, i));
        // Sorting by name lets tests compare lists without knowing the visible order. With names
        // Sun, Front and slots 0, 1 the result is Front, Sun.
        return indices.Take(count).Select(i => names[(int)i]).Order().ToArray();
    }
}
