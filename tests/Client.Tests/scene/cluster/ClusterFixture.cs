/*
 * Builds small cluster assets, textures and shader sources in memory, so that tests of the cluster
 * code need no content files. The constructor makes its null device the current one, so a fixture
 * has to exist before Asset or Texture is called. Both of these remember what they make, and
 * Dispose destroys it. The static members keep no record, which lets a test with another device
 * use them and own the result.
 */
using System.Numerics;
using Baker;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP.Cluster;

namespace Client.Tests.Scene.Cluster;

/// <summary>Small cluster assets: one object whose records cover the whole geometry file, on a null device of its own.</summary>
internal sealed class ClusterFixture : IDisposable
{
    public readonly NullGraphicsDevice device = new();
    private readonly List<Engine.Object> made = new();

    public ClusterFixture() => Graphics.SetDevice(device);

    public void Dispose()
    {
        // Objects are destroyed first, while this fixture's device is still the current one.
        foreach (var o in made)
            Engine.Object.DestroyImmediate(o);
        Graphics.SetDevice(null);
    }

    /// <summary>The 108-byte file: 4 vertices, scale 0.01, uv scale 1/4096, 6 indices, 16 words.</summary>
    public static byte[] SmallFile() =>
        ClusterFileWriter.Write(4, 0.01f, 1f / 4096, [0, 1, 2, 2, 3, 0], Enumerable.Range(0, 16).Select(i => (uint)(i * 0x01010101)).ToArray());

    /// <summary>A file of <paramref name="clusters"/> clusters of one 4-vertex object.</summary>
    public static byte[] ClusterFile(int clusters) =>
        ClusterFileWriter.Write(4, 0.01f, 1f / 4096, Enumerable.Range(0, clusters * 192).Select(i => i % 4).ToArray(), new uint[16]);

    /// <summary>An asset over <paramref name="bytes"/> with one object, <paramref name="clusters"/> clusters and the given batches.</summary>
    public ClusterData Asset(byte[]? bytes, int clusters = 0, params (int offset, int count)[] batches)
    {
        var data = NewAsset(bytes, clusters, batches);
        made.Add(data);
        return data;
    }

    /// <summary><see cref="Asset"/> on whatever device is current; the caller destroys it.</summary>
    public static ClusterData NewAsset(byte[]? bytes, int clusters, params (int offset, int count)[] batches)
    {
        var data = ScriptableObject.CreateInstance<ClusterData>();
        data.name = "cluster-test";
        data.textAsset = bytes is null ? null : new TextAsset(bytes);
        data.clusterPerObjectDataCSList.Add(new ClusterPerObjectDataCS { matrics = Matrix4x4.Identity });
        // Scale one and offset zero leave lightmap coordinates unchanged.
        data.clusterPerObjectDataVSList.Add(new ClusterPerObjectDataVS { matrics = Matrix4x4.Identity, lightmapST = new Vector4(1, 1, 0, 0) });
        for (var c = 0; c < clusters; c++)
            data.clusterDataCSList.Add(new ClusterPerClusterDataCS { id = c, batchIndex = Batch(batches, c), extents = Vector3.One, sinConeAngle = 1f });
        for (var b = 0; b < batches.Length; b++)
            data.clusterBatchList.Add(new ClusterBatchItemData { batchIndex = b, bufferOffset = batches[b].offset, batchClusterCount = batches[b].count });
        // UnSerialize comes last, after the bytes, clusters and batches are in place.
        data.UnSerialize();
        return data;
    }

    /// <summary>
    /// Finds the batch whose half-open range holds the cluster. With batches (0, 100) and (100,
    /// 30), cluster 99 gives 0 and cluster 100 gives 1; an empty batch matches nothing, and a
    /// cluster outside the ranges falls back to 0.
    /// </summary>
    private static int Batch((int offset, int count)[] batches, int cluster)
    {
        for (var b = 0; b < batches.Length; b++)
        {
            if (cluster >= batches[b].offset && cluster < batches[b].offset + batches[b].count)
                return b;
        }
        return 0;
    }

    public static Shader Shader() => Engine.Shader.FromSource(ShaderSource("Test/Lit_Cluster"));

    /// <summary>
    /// The doubled dollar sign makes double braces the placeholder, so the shader's own single
    /// braces stay literal.
    /// </summary>
    public static string ShaderSource(string name) => $$"""
        #shader {{name}}
        #pass Forward
        #vertex
        void main() { gl_Position = vec4(0.0); }
        #fragment
        out vec4 color;
        void main() { color = vec4(1.0); }
        """;

    public Texture2D Texture(string name, int size = 8, int mips = 1)
    {
        var t = new Texture2D(size, size, TextureFormat.RGBA32, mips, false) { name = name };
        made.Add(t);
        return t;
    }
}
