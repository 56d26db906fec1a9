using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// The flat grid meshes patches are drawn with, shared by every terrain of the same patch size and level and kept
/// across scene loads while a terrain uses them. Main thread.
/// </summary>
public static class TerrainMeshUtility
{
    /// <summary>Above this resolution the vertex indices need 32 bits.</summary>
    public const int MaxResolutionFor16BitIndices = 254;

    // Each cached mesh with the number of its users: a mesh no terrain uses is destroyed, so terrains of ever new patch
    // sizes (other settings, a damaged asset) do not pile up meshes for the rest of the process.
    private static readonly Dictionary<int, Cached> cache = [];

    // The device the cached meshes were uploaded to: their CPU copies are gone, so another device cannot draw them.
    private static IGraphicsDevice? cacheDevice;

    private static readonly VertexAttributeDescriptor[] layout =
    [
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float16, 2),
        new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float16, 2),
        new(VertexAttribute.Color, VertexAttributeFormat.Float16, 4),
        new(VertexAttribute.Normal, VertexAttributeFormat.Float16, 4),
        new(VertexAttribute.Tangent, VertexAttributeFormat.UNorm8, 4),
    ];

    /// <summary>The cache key of a patch mesh.</summary>
    public static int GetKey(int size, int resolution) => Math.Max(resolution, 1) + Math.Max(size, 1) * 10000000;

    /// <summary>
    /// A grid of <paramref name="resolution"/> cells a side over <paramref name="size"/> world units, uploaded with its
    /// CPU copy released. With <paramref name="isCache"/> a live cached mesh is reused and a new one kept across
    /// scene loads; without it a new one replaces the cached entry.
    /// </summary>
    public static Mesh GetPatchMesh(int size, int resolution, bool isCache)
    {
        if (resolution < 2)
            resolution = 1;
        if (size < 2)
            size = 1;
        var key = GetKey(size, resolution);
        if (!ReferenceEquals(cacheDevice, Graphics.activeDevice))
        {
            cache.Clear();
            cacheDevice = Graphics.activeDevice;
        }
        if (isCache && cache.TryGetValue(key, out var cached) && Engine.Object.IsAlive(cached.Mesh))
        {
            cached.Users++;
            return cached.Mesh;
        }
        cache.Remove(key);
        var mesh = BuildPatchMesh(size, resolution);
        mesh.UploadMeshData(true);
        if (isCache)
        {
            mesh.hideFlags = HideFlags.HideAndDontSave;
            cache[key] = new Cached(mesh) { Users = 1 };
        }
        return mesh;
    }

    /// <summary>The grid, still readable: edge codes in the colours mark the border vertices and their place along the border.</summary>
    internal static Mesh BuildPatchMesh(int size, int resolution)
    {
        var side = resolution + 1;
        var count = side * side;
        var positions = new Vector3[count];
        var uvs = new Vector2[count];
        var colors = new Color[count];
        var step = (float)size / resolution;
        for (var v = 0; v <= resolution; v++)
        {
            for (var u = 0; u <= resolution; u++)
            {
                var i = v * side + u;
                positions[i] = new Vector3(step * u, 0f, step * v);
                uvs[i] = new Vector2((float)u / resolution, (float)v / resolution);
                colors[i] = new Color(
                    v == resolution ? u + 1 : 0,
                    v == 0 ? u + 1 : 0,
                    u == 0 ? v + 1 : 0,
                    u == resolution ? v + 1 : 0);
            }
        }
        var indices = new int[resolution * resolution * 6];
        var n = 0;
        for (var j = 0; j < resolution; j++)
        {
            var row = j * side;
            for (var c = 0; c < resolution; c++)
            {
                indices[n++] = row + c;
                indices[n++] = row + side + c + 1;
                indices[n++] = row + c + 1;
                indices[n++] = row + c;
                indices[n++] = row + side + c;
                indices[n++] = row + side + c + 1;
            }
        }
        var mesh = new Mesh
        {
            name = $"PatchMesh_{size}_{resolution}",
            indexFormat = resolution > MaxResolutionFor16BitIndices ? IndexFormat.UInt32 : IndexFormat.UInt16,
        };
        mesh.SetVertexBufferParams(count, layout);
        mesh.vertices = positions;
        mesh.uv = uvs;
        mesh.uv2 = uvs;
        mesh.colors = colors;
        mesh.SetIndices(indices, MeshTopology.Triangles, 0);
        return mesh;
    }

    /// <summary>
    /// Gives back meshes that <see cref="GetPatchMesh"/> handed out from the cache, one use per entry; a cached mesh
    /// whose last user gave it back is destroyed at the end of the frame. Meshes the cache does not hold are left alone.
    /// </summary>
    public static void ReleasePatchMeshes(List<Mesh> meshes)
    {
        foreach (var mesh in meshes)
        {
            foreach (var (key, cached) in cache)
            {
                if (!ReferenceEquals(cached.Mesh, mesh))
                    continue;
                if (--cached.Users <= 0)
                {
                    cache.Remove(key);
                    Engine.Object.Destroy(mesh);
                }
                break;
            }
        }
    }

    /// <summary>Meshes in the cache (tests).</summary>
    internal static int CachedCount => cache.Count;

    /// <summary>Forgets every cached mesh (tests).</summary>
    internal static void ClearCacheForTests() => cache.Clear();

    private sealed class Cached(Mesh mesh)
    {
        public readonly Mesh Mesh = mesh;
        public int Users;
    }
}
