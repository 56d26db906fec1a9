/*
 * Packs a temporary bundle of flat grids baked into clusters, shows it through the client
 * pipeline, and prints how much longer the GPU takes per frame with the cluster component enabled
 * than with it disabled. Run drives everything: PackGrids writes, bakes and packs the content, the
 * loaded data and settings go onto the scene's pipeline asset, and Best keeps the lowest usable
 * median of each side. Some state lives in statics that outlast the run (the cluster singleton,
 * loaded bundles), so the finally block stops the scene first, then detaches the data, and only
 * then destroys objects, unloads bundles and deletes the folder.
 */
using System.Numerics;
using Baker;
using BenchShared;
using Engine;
using Engine.Assets.Building;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Cluster;
using Object = Engine.Object;

namespace ClusterBench;

/// <summary>
/// The GPU side of the cluster passes on the OpenGL device at 1280 × 720 through the client pipeline: 20,000 clusters in
/// 20 batches from 625 objects (32 × 32-quad grids of 2,048 triangles, baked with the shipped cluster shader and culled
/// by the shipped kernels with size culling and the early depth pass on), all in view. GPU frame time medians with the
/// clusters less those with their component disabled, in alternating rounds. Needs a display (Xvfb: the software rasteriser's figures). No
/// goal; printed.
/// </summary>
internal static class GpuTiming
{
    private const int WarmFrames = 5;
    private const int Frames = 15;
    private const int Rounds = 3;
    private const int Quads = 32;
    private const int Side = 25;
    /// <summary>
    /// Objects are dealt out as o % Batches; 625 objects over 20 batches give batches 0 to 4 32
    /// objects each and the others 31.
    /// </summary>
    private const int Batches = 20;
    /// <summary>
    /// Distance between grid centres. A grid is 6 units wide (-3 to 3), so neighbours keep a gap of
    /// 1 and do not cover each other.
    /// </summary>
    private const float Spacing = 7f;

    public static void Run()
    {
        using var scene = GpuBenchScene.Open("ClusterBench",
            "  cluster passes GPU time: needs a display (xvfb-run -a dotnet run -c Release --project bench/ClusterBench)");
        // Leaving here needs no cleanup, since the temporary folder and the bundle do not exist
        // yet.
        if (scene is null)
            return;
        // The GUID gives each run its own folder, so leftovers of another run cannot clash with
        // the copies below. PackGrids creates it inside the try, which is why the finally block
        // checks that it exists.
        var temp = Path.Combine(Path.GetTempPath(), "cluster-bench-" + Guid.NewGuid().ToString("N"));
        var (runtime, device, asset, resources) = (scene.Runtime, scene.Device, scene.Asset, scene.Resources);
        try
        {
            var (bundlePath, clusterCount, triangles) = PackGrids(temp);
            var bundle = AssetBundle.LoadFromFile(bundlePath)!;
            var data = bundle.LoadAsset<ClusterData>("grids.asset")!;
            // Each name is paired with a setter because every shader goes to a different property;
            // one loop can then load and assign them.
            foreach (var (name, set) in new (string, Action<Shader>)[]
            {
                ("pbr_lit.shader", s => resources.builtinShaders.pbrLit = s), ("blit.shader", s => resources.builtinShaders.blit = s),
                ("blend_blit.shader", s => resources.builtinShaders.blendBlit = s), ("final_blit.shader", s => resources.builtinShaders.finalBlit = s),
            })
                set(scene.Add(ContentShaders.Load(Path.Combine("bundles", "render", "shaders", name))));
            var setting = scene.Add(ScriptableObject.CreateInstance<ClusterSetting>());
            setting.useCluster = true;
            setting.cullingShader = scene.Add(DrawBench.CullingKernel("cluster_culling.compute"));
            setting.triangleCullingShader = scene.Add(DrawBench.CullingKernel("cluster_triangle.compute"));
            setting.cullingSize.useSizeCulling = true;
            setting.earlyZ.useEarlyZ = true;
            asset.clusterSetting = setting;
            var camera = scene.Add(new GameObject("Main Camera") { tag = "MainCamera" });
            // Grid centres run from 0 to 24 * 7 = 168, so the middle is 84. At a distance of 170 a
            // 60 degree view reaches about 98 units each way, enough for the 87 from the middle to
            // the outer edge of the grids. A larger Side or Spacing needs the camera further back.
            var middle = (Side - 1) * Spacing / 2f;
            camera.transform.position = new Vector3(middle, middle, -170f);
            var c = camera.AddComponent<Camera>();
            c.farClipPlane = 1000f;
            c.fieldOfView = 60f;
            var sun = scene.Add(new GameObject("Sun")).AddComponent<Light>();
            sun.type = LightType.Directional;
            sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.5f, 0f);
            Clusters.Instance.Initialize();
            var cluster = scene.Add(new GameObject("Grid clusters")).AddComponent<SRPCluster>();
            cluster.clusterData = data;
            SRPEngine.isEngineRunning = true;
            GraphicsSettings.defaultRenderPipeline = asset;
            // The software rasteriser's times are wall times of its threads, so a busy machine inflates any stretch of
            // frames: rounds alternate, and each side keeps its best median.
            double with = double.MaxValue, without = double.MaxValue;
            for (var round = 0; round < Rounds; round++)
            {
                // Only the component is toggled; camera, light and pipeline stay the same, so the
                // subtraction leaves the cost of the clusters.
                cluster.enabled = true;
                with = Best(with, GpuFrameTime.Median(runtime, WarmFrames, Frames));
                cluster.enabled = false;
                without = Best(without, GpuFrameTime.Median(runtime, WarmFrames, Frames));
            }
            // The start value survives only if each median of that side was 0, and a difference
            // would then mean nothing. The return still passes through the finally block.
            if (with == double.MaxValue || without == double.MaxValue)
            {
                Console.WriteLine("  cluster passes GPU time: the device reported no GPU frame times");
                return;
            }
            // The two best medians may come from different rounds, so the printed difference is
            // not that of one pair.
            Console.WriteLine($"  cluster passes GPU time ({device.Renderer}, 1280 x 720, {clusterCount:N0} clusters in {Batches} batches from {Side * Side} objects, "
                + $"{triangles:N0} triangles, early depth and size culling on, best of {Rounds} medians of {Frames} frames): {with - without:F3} ms "
                + $"(frames {with:F3} ms with them, {without:F3} ms without); no goal");
        }
        finally
        {
            scene.Stop();
            // The singleton must let go of the data before the bundle it was loaded from is
            // unloaded.
            Clusters.Instance.SetClusterData(null);
            scene.DestroyMade();
            AssetBundle.UnloadAllAssetBundles(true);
            if (Directory.Exists(temp))
                Directory.Delete(temp, recursive: true);
        }
    }

    // A median of 0 is a stretch without reported times.
    private static double Best(double best, double median) => median > 0 && median < best ? median : best;

    /// <summary>
    /// The shipped cluster bundle (its shader and stone texture) with the arcade replaced by 25 × 25 grids facing the
    /// camera, one material per batch; the path of the packed bundle, the clusters and triangles baked.
    /// </summary>
    private static (string bundle, int clusters, int triangles) PackGrids(string temp)
    {
        var content = Path.Combine(temp, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "scenes.json"), """{ "scenes": ["boot.scene.json"] }""");
        File.WriteAllText(Path.Combine(content, "scenes", "boot.scene.json"), """{ "format": 1 }""");
        var folder = Path.Combine(content, "bundles", "world", "cluster");
        Directory.CreateDirectory(folder);
        // GetFiles lists the top level only, so files in subfolders are not copied. File.Copy
        // throws on an existing target, which the fresh folder rules out.
        foreach (var file in Directory.GetFiles(Path.Combine(ContentShaders.Root, "bundles", "world", "cluster")))
        {
            if (!Path.GetFileName(file).StartsWith("arcade.", StringComparison.Ordinal))
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }
        var shaderlib = Path.Combine(content, "shaderlib");
        Directory.CreateDirectory(shaderlib);
        foreach (var file in Directory.GetFiles(Path.Combine(ContentShaders.Root, "shaderlib")))
            File.Copy(file, Path.Combine(shaderlib, Path.GetFileName(file)));

        // One more vertex than quads in each direction: 33 × 33 = 1,089, shared by neighbouring
        // quads.
        var positions = new Vector3[(Quads + 1) * (Quads + 1)];
        var uvs = new Vector2[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            // Both operations are on integers before the result becomes a float: i = 34 gives
            // column 1, row 1, hence position (-2.8125, -2.8125, 0) and uv (0.0625, 0.0625).
            float x = i % (Quads + 1), y = i / (Quads + 1);
            positions[i] = new Vector3(-3f + 6f * x / Quads, -3f + 6f * y / Quads, 0f);
            uvs[i] = new Vector2(x / Quads * 2f, y / Quads * 2f);
        }
        var triangles = new List<int>();
        for (var y = 0; y < Quads; y++)
        {
            for (var x = 0; x < Quads; x++)
            {
                // Index of the quad's lowest corner; a + Quads + 1 is the vertex one row up. The
                // first quad gives 0, 33, 34 and 34, 1, 0. This order makes the cross product of
                // the edges point to -Z, like the normals below and towards the camera.
                var a = y * (Quads + 1) + x;
                triangles.AddRange([a, a + Quads + 1, a + Quads + 2, a + Quads + 2, a + 1, a]);
            }
        }
        var normals = Enumerable.Repeat(-Vector3.UnitZ, positions.Length).ToArray();
        var grid = triangles.ToArray();
        // Materials differ in green, 1 - b / 20, from 1 down to 0.05; without the cast to float
        // the integer division would give 0 for each of them. Object o stands at column o % 25 and
        // row o / 25: object 26 is at (7, 7) and uses material 6.
        var bake = new ClusterBake
        {
            Bundle = "world/cluster",
            GeometryAsset = "grids.bytes",
            VerticesScale = 1f / 1024,
            UvScale = 1f / 4096,
            Materials = Enumerable.Range(0, Batches).Select(b => new ClusterSourceMaterial("Scene/Lit", 2000, [],
                [("_CullMode", 2f), ("_ZWrite", 1f), ("_ZTest", 4f)], [("_MainTex", 0, 0)],
                [("_Color", [1f, 1f - b / (float)Batches, 1f, 1f]), ("_MainTex_ST", [1f, 1f, 0f, 0f]), ("_MainTex_INDEX", [0f]), ("_Cutoff", [0f])])).ToArray(),
            Atlases = [new ClusterSourceAtlas(["stone.png"], "Repeat", "Trilinear", WorldArcade.Texture2DMips)],
            Meshes = Enumerable.Range(0, Side * Side).Select(o => new ClusterSourceMesh(positions, normals, uvs, grid,
                Matrix4x4.CreateTranslation(o % Side * Spacing, o / Side * Spacing, 0f), o % Batches)).ToArray(),
            ShaderAssets = new() { ["Scene/Lit_Cluster"] = "lit_cluster.shader", ["Tev/PbrLit_Cluster"] = "pbr_lit_cluster.shader" },
        };
        var result = bake.Run();
        // The name must equal GeometryAsset above, and the JSON beside it is what Run loads as
        // "grids.asset". Both must be written before the content is packed.
        File.WriteAllBytes(Path.Combine(folder, "grids.bytes"), result.Geometry);
        File.WriteAllText(Path.Combine(folder, "grids.asset.json"), result.AssetJson);
        var bundle = ContentPacker.Pack(content, Path.Combine(temp, "package")).BundlePath("world/cluster");
        // Source triangles, not baked ones: 6,144 indices / 3 = 2,048 per grid, times 625 objects
        // = 1,280,000.
        return (bundle, result.Clusters.Count, grid.Length / 3 * Side * Side);
    }
}
