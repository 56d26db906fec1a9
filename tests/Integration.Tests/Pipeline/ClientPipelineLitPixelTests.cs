/*
 * Renders small lit scenes through the client pipeline and checks colours read back from the
 * finished frames. Each test hands its body to Run, which creates a ClientPipelineKit for that
 * test and disposes it afterwards. The body builds a scene, calls kit.Frame() for the pixels and
 * uses kit.At to read the pixel a world position falls on. Two tests render twice in one kit and
 * change a single thing in between, so the first picture is the reference for the second.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Integration.Tests.Gpu;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Modules;

namespace Integration.Tests.Pipeline;

/// <summary>The client pipeline's lit drawing on the real window: the sun, point lights, probes, instancing, transparents.</summary>
[Collection(WindowCollection.Name)]
public sealed class ClientPipelineLitPixelTests
{
    private readonly WindowFixture fixture;

    public ClientPipelineLitPixelTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void The_sun_lights_the_faces_towards_it_and_a_red_point_light_tints_the_ground_beside_it()
    {
        Run(kit =>
        {
            // The rotation carries +z to about (-0.96, -0.30, 0), so the light travels towards -x
            // and slightly down.
            var sun = kit.Light("Sun", LightType.Directional, Color.white, 1f);
            // Shining from the right (+x), a little from above.
            sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(-MathF.PI / 2f, 0.3f, 0f);
            RenderSettings.sun = sun;
            var red = kit.Light("Red", LightType.Point, new Color(1f, 0f, 0f), 3f);
            red.transform.position = new Vector3(-2.5f, 0.4f, -1f);
            // The range separates the two ground samples: the one under the light is 0.4 m away,
            // while the one at x = 2.5 is 5 m away and out of reach.
            red.range = 3f;
            kit.Object3D("Ground", PipelineKit.Box(new Vector3(12f, 0.1f, 12f)), new Vector3(0f, -0.05f, 0f), kit.Lit(new Color(0.5f, 0.5f, 0.5f, 1f)));
            var cube = kit.Object3D("Cube", PipelineKit.Box(Vector3.One), new Vector3(0f, 0.5f, 0f), kit.Lit(new Color(0.8f, 0.8f, 0.8f, 1f)));
            cube.transform.rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 4f, 0f, 0f);

            var pixels = kit.Frame();

            // The cube turned 45 degrees shows a face towards the sun (right) and one away from it (left).
            var lit = kit.At(pixels, new Vector3(0.35f, 0.5f, -0.35f));
            // Both samples lie at the middle of a turned face: 0.35 × √2 ≈ 0.495 from the cube's
            // axis, just under the face plane at 0.5.
            var away = kit.At(pixels, new Vector3(-0.35f, 0.5f, -0.35f));
            // 30 levels: the lit face gets about 0.8 × cos 45° of white more than the unlit one, far over any filtering.
            Assert.True(lit.G - away.G >= 30, $"sun side {lit}, far side {away}");
            var byRed = kit.At(pixels, new Vector3(-2.5f, 0f, -1f));
            var farFromRed = kit.At(pixels, new Vector3(2.5f, 0f, -1f));
            // The ground is grey and the sun white, which leaves R and G equal, so a surplus of
            // red can only come from the point light.
            Assert.True(byRed.R - byRed.G >= 20, $"the ground by the red light is {byRed}");
            Assert.True(Math.Abs(farFromRed.R - farFromRed.G) <= 3, $"the ground far from it is {farFromRed}");
        });
    }

    [Fact]
    public void Instanced_cubes_get_the_same_probe_light_as_drawn_renderers()
    {
        Run(kit =>
        {
            // Eight probes at the corners of an 8 m cube, red where x is negative and blue where
            // it is positive. A blend linear in x gives the spot at x = -1.5 a red share of 5.5 /
            // 8 ≈ 0.69, so about 0.65 red against 0.35 blue, and the spot at 1.5 the reverse. The
            // test adds no light, so this tint must come from the probes.
            var positions = new List<Vector3>();
            var probes = new List<SphericalHarmonicsL2>();
            foreach (var x in new[] { -4f, 4f })
                foreach (var y in new[] { -4f, 4f })
                    foreach (var z in new[] { -4f, 4f })
                    {
                        var sh = new SphericalHarmonicsL2();
                        sh.AddAmbientLight(x < 0 ? new Color(0.9f, 0.1f, 0.1f) : new Color(0.1f, 0.1f, 0.9f));
                        positions.Add(new Vector3(x, y, z));
                        probes.Add(sh);
                    }
            LightmapSettings.lightProbes = kit.Add(new LightProbes(positions.ToArray(), probes.ToArray()));
            var mesh = kit.Add(PipelineKit.Box(new Vector3(0.8f, 0.8f, 0.8f)));
            var material = kit.Lit(Color.white, 0f);
            // Both ways of drawing share this one material and mesh, so a difference between the
            // pictures comes from the draw path and not from the inputs.
            material.enableInstancing = true;
            var spots = new[] { new Vector3(-1.5f, 0.5f, 0f), new Vector3(0f, 0.5f, 0f), new Vector3(1.5f, 0.5f, 0f) };
            var renderers = spots.Select((p, i) => kit.Object3D("Cube" + i, mesh, p, material)).ToList();

            var drawn = kit.Frame();
            // The renderers must be hidden before the second frame. They stand exactly where the
            // batch draws, so they would otherwise cover for a batch that draws nothing.
            foreach (var r in renderers)
                r.enabled = false;
            var batch = kit.Add(new GameObject("Batch"));
            // The object stays inactive while the component is added and filled, so the component
            // is first enabled with its instances already set.
            batch.SetActive(false);
            var scene = batch.AddComponent<SRPScene>();
            scene.instances = [new SRPScene.InstancingDrawItem { mesh = mesh, material = material, matrices = spots.Select(p => Matrix4x4.CreateTranslation(p)).ToArray() }];
            batch.SetActive(true);
            var instanced = kit.Frame();

            var left = kit.At(drawn, spots[0]);
            var right = kit.At(drawn, spots[2]);
            // Checked before the comparison, because two pictures that both lack probe light would
            // also match each other.
            Assert.True(left.R > left.B + 60 && right.B > right.R + 60, $"the probes do not light the cubes: {left}, {right}");
            // Within 2: the same probes and the same shader arithmetic; only the instanced draw's matrix path rounds apart.
            var worst = 0;
            for (var i = 0; i < drawn.Length; i++)
                worst = Math.Max(worst, Math.Abs(drawn[i] - instanced[i]));
            Assert.InRange(worst, 0, 2);
        });
    }

    [Fact]
    public void A_batch_of_100_instanced_cubes_shows_every_cube()
    {
        Run(kit =>
        {
            var sun = kit.Light("Sun", LightType.Directional, Color.white, 1f);
            // This light travels along about (0.32, -0.56, 0.76), away from the camera, so the
            // faces turned to the camera are lit.
            sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.6f, 0f);
            kit.Camera.transform.position = new Vector3(0f, 0f, -10f);
            kit.Camera.transform.rotation = Quaternion.Identity;
            var centres = new List<Vector3>();
            // Column i % 10 and row i / 10 form a grid centred on the origin: i = 37 is column 7,
            // row 3, at (1.875, -0.6). The steps of 0.75 and 0.4 exceed the cube size of 0.25, so
            // no cube overlaps another and each centre stands for one instance.
            for (var i = 0; i < 100; i++)
                centres.Add(new Vector3((i % 10 - 4.5f) * 0.75f, (i / 10 - 4.5f) * 0.4f, 0f));
            var go = kit.Add(new GameObject("Batch"));
            go.SetActive(false);
            var scene = go.AddComponent<SRPScene>();
            var material = kit.Lit(new Color(0.9f, 0.8f, 0.3f, 1f));
            scene.instances = [new SRPScene.InstancingDrawItem { mesh = kit.Add(PipelineKit.Box(new Vector3(0.25f, 0.25f, 0.25f))), material = material, matrices = centres.Select(p => Matrix4x4.CreateTranslation(p)).ToArray() }];
            go.SetActive(true);

            var pixels = kit.Frame();

            // Counting the centres, instead of stopping at the first dark one, makes a failure
            // report how many instances were drawn.
            var shown = centres.Count(c => kit.At(pixels, c).R > 40);
            Assert.Equal(100, shown);
        });
    }

    [Fact]
    public void Half_resolution_transparents_match_the_full_resolution_picture()
    {
        Run(kit =>
        {
            kit.Camera.transform.position = new Vector3(0f, 0f, -6f);
            kit.Camera.transform.rotation = Quaternion.Identity;
            // Pure red under the half-transparent blue pane gives about half of each, so over the
            // cube both channels should pass the limit of 100 used below.
            var red = kit.Add(new Material(kit.Unlit) { color = Color.red });
            kit.Object3D("Cube", PipelineKit.Box(new Vector3(1.5f, 1.5f, 1.5f)), Vector3.Zero, red);
            var glass = kit.Add(new Material(Shader.FromSource("""
                #shader Test/Glass
                #tags Queue=Transparent
                #properties
                _Color Color 0 0 1 0.5
                #pass Forward
                #tags LightMode=Forward
                #state ZWrite Off
                #state Blend SrcAlpha OneMinusSrcAlpha, One OneMinusSrcAlpha
                #vertex
                layout(location = 0) in vec3 inPosition;
                uniform mat4 _ObjectToClip;
                void main() { gl_Position = _ObjectToClip * vec4(inPosition, 1.0); }
                #fragment
                uniform vec4 _Color;
                out vec4 fragColor;
                void main() { fragColor = _Color; }
                """)));
            // The shader is an object separate from the material, so it goes on the kit's list in
            // its own right.
            kit.Made.Add(glass.shader!);
            kit.Object3D("Pane", GpuKit.Quad(-2f, -1f, 2f, 1f), new Vector3(0f, 0f, -1.5f), glass);

            var full = kit.Frame();
            // The one change between the two frames; scene, camera and materials stay as they
            // were.
            kit.Asset.quality.mainCameraTransparentResolution = RtDimensionSize.Percent50;
            var half = kit.Frame();

            // Inside the pane, away from its edges and the cube's (where the half-size layer is filtered): over the cube
            // and over the background. Within 6: the layer is stored in 8 bits at half size and blended back once.
            foreach (var point in new[] { new Vector3(0f, 0f, -1.5f), new Vector3(-1.5f, 0.5f, -1.5f), new Vector3(1.5f, -0.5f, -1.5f) })
            {
                var f = kit.At(full, point);
                var h = kit.At(half, point);
                Assert.True(Math.Abs(f.R - h.R) <= 6 && Math.Abs(f.G - h.G) <= 6 && Math.Abs(f.B - h.B) <= 6, $"at {point}: full {f}, half {h}");
                // Without this check, two frames that both miss the pane would agree and pass.
                Assert.True(f.B > 100, $"no pane at {point}: {f}");
            }
            var overCube = kit.At(half, Vector3.Zero with { Z = -1.5f });
            Assert.True(overCube.R > 100, $"the cube does not show through the pane: {overCube}");
        });
    }

    /// <summary>
    /// The kit lives inside the invoked delegate, so it is disposed there before Invoke ends, also
    /// when an assertion throws.
    /// </summary>
    private void Run(Action<ClientPipelineKit> test) => fixture.Invoke(() =>
    {
        using var kit = new ClientPipelineKit(fixture);
        test(kit);
    });
}
