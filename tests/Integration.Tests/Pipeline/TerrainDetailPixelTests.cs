using System.Numerics;
using Engine;
using Engine.Jobs;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Terrain;

namespace Integration.Tests.Pipeline;

/// <summary>Grass tufts drawn instanced by the CPU detail renderer on the real window: batches, density, touch and distance.</summary>
[Collection(WindowCollection.Name)]
public sealed class TerrainDetailPixelTests
{
    private const int TuftCount = 1200;
    private readonly WindowFixture fixture;

    public TerrainDetailPixelTests(WindowFixture fixture) => this.fixture = fixture;

    private sealed class Scene(ClientPipelineKit kit, TerrainSetting setting, TerrainDetailObj detail)
    {
        public ClientPipelineKit Kit => kit;
        public TerrainSetting Setting => setting;
        public TerrainDetailObj Detail => detail;
    }

    /// <summary>
    /// 1,200 green tufts (0.3 m crossed quads, 0.6 m high) on a 40 × 30 grid 0.8 m apart, from x = -16, z = 4, on a
    /// flat heightmap terrain without a ground layer; the camera looks down on them from 20 m up, steeply enough that
    /// tufts hardly hide each other. Culling jobs run
    /// inside their scheduling, so a culling cycle takes a known number of frames.
    /// </summary>
    private void Run(Action<Scene> body) => fixture.Invoke(() =>
    {
        var workers = JobsUtility.JobWorkerCount;
        JobsUtility.JobWorkerCount = 0;
        try
        {
            using var kit = new ClientPipelineKit(fixture);
            var setting = kit.Add(ScriptableObject.CreateInstance<TerrainSetting>());
            setting.detail.cpuSetting.maxStrideCost = 10000;
            // These cases are the CPU instanced renderer's; this device would otherwise take the GPU one.
            setting.detail.useGPUDriven = false;
            kit.Asset.terrainSetting = setting;
            var sun = kit.Light("Sun", LightType.Directional, Color.white, 1f);
            sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 3f, 0f);
            RenderSettings.sun = sun;
            kit.Camera.transform.position = new Vector3(0f, 20f, -5f);
            kit.Camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.9f, 0f);
            kit.Camera.farClipPlane = 300f;
            body(new Scene(kit, setting, MakeTufts(kit)));
        }
        finally
        {
            JobsUtility.JobWorkerCount = workers;
        }
    });

    private static TerrainDetailObj MakeTufts(ClientPipelineKit kit)
    {
        var texture = kit.Add(new Texture2D(4, 4, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point });
        texture.SetPixels([.. Enumerable.Repeat(new Color(0.15f, 0.85f, 0.15f, 1f), 16)]);
        texture.Apply(false);
        var material = kit.Add(new Material(kit.Add(PipelineShaders.Load("terrain_detail.shader", Path.Combine("bundles", "shaders", "terrain")))) { name = "tuft" });
        material.SetTexture("_MainTex", texture);
        var source = kit.Add(new GameObject("Tuft"));
        source.transform.position = new Vector3(0f, -50f, 0f);
        source.AddComponent<MeshFilter>().sharedMesh = kit.Add(TuftMesh());
        var renderer = source.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        renderer.enabled = false;
        var data = kit.Add(ScriptableObject.CreateInstance<SRPTerrainData>());
        data.name = "details";
        data.terrainSize = new Vector3(100f, 10f, 100f);
        data.heightmap.SetHeights(new float[33 * 33], 33);
        var positions = Enumerable.Range(0, TuftCount).Select(i => new Vector3(34f + 0.8f * (i % 40), 0f, 54f + 0.8f * (i / 40))).ToList();
        var detail = new TerrainDetailObj
        {
            sourceObject = source,
            positions = positions,
            rotaionsOffsetY = [.. positions.Select(_ => 0f)],
            scales = [.. positions.Select(_ => 1f)],
            flags = [.. positions.Select(_ => 0u)],
        };
        data.detailLayers = [new TerrainDetailLayer(TerrainDrawDrivenType.GPUDriven) { layerPath = "Terrain", detailObjs = [detail] }];
        var go = kit.Add(new GameObject("Terrain"));
        go.transform.position = new Vector3(-50f, 0f, -50f);
        go.AddComponent<SRPTerrain>().terrainData = data;
        return detail;
    }

    private static Mesh TuftMesh()
    {
        var mesh = new Mesh { name = "tuft" };
        mesh.vertices =
        [
            new(-0.15f, 0f, 0f), new(0.15f, 0f, 0f), new(0.15f, 0.6f, 0f), new(-0.15f, 0.6f, 0f),
            new(0f, 0f, -0.15f), new(0f, 0f, 0.15f), new(0f, 0.6f, 0.15f), new(0f, 0.6f, -0.15f),
        ];
        mesh.normals = [.. Enumerable.Repeat(-Vector3.UnitZ, 4), .. Enumerable.Repeat(Vector3.UnitX, 4)];
        mesh.uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1), new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.triangles = [0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6];
        mesh.RecalculateBounds();
        return mesh;
    }

    private static bool IsGrass((int R, int G, int B) p) => p.G > 60 && p.G > p.R * 2 && p.G > p.B * 2;

    private static int GrassPixels(byte[] pixels)
    {
        var n = 0;
        for (var y = 0; y < ClientPipelineKit.H; y++)
        {
            for (var x = 0; x < ClientPipelineKit.W; x++)
            {
                if (IsGrass(ClientPipelineKit.Pixel(pixels, x, y)))
                    n++;
            }
        }
        return n;
    }

    /// <summary>Frames enough for a gathering, a culling job and the hand-back of its results, then one more read.</summary>
    private static byte[] Settled(ClientPipelineKit kit)
    {
        for (var i = 0; i < 4; i++)
            kit.Frame();
        return kit.Frame();
    }

    [Fact]
    public void Twelve_hundred_tufts_in_view_draw_in_three_instanced_batches_and_cover_grass_pixels()
    {
        Run(scene =>
        {
            var pixels = Settled(scene.Kit);
            var renderer = Assert.IsType<TerrainDetailRendererCPU>(scene.Detail.renderer);
            Assert.Equal(3, renderer.drawBatchCount);
            Assert.Equal([511, 511, 178], renderer.batchItems.Take(3).Select(b => b.count));
            // Each tuft covers a few pixels; together well over a tenth of the window and not all of it.
            var grass = GrassPixels(pixels);
            Assert.InRange(grass, ClientPipelineKit.W * ClientPipelineKit.H / 10, ClientPipelineKit.W * ClientPipelineKit.H * 9 / 10);
            // The tuft nearest the camera shows grass at its middle.
            Assert.True(IsGrass(scene.Kit.At(pixels, new Vector3(0f, 0.3f, 4f))), $"{scene.Kit.At(pixels, new Vector3(0f, 0.3f, 4f))}");
        });
    }

    [Fact]
    public void Half_the_density_halves_the_covered_pixels()
    {
        Run(scene =>
        {
            var full = GrassPixels(Settled(scene.Kit));
            var density = scene.Setting.detail.cpuSetting.densityCulling;
            density.useDensityCulling = true;
            density.mulDensity = 0.5f;
            var half = GrassPixels(Settled(scene.Kit));
            // ± 15 %: tufts overlap less when thinned, and the kept half of each 4 m tile is its nearer rows.
            Assert.True(half >= full * 0.5 * 0.85 && half <= full * 0.5 * 1.15, $"{half} of {full} pixels stay at half the density");
        });
    }

    [Fact]
    public void A_touch_at_a_tufts_base_bends_the_pixels_above_it()
    {
        Run(scene =>
        {
            var kit = scene.Kit;
            var effect = new TerrainDetailTouchEffect();
            TerrainEffects.Instance.AddEffect(effect);
            var trigger = kit.Add(new GameObject("Trigger"));
            try
            {
                var untouched = Settled(kit);
                // Beside the tuft at (0, 0, 20), half a metre on its -x side: its top leans towards +x.
                trigger.transform.position = new Vector3(-0.5f, 0f, 20f);
                effect.AddTrigger(trigger.transform);
                kit.Frame();
                var touched = kit.Frame();
                var top = kit.Camera.WorldToScreenPoint(new Vector3(0f, 0.55f, 20f));
                var changed = 0;
                for (var y = (int)top.Y - 6; y <= (int)top.Y + 6; y++)
                {
                    for (var x = (int)top.X - 6; x <= (int)top.X + 6; x++)
                    {
                        var a = ClientPipelineKit.Pixel(untouched, x, y);
                        var b = ClientPipelineKit.Pixel(touched, x, y);
                        if (Math.Abs(a.G - b.G) > 30)
                            changed++;
                    }
                }
                Assert.True(changed >= 4, $"{changed} pixels around the tuft's top changed");
                // Far from the trigger nothing moves: the same frame as before.
                var far = kit.Camera.WorldToScreenPoint(new Vector3(8f, 0.3f, 24f));
                Assert.Equal(ClientPipelineKit.Pixel(untouched, (int)far.X, (int)far.Y), ClientPipelineKit.Pixel(touched, (int)far.X, (int)far.Y));
            }
            finally
            {
                TerrainEffects.Instance.RemoveEffect(effect);
            }
        });
    }

    [Fact]
    public void Tufts_beyond_the_max_distance_disappear_within_two_culling_cycles()
    {
        Run(scene =>
        {
            Assert.True(GrassPixels(Settled(scene.Kit)) > 1000);
            // Every tuft is more than 20 m from the camera.
            scene.Setting.detail.cpuSetting.densityCulling.maxDistance = 15f;
            scene.Kit.Frame();
            scene.Kit.Frame();
            var after = scene.Kit.Frame();
            Assert.Equal(0, GrassPixels(after));
        });
    }
}
