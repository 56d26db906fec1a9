using System.Numerics;
using Baker;
using Engine;
using Engine.Assets.Building;
using Engine.Rendering;
using Integration.Tests.Gpu;
using Integration.Tests.Pipeline;
using TestSupport;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Cluster;
using Tev.Rendering.SRP.Culling;
using Object = Engine.Object;

namespace Integration.Tests.Culling;

/// <summary>
/// Clusters through the client pipeline on the real device at 320 × 180: a 32 × 32-quad grid (2,048 triangles, one
/// row of quads per cluster) baked with the shipped cluster shader, culled by the shipped kernels and drawn indirectly,
/// against the same grid as an ordinary renderer; what the culling counter keeps when the grid is half behind the
/// camera, turned away, or hidden behind a wall.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ClusterPixelTests : IDisposable
{
    // The grid spans x and y from -GridHalf to GridHalf at z = 0, facing -z.
    private const int Quads = 32;
    private const float GridHalf = 3f;

    /// <summary>The ordinary counterpart of the shipped cluster shader: the same lighting from plain vertex data.</summary>
    private const string OrdinaryLit = """
        #shader Scene/Lit
        #tags Queue=Geometry
        #pass Forward
        #tags LightMode=Forward
        #vertex
        layout(location = 0) in vec3 inPosition;
        layout(location = 1) in vec3 inNormal;
        layout(location = 4) in vec2 inUV;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _MatrixVP;
        out vec2 vUV;
        out vec3 vNormal;
        void main()
        {
            vUV = inUV;
            vNormal = normalize(mat3(_ObjectToWorld) * inNormal);
            gl_Position = _MatrixVP * (_ObjectToWorld * vec4(inPosition, 1.0));
        }
        #fragment
        uniform sampler2D _MainTex;
        uniform vec4 _MainLightDirection;
        uniform vec4 _MainLightColor;
        in vec2 vUV;
        in vec3 vNormal;
        out vec4 color;
        void main()
        {
            vec4 albedo = texture(_MainTex, vUV);
            vec3 n = normalize(gl_FrontFacing ? vNormal : -vNormal);
            float light = max(dot(n, _MainLightDirection.xyz), 0.0);
            color = vec4(albedo.rgb * (0.35 + 0.65 * light * _MainLightColor.rgb), 1.0);
        }
        """;

    private readonly WindowFixture fixture;
    private readonly string root = Path.Combine(Path.GetTempPath(), "cluster-pixels-" + Guid.NewGuid().ToString("N"));

    public ClusterPixelTests(WindowFixture fixture) => this.fixture = fixture;

    public void Dispose()
    {
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_grid_drawn_as_clusters_matches_the_grid_drawn_as_an_ordinary_renderer(bool useTriangleCulling) => Run((kit, grid, stone, cluster) =>
    {
        kit.Asset.clusterSetting!.useTriangleCulling = useTriangleCulling;
        var asClusters = kit.Frame();
        // One instance per row, or per 64 visible triangles: every triangle of the grid is in view.
        Assert.Equal((uint)Quads, ClusterDrawArguments(kit)[1]);
        Assert.Equal(useTriangleCulling, Shader.IsKeywordEnabled(ClusterShaderID.TriangleCullingKeyword));
        cluster.enabled = false;
        var mesh = kit.Add(GridMesh());
        var material = kit.Add(new Material(kit.Add(Shader.FromSource(OrdinaryLit))));
        material.SetTexture("_MainTex", stone);
        kit.Object3D("Ordinary grid", mesh, Vector3.Zero, material);
        var asRenderer = kit.Frame();

        // Vertex positions are stored in steps of 1/1024 m and uvs of 1/4096: edges may move by a pixel and texels
        // shift slightly, so a few pixels differ; anything systematic (a wrong matrix, normal or uv) moves most of them.
        var (covered, differing) = Compare(asClusters, asRenderer);
        var pixels = asClusters.Length / 4;
        Assert.True(covered > pixels / 3, $"the grid covers only {covered} of {pixels} pixels");
        Assert.True(differing <= pixels / 100, $"{differing} of {pixels} pixels differ by more than 8/255");
    });

    [Fact]
    public void The_grid_drawn_as_pbr_lit_clusters_matches_the_grid_drawn_with_the_pipelines_pbr_lit() => Run((kit, grid, stone, cluster) =>
    {
        var asClusters = kit.Frame();
        Assert.Equal("Tev/PbrLit_Cluster", Clusters.Instance.clusterContext!.materialBinder!.GetMaterial(0)!.shader!.name);
        cluster.enabled = false;
        var material = kit.Add(new Material(kit.PbrLit));
        material.SetTexture("_MainTex", stone);
        kit.Object3D("Ordinary grid", kit.Add(GridMesh()), Vector3.Zero, material);
        var asRenderer = kit.Frame();

        // As above: quantised positions and uvs move a few edge pixels and texels; a wrong normal, light term or
        // constant layout changes most of the grid.
        var (covered, differing) = Compare(asClusters, asRenderer);
        var pixels = asClusters.Length / 4;
        Assert.True(covered > pixels / 3, $"the grid covers only {covered} of {pixels} pixels");
        Assert.True(differing <= pixels / 100, $"{differing} of {pixels} pixels differ by more than 8/255");
    }, PbrLit);

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.5f, false)]
    public void The_alpha_tested_pbr_lit_cluster_keeps_the_opaque_stone_below_the_cutoff_and_drops_it_above(float cutoff, bool drawn) => Run((kit, _, _, _) =>
    {
        var pixels = kit.Frame();
        Assert.True(Clusters.Instance.clusterContext!.materialBinder!.GetMaterial(0)!.IsKeywordEnabled("ENABLE_ALPHA_TEST"));
        var covered = Enumerable.Range(0, pixels.Length / 4).Count(i => pixels[i * 4] + pixels[i * 4 + 1] + pixels[i * 4 + 2] > 0);
        // The stone's alpha is 1 everywhere: all of the grid passes a cutoff of 0.5, none passes 1.5.
        if (drawn)
            Assert.True(covered > pixels.Length / 4 / 3, $"the grid covers only {covered} pixels");
        else
            Assert.Equal(0, covered);
    }, PbrLit with { RenderQueue = 2450, Keywords = ["ENABLE_ALPHA_TEST"], Constants = [.. PbrLit.Constants.Select(c => c.Name == "_Cutoff" ? (c.Name, new[] { cutoff }) : c)] });

    /// <summary>Pixels the renderer's picture covers, and pixels where the two pictures differ by more than 8/255.</summary>
    private static (int covered, int differing) Compare(byte[] asClusters, byte[] asRenderer)
    {
        var differing = 0;
        var covered = 0;
        for (var i = 0; i < asClusters.Length; i += 4)
        {
            if (asRenderer[i] + asRenderer[i + 1] + asRenderer[i + 2] > 0)
                covered++;
            if (Math.Abs(asClusters[i] - asRenderer[i]) > 8 || Math.Abs(asClusters[i + 1] - asRenderer[i + 1]) > 8 || Math.Abs(asClusters[i + 2] - asRenderer[i + 2]) > 8)
                differing++;
        }
        return (covered, differing);
    }

    [Fact]
    public void Half_the_grid_behind_the_camera_leaves_at_most_seventeen_clusters_and_seen_from_behind_none() => Run((kit, _, _, _) =>
    {
        kit.Frame();
        Assert.Equal(32u, VisibleClusters(kit));

        // Standing in the grid's plane's front, looking up along it: the rows below the camera are behind it.
        kit.Camera.transform.position = new Vector3(0f, 0f, -1f);
        kit.Camera.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        kit.Frame();
        Assert.InRange(VisibleClusters(kit), 1u, 17u);

        // From behind, every row's faces turn away: the normal cone culls them all.
        kit.Camera.transform.position = new Vector3(0f, 0f, 6f);
        kit.Camera.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var pixels = kit.Frame();
        Assert.Equal(0u, VisibleClusters(kit));
        Assert.All(Enumerable.Range(0, pixels.Length / 4), i => Assert.Equal(0, pixels[i * 4] + pixels[i * 4 + 1] + pixels[i * 4 + 2]));
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_grid_behind_a_wall_is_dropped_from_the_second_frame_with_the_pyramid_and_kept_without(bool useHiz) => Run((kit, _, _, _) =>
    {
        var culling = kit.Asset.cullingSetting!;
        culling.hiz.useHiz = useHiz;
        culling.hiz.genHizMipmapCS = LoadCompute("hiz.compute");
        culling.hiz.genHizMipmap = kit.Add(Shader.FromSource(File.ReadAllText(Path.Combine(CullingFolder, "hiz_blit.shader")), "hiz_blit", Include));
        // Far enough that a row spans at most two texels of the pyramid's smallest level: wider boxes are never
        // judged occluded.
        kit.Camera.transform.position = new Vector3(0f, 0f, -60f);
        var wallMaterial = kit.Add(new Material(kit.Unlit));
        // The wall 10 m ahead: far enough in front of the grid for the half-precision pyramid to tell them apart.
        kit.Object3D("Wall", kit.Add(GpuKit.Quad(-8, -6, 8, 8)), new Vector3(0, 0, -50), wallMaterial);

        kit.Frame();
        Assert.Equal(32u, VisibleClusters(kit));
        kit.Frame();
        Assert.Equal(useHiz ? 0u : 32u, VisibleClusters(kit));
    });

    private static string CullingFolder => Path.Combine(SampleContent.Folder(), "bundles", "shaders", "culling");

    private static string? Include(string path)
    {
        var file = Path.Combine(CullingFolder, path);
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    private static ComputeShader LoadCompute(string file) => ComputeShader.FromSource(File.ReadAllText(Path.Combine(CullingFolder, file)), file, Include);

    /// <summary>The visible-cluster counter the culling left, copied into a readable buffer.</summary>
    private static uint VisibleClusters(ClientPipelineKit kit)
    {
        var buffers = Clusters.Instance.clusterContext!.buffers!;
        using var readable = new ComputeBuffer(1, sizeof(uint), ComputeBufferType.IndirectArguments) { name = "VisibleClusters" };
        var cmd = new CommandBuffer { name = "Read the counter" };
        cmd.CopyCounterValue(buffers.clusterGPUCulingAppendBuffer!, readable, 0);
        Graphics.ExecuteCommandBuffer(cmd);
        var count = new uint[1];
        readable.GetData(count);
        return count[0];
    }

    private static uint[] ClusterDrawArguments(ClientPipelineKit kit)
    {
        var args = new uint[ClusterBuffers.argsStride];
        Clusters.Instance.clusterContext!.buffers!.indirectBufferWithArgs!.GetData(args);
        return args;
    }

    /// <summary>The client pipeline with clusters on, a sun, and the baked grid handed over by a scene component.</summary>
    private void Run(Action<ClientPipelineKit, ClusterData, Texture2D, SRPCluster> test, ClusterSourceMaterial? material = null)
    {
        var package = Pack(material ?? SceneLit);
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            var bundle = AssetBundle.LoadFromFile(package)!;
            Clusters.Instance.Initialize();
            try
            {
                var setting = kit.Add(ScriptableObject.CreateInstance<ClusterSetting>());
                setting.useCluster = true;
                setting.cullingShader = LoadCompute("cluster_culling.compute");
                setting.triangleCullingShader = LoadCompute("cluster_triangle.compute");
                kit.Asset.clusterSetting = setting;
                var culling = kit.Add(ScriptableObject.CreateInstance<CullingSetting>());
                culling.useFrustum = true;
                kit.Asset.cullingSetting = culling;
                // The whole grid in view, a little margin around it.
                kit.Camera.transform.position = new Vector3(0f, 0f, -7f);
                kit.Camera.transform.rotation = Quaternion.Identity;
                var sun = kit.Light("Sun", LightType.Directional, Color.white, 1f);
                sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.5f, 0f);
                var data = bundle.LoadAsset<ClusterData>("grid.asset")!;
                var cluster = kit.Add(new GameObject("Grid clusters")).AddComponent<SRPCluster>();
                cluster.clusterData = data;
                test(kit, data, bundle.LoadAsset<Texture2D>("stone.png")!, cluster);
                Assert.Equal(0, fixture.Device.ErrorCount);
            }
            finally
            {
                Clusters.Instance.SetClusterData(null);
                bundle.Unload(true);
            }
        });
    }

    private static Vector3[] GridPositions() =>
        Enumerable.Range(0, (Quads + 1) * (Quads + 1))
            .Select(i => new Vector3(-GridHalf + 2 * GridHalf * (i % (Quads + 1)) / Quads, -GridHalf + 2 * GridHalf * (i / (Quads + 1)) / Quads, 0f)).ToArray();

    private static Vector2[] GridUvs() =>
        Enumerable.Range(0, (Quads + 1) * (Quads + 1)).Select(i => new Vector2((float)(i % (Quads + 1)) / Quads * 2, (float)(i / (Quads + 1)) / Quads * 2)).ToArray();

    /// <summary>Two clockwise triangles per quad, row by row, so each cluster of 64 is one row.</summary>
    private static int[] GridTriangles()
    {
        var triangles = new List<int>();
        for (var y = 0; y < Quads; y++)
        {
            for (var x = 0; x < Quads; x++)
            {
                var a = y * (Quads + 1) + x;
                triangles.AddRange([a, a + Quads + 1, a + Quads + 2, a + Quads + 2, a + 1, a]);
            }
        }
        return triangles.ToArray();
    }

    private static Mesh GridMesh() => new()
    {
        name = "Grid",
        vertices = GridPositions(),
        normals = Enumerable.Repeat(-Vector3.UnitZ, (Quads + 1) * (Quads + 1)).ToArray(),
        uv = GridUvs(),
        triangles = GridTriangles(),
    };

    /// <summary>The grid baked into a bundle with the shipped cluster shader and stone texture.</summary>
    /// <summary>The grid's material for the shipped scene cluster shader.</summary>
    private static readonly ClusterSourceMaterial SceneLit = new("Scene/Lit", 2000, [], [("_CullMode", 2f), ("_ZWrite", 1f), ("_ZTest", 4f)], [("_MainTex", 0, 0)],
        [("_Color", [1f, 1f, 1f, 1f]), ("_MainTex_ST", [1f, 1f, 0f, 0f]), ("_MainTex_INDEX", [0f]), ("_Cutoff", [0f])]);

    /// <summary>The grid's material for the pipeline's pbr lit shader, with its defaults (not metallic, smoothness 0.5).</summary>
    private static readonly ClusterSourceMaterial PbrLit = new("Tev/PbrLit", 2000, [], [("_CullMode", 2f), ("_ZWrite", 1f), ("_ZTest", 4f)], [("_MainTex", 0, 0)],
        [("_Color", [1f, 1f, 1f, 1f]), ("_MainTex_ST", [1f, 1f, 0f, 0f]), ("_MainTex_INDEX", [0f]), ("_Cutoff", [0f]), ("_Metallic", [0f]), ("_Smoothness", [0.5f])]);

    private string Pack(ClusterSourceMaterial material)
    {
        // The shipped arcade's bundle gives the shader and the texture; the grid replaces its geometry and asset.
        var content = SampleContent.WithBundle(root, "world/cluster");
        var folder = Path.Combine(content, "bundles", "world", "cluster");
        foreach (var file in new[] { "arcade.bytes", "arcade.asset.json", "moss.png", "moss.png.import.json" })
            File.Delete(Path.Combine(folder, file));
        var bake = new ClusterBake
        {
            Bundle = "world/cluster",
            GeometryAsset = "grid.bytes",
            VerticesScale = 1f / 1024,
            UvScale = 1f / 4096,
            Materials = [material],
            Atlases = [new ClusterSourceAtlas(["stone.png"], "Repeat", "Trilinear", WorldArcade.Texture2DMips)],
            Meshes =
            [
                new ClusterSourceMesh(GridPositions(), Enumerable.Repeat(-Vector3.UnitZ, (Quads + 1) * (Quads + 1)).ToArray(), GridUvs(), GridTriangles(),
                    Matrix4x4.Identity, 0),
            ],
            ShaderAssets = new() { ["Scene/Lit_Cluster"] = "lit_cluster.shader", ["Tev/PbrLit_Cluster"] = "pbr_lit_cluster.shader" },
        };
        var result = bake.Run();
        Assert.Equal(Quads, result.Clusters.Count);
        File.WriteAllBytes(Path.Combine(folder, "grid.bytes"), result.Geometry);
        File.WriteAllText(Path.Combine(folder, "grid.asset.json"), result.AssetJson);
        return ContentPacker.Pack(content, Path.Combine(root, "package")).BundlePath("world/cluster");
    }
}
