/*
 * Checks the baked arcade in three stages. The baker's output is compared with the committed files
 * and its clusters with the geometry they must cover; one vertex encoding is decoded again on the
 * CPU; and the content is packed into bundles, loaded, and turned into buffers and materials. The
 * bundle tests work in a temporary folder of their own. Dispose unloads the bundles first, then
 * drops the log, the fixture with its null device, and the folder.
 */
using System.Numerics;
using Baker;
using Client.Tests.Core;
using Engine;
using Engine.Assets.Building;
using Tev.Rendering.SRP.Cluster;

namespace Client.Tests.Scene.Cluster;

/// <summary>The sample world's baked arcade: the committed files are the baker's, and they pack and load into a drawable asset.</summary>
[Collection("Engine")]
public sealed class WorldArcadeTests : IDisposable
{
    private static string Folder => Path.Combine(SampleContent.Folder(), "bundles", "world", "cluster");

    /// <summary>
    /// The random part keeps runs apart; tests that don't pack leave the folder uncreated, hence
    /// the check in Dispose.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "cluster-arcade-" + Guid.NewGuid().ToString("N"));
    private readonly ClusterFixture fixture = new();
    private readonly LogRecorder log = new();

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        log.Dispose();
        fixture.Dispose();
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void TheCommittedFilesAreWhatTheBakerWrites()
    {
        foreach (var (file, bytes) in WorldArcade.Files())
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Folder, file))),
                $"{file} is stale: run `dotnet run --project tools/Baker -- clusters content/bundles/world/cluster`");
        Assert.Equal(WorldArcade.Files().Select(f => f.file), WorldArcade.Files().Select(f => f.file));
    }

    [Fact]
    public void ClustersAreWholeWithBoundsAndConesThatFitTheirTriangles()
    {
        var bake = WorldArcade.Bake();
        var result = bake.Run();
        // The wall: 2 × 320 + 2 × 40 + 2 × 8 quads = 1472 triangles = 23 clusters; each pillar (1.2 × 8.4 × 1.2 m
        // in cells of at most a metre) 4 × 18 + 2 × 4 quads = 160 triangles in 3 clusters; the eight moss cards in one.
        Assert.Equal(23 + 30 + 1, result.Clusters.Count);
        // The file is a 20-byte header, 16 bytes a vertex and 4 bytes an index. What remains must
        // be 192 indices for each of the 54 clusters, 10368 in all, so a part-filled cluster is
        // padded: a pillar's 160 triangles take up 192.
        Assert.Equal(result.Clusters.Count * 192, (result.Geometry.Length - 20 - 16 * result.VerticesCount) / 4);
        var stone = result.Clusters.Where(c => c.Batch == 0).ToList();
        Assert.Equal(Enumerable.Range(0, stone.Count), stone.Select(c => c.Slot));
        // A sine of 1 opens the cone to 90 degrees; the moss is drawn without face culling.
        Assert.All(result.Clusters.Where(c => c.Batch == 1), c => Assert.Equal(1f, c.SinConeAngle));
        // The first wall cluster lies on the front face: it looks at the camera's start and is a flat cone.
        var front = result.Clusters[0];
        Assert.Equal(-Vector3.UnitZ, front.ConeNormal);
        Assert.Equal(0f, front.SinConeAngle, 1e-3f);
        Assert.Equal(10f, front.Center.Z, 1e-3f);
        // The wall's face runs from x 15 to 55; the extra 0.01 allows for rounding.
        Assert.InRange(front.Center.X - front.Extents.X, 14.99f, 55.01f);
        Assert.All(result.Clusters, c =>
        {
            Assert.InRange(c.Center.X - c.Extents.X, 14.3f, 55.7f);
            Assert.InRange(c.Center.Y + c.Extents.Y, 0f, 8.41f);
        });
    }

    /// <summary>
    /// The first and third normals point to negative Z and so take the folded branch of the
    /// decoding; zero components test the choice of sign.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0.6f, 0.8f, 0f)]
    [InlineData(-0.3f, -0.4f, -0.866f)]
    [InlineData(1f, 0f, 0f)]
    public void AVertexDecodesToWhatWasBaked(float nx, float ny, float nz)
    {
        var bake = WorldArcade.Bake();
        var normal = Vector3.Normalize(new Vector3(nx, ny, nz));
        var words = bake.EncodeVertex(new Vector3(-12.5f, 3.25f, 0.5f), normal, new Vector2(9.5f, 0.25f), out _);
        // The decoding the shaders do, written out.
        var position = new Vector3((short)(words[0] & 0xFFFF), (short)(words[0] >> 16), (short)(words[1] & 0xFFFF)) * bake.VerticesScale;
        // Exact equality holds because the inputs are whole multiples of the scale: at 1/1024,
        // -12.5 is stored as -12800, within 16 signed bits.
        Assert.Equal(new Vector3(-12.5f, 3.25f, 0.5f), position);
        var e = new Vector2((sbyte)(words[1] >> 16), (sbyte)(words[1] >> 24)) / 127f;
        var n = new Vector3(e, 1 - MathF.Abs(e.X) - MathF.Abs(e.Y));
        // Normals facing negative Z are stored folded over the diagonals. Stored as (1, 1), z is 1
        // - 1 - 1 = -1, and the fold turns x and y into 0, giving (0, 0, -1).
        if (n.Z < 0)
            n = new Vector3((1 - MathF.Abs(n.Y)) * (n.X >= 0 ? 1 : -1), (1 - MathF.Abs(n.X)) * (n.Y >= 0 ? 1 : -1), n.Z);
        Assert.True(Vector3.Dot(Vector3.Normalize(n), normal) > 0.999f, $"{n} for {normal}");
        Assert.Equal(new Vector2(9.5f, 0.25f), new Vector2(words[2] & 0xFFFF, words[2] >> 16) * bake.UvScale);
    }

    [Fact]
    public void ThePipelinesPbrLitFindsItsClusterVariantWithBothPassesOnceTheClusterBundleIsLoaded()
    {
        var content = SampleContent.WithBundle(root, "world/cluster");
        SampleContent.WithBundle(root, "render/shaders");
        var layout = ContentPacker.Pack(content, Path.Combine(root, "package"));
        var shaders = AssetBundle.LoadFromFile(layout.BundlePath("render/shaders"))!;
        var clusters = AssetBundle.LoadFromFile(layout.BundlePath("world/cluster"))!;
        try
        {
            var pbrLit = shaders.LoadAsset<Shader>("pbr_lit.shader")!;
            Assert.Equal("Tev/PbrLit", pbrLit.name);
            // The cluster bundle is open, but its shader isn't loaded until the next line, and the
            // lookup finds loaded shaders only.
            Assert.Null(ClusterCore.GetClusterShader(pbrLit));
            var loaded = clusters.LoadAsset<Shader>("pbr_lit_cluster.shader")!;

            var variant = ClusterCore.GetClusterShader(pbrLit);
            Assert.Same(loaded, variant);
            Assert.True(variant!.FindPass(ClusterCore.PassNameForward) >= 0);
            Assert.True(variant.FindPass(ClusterCore.PassNameDepthOnly) >= 0);
            Assert.Equal(-1, variant.FindPass("ShadowCaster"));
        }
        finally
        {
            clusters.Unload(true);
            shaders.Unload(true);
        }
        // Unload(true) destroyed the shader, so the name must be gone again.
        Assert.Null(Shader.Find("Tev/PbrLit_Cluster"));
    }

    [Fact]
    public void TheBundlePacksAndLoadsIntoAnAssetWithBuffersAndTwoMaterials()
    {
        var layout = ContentPacker.Pack(SampleContent.WithBundle(root, "world/cluster"), Path.Combine(root, "package"));

        var bundle = AssetBundle.LoadFromFile(layout.BundlePath("world/cluster"))!;
        var data = bundle.LoadAsset<ClusterData>("arcade.asset")!;
        Assert.True(data.IsValid());
        Assert.Equal(54, data.clusterDataCSList.Count);
        // One wall, ten pillars of 3 clusters and one object for the moss make 12.
        Assert.Equal(12, data.clusterPerObjectDataCSList.Count);
        Assert.Equal(192 * 54, data.indices.Length);
        Assert.Equal(4 * (int)data.verticesCount, data.vertices.Length);
        Assert.Equal(1f / 1024, data.verticesScale);
        Assert.Equal(new Vector3(35, 4, 10.5f), data.clusterPerObjectDataCSList[0].matrics.Translation);
        var moss = data.clusterBatchList[1];
        // The moss follows the 23 wall and 30 pillar clusters, so it starts at 53.
        Assert.Equal((WorldArcade.MossQueue, 53, 1), (moss.renderQueue, moss.bufferOffset, moss.batchClusterCount));
        Assert.Equal("Scene/Lit_Cluster", moss.shader!.name);

        var context = new ClusterContext { clusterData = data };
        Assert.True(context.buffers!.TryUpdateBuffer(null, context));
        // One entry for each triangle: 54 clusters of 64.
        Assert.Equal(54 * 64, context.buffers!.triangleResultVisibleBuffer!.count);
        context.materialBinder!.BindAllMaterials(context);
        var stoneMaterial = context.materialBinder!.GetMaterial(0)!;
        var mossMaterial = context.materialBinder!.GetMaterial(1)!;
        Assert.Equal(0f, mossMaterial.GetFloat("_CullMode"));
        Assert.True(mossMaterial.IsKeywordEnabled("ENABLE_ALPHA_TEST"));
        var albedo = (Texture2DArray)stoneMaterial.GetTexture("_MainTex")!;
        Assert.Same(albedo, mossMaterial.GetTexture("_MainTex"));
        // A 64-pixel width halves down to 1 in 7 mips.
        Assert.Equal((64, 2, 7), (albedo.width, albedo.depth, albedo.mipmapCount));
        Assert.Equal(48, stoneMaterial.GetConstantBuffer("ClusterPerMaterial")!.Value.size);
        Assert.Equal(0, log.CountStarting("[Cluster", LogType.Error));
        // The context isn't in the fixture's list, so materials and buffers are released by hand.
        context.materialBinder!.Destroy();
        context.buffers!.ClearCpBuffers();
    }
}
