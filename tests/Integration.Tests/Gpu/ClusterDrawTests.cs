using System.Numerics;
using Engine;
using Engine.Assets.Building;
using Engine.Rendering;
using Object = Engine.Object;
using Tev.Rendering.SRP.Cluster;
using TestSupport;

namespace Integration.Tests.Gpu;

/// <summary>
/// The shipped arcade drawn straight from its cluster buffers with the shipped shader: the vertex words, indices and
/// object records decode to the wall, the pillars and the moss where the bake put them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ClusterDrawTests : IDisposable
{
    private readonly WindowFixture fixture;
    private readonly string root = Path.Combine(Path.GetTempPath(), "cluster-draw-" + Guid.NewGuid().ToString("N"));

    public ClusterDrawTests(WindowFixture fixture) => this.fixture = fixture;

    public void Dispose()
    {
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    private static readonly Vector3 Eye = new(35, 4, -6);
    private const float Fov = 60f;

    /// <summary>The pixel (bottom-left origin) where a world point in front of the eye lands.</summary>
    private static (int x, int y) Project(float x, float y, float z)
    {
        var t = MathF.Tan(Fov * MathF.PI / 360f);
        var depth = z - Eye.Z;
        var ndcX = (x - Eye.X) / (depth * t * GpuKit.Width / GpuKit.Height);
        var ndcY = (y - Eye.Y) / (depth * t);
        return ((int)((ndcX + 1) / 2 * GpuKit.Width), (int)((ndcY + 1) / 2 * GpuKit.Height));
    }

    [Fact]
    public void TheArcadeDrawsFromItsBuffersWhereTheBakePutIt()
    {
        var package = Pack();
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            var bundle = AssetBundle.LoadFromFile(package)!;
            try
            {
                var data = bundle.LoadAsset<ClusterData>("arcade.asset")!;
                var context = new ClusterContext { clusterData = data };
                Assert.True(context.buffers!.TryUpdateBuffer(null, context));
                context.materialBinder!.BindAllMaterials(context);
                var buffers = context.buffers!;
                // Every cluster visible, in slot order, as the culling pass would leave them.
                buffers.clustertResultVisibleCompactionBuffer!.SetData(Enumerable.Range(0, data.clusterDataCSList.Count).ToArray());

                var target = new RenderTexture(GpuKit.Width, GpuKit.Height, 24) { name = "Arcade" };
                var cmd = new CommandBuffer { name = "Clusters" };
                cmd.SetRenderTarget(target);
                cmd.ClearRenderTarget(true, true, Color.black);
                var view = Matrix4x4.CreateTranslation(-Eye);
                cmd.SetViewProjectionMatrices(view, Matrix4x4.Perspective(Fov, (float)GpuKit.Width / GpuKit.Height, 0.3f, 100f));
                cmd.SetGlobalVector("_MainLightDirection", new Vector4(0, 0, -1, 0));
                cmd.SetGlobalVector("_MainLightColor", Vector4.One);
                foreach (var batch in data.clusterBatchList)
                {
                    var material = context.materialBinder!.GetMaterial(batch.batchIndex)!;
                    material.SetBuffer("_ClusterVertices", buffers.verticesBuffer);
                    material.SetBuffer("_ClusterIndices", buffers.indicesBuffer);
                    material.SetBuffer("_ClusterVisibleArrayVS", buffers.clustertResultVisibleCompactionBuffer);
                    material.SetBuffer("_ClusterPerObjectDatasVS", buffers.clusterPerObjectDataVSBuffer);
                    material.SetBuffer("_ClusterClusterDataArray", buffers.clusterDataBuffer);
                    material.SetFloat("_ClusterVerticesScale", data.verticesScale);
                    material.SetFloat("_ClusterVerticesUVScale", data.verticesUVScale);
                    material.SetInteger("_ClusterDataIndicesOffset", batch.bufferOffset);
                    cmd.DrawProcedural(Matrix4x4.Identity, material, material.FindPass(ClusterCore.PassNameForward), MeshTopology.Triangles,
                        ClusterCore.ClusterIndicesCount, batch.batchClusterCount);
                }
                Graphics.ExecuteCommandBuffer(cmd);
                var pixels = GpuKit.Read(target);

                // The wall between two pillars: lit stone, greyish (texel channels differ by at most 14, the warm tint
                // adds up to a quarter), up to its top at 8 m; above it the clear colour.
                var (cx, _) = Project(35, 4, 10);
                var (_, below) = Project(35, 7.7f, 10);
                var (_, above) = Project(35, 8.3f, 10);
                var wall = GpuKit.Pixel(pixels, cx, below);
                Assert.True(wall.R > 40 && Math.Abs(wall.R - wall.B) < 50 && Math.Abs(wall.R - wall.G) < 25, $"wall {wall}");
                Assert.Equal((0, 0, 0), (GpuKit.Pixel(pixels, cx, above).R, GpuKit.Pixel(pixels, cx, above).G, GpuKit.Pixel(pixels, cx, above).B));
                // A pillar stands out of the wall up to 8.4 m: stone where the wall beside it is already sky.
                var (px, pillarTop) = Project(WorldArcadeX(1), 8.2f, 9.4f);
                Assert.True(GpuKit.Pixel(pixels, px, pillarTop).R > 40, $"pillar {GpuKit.Pixel(pixels, px, pillarTop)}");
                // The moss card between the fourth and fifth pillars, at (30.6, 4): green over the stone.
                var (mx, my) = Project(30.6f, 4, 9.97f);
                var moss = GpuKit.Pixel(pixels, mx, my);
                Assert.True(moss.G > moss.R + 20 && moss.G > moss.B + 20, $"moss {moss}");

                Object.DestroyImmediate(target);
                context.materialBinder!.Destroy();
                buffers.ClearCpBuffers();
            }
            finally
            {
                bundle.Unload(true);
            }
        });
    }

    /// <summary>Where the bake puts pillar <paramref name="i"/>: ten pillars evenly from x 15 to 55.</summary>
    private static float WorldArcadeX(int i) => 15f + i * 40f / 9;

    private string Pack() =>
        ContentPacker.Pack(SampleContent.WithBundle(root, "world/cluster"), Path.Combine(root, "package")).BundlePath("world/cluster");
}
