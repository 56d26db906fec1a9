using System.Numerics;

namespace Baker;

/// <summary>A material as the bake takes it: its shader, states, one texture per property and named constants.</summary>
public sealed record ClusterSourceMaterial(
    string Shader,
    int RenderQueue,
    string[] Keywords,
    (string Name, float Value)[] States,
    (string Property, int Atlas, int Slice)[] Textures,
    (string Name, float[] Values)[] Constants);

/// <summary>A static mesh placed in the world: positions, normals and uvs per vertex, triangles as index triples.</summary>
public sealed record ClusterSourceMesh(Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, int[] Triangles, Matrix4x4 ObjectToWorld, int Material);

/// <summary>One atlas: its textures (asset names in the output bundle), wrap and filter modes and mip count.</summary>
public sealed record ClusterSourceAtlas(string[] Textures, string WrapMode, string FilterMode, int MipCount);

/// <summary>
/// Cuts static meshes into clusters of 64 triangles and writes the geometry file and the cluster asset's JSON
/// (CLUSTER_FORMAT.md in src/Client/scene/cluster). Objects are grouped by material, one batch each, in material order.
/// The same input always gives the same bytes.
/// </summary>
public sealed partial class ClusterBake
{
    public const int TrianglesPerCluster = 64;
    public const int IndicesPerCluster = 192;
    public const string ClusterShaderSuffix = "_Cluster";

    public required string Bundle { get; init; }
    public required string GeometryAsset { get; init; }
    public required float VerticesScale { get; init; }
    public required float UvScale { get; init; }
    public required ClusterSourceMaterial[] Materials { get; init; }
    public required ClusterSourceAtlas[] Atlases { get; init; }
    public required ClusterSourceMesh[] Meshes { get; init; }

    /// <summary>Shader asset of the bundle for each cluster shader name.</summary>
    public required Dictionary<string, string> ShaderAssets { get; init; }

    public sealed record Cluster(int Id, int Object, int Batch, int Slot, Vector3 Center, Vector3 Extents, Vector3 ConeNormal, float SinConeAngle);

    public sealed record Result(byte[] Geometry, string AssetJson, List<Cluster> Clusters, int VerticesCount);

    public Result Run()
    {
        var indices = new List<int>();
        var words = new List<uint>();
        var clusters = new List<Cluster>();
        var objects = new List<(Matrix4x4 matrix, int vertex, int index, int cluster)>();
        var batches = new List<(int material, int offset, int count, List<short> objects)>();
        var vertexCount = 0;
        for (var m = 0; m < Materials.Length; m++)
        {
            var batchStart = clusters.Count;
            var batchObjects = new List<short>();
            var twoSided = Materials[m].States.Any(s => s.Name == "_CullMode" && s.Value == 0f);
            foreach (var mesh in Meshes.Where(x => x.Material == m))
            {
                var objectIndex = objects.Count;
                batchObjects.Add((short)objectIndex);
                objects.Add((mesh.ObjectToWorld, 4 * vertexCount, indices.Count, clusters.Count));
                var local = new Vector3[mesh.Positions.Length];
                for (var v = 0; v < mesh.Positions.Length; v++)
                {
                    words.AddRange(EncodeVertex(mesh.Positions[v], mesh.Normals[v], mesh.Uvs[v], out local[v]));
                }
                vertexCount += mesh.Positions.Length;
                var triangleCount = mesh.Triangles.Length / 3;
                for (var first = 0; first < triangleCount; first += TrianglesPerCluster)
                {
                    var count = Math.Min(TrianglesPerCluster, triangleCount - first);
                    var span = mesh.Triangles.AsSpan(first * 3, count * 3);
                    indices.AddRange(span.ToArray());
                    // Degenerate triangles fill the last cluster: every draw is a whole cluster.
                    for (var pad = count; pad < TrianglesPerCluster; pad++)
                        indices.AddRange([span[^1], span[^1], span[^1]]);
                    var (center, extents, cone, sin) = Measure(span, local, mesh.ObjectToWorld, twoSided);
                    clusters.Add(new Cluster(clusters.Count, objectIndex, batches.Count, clusters.Count - batchStart, center, extents, cone, sin));
                }
            }
            batches.Add((m, batchStart, clusters.Count - batchStart, batchObjects));
        }
        var geometry = ClusterFileWriter.Write((uint)vertexCount, VerticesScale, UvScale, indices.ToArray(), words.ToArray());
        return new Result(geometry, AssetJson(clusters, objects, batches), clusters, vertexCount);
    }

    /// <summary>The four words of one vertex; <paramref name="decoded"/> is the position the shaders will see.</summary>
    public uint[] EncodeVertex(Vector3 position, Vector3 normal, Vector2 uv, out Vector3 decoded)
    {
        var x = Quantize(position.X / VerticesScale, short.MinValue, short.MaxValue, "position");
        var y = Quantize(position.Y / VerticesScale, short.MinValue, short.MaxValue, "position");
        var z = Quantize(position.Z / VerticesScale, short.MinValue, short.MaxValue, "position");
        decoded = new Vector3(x, y, z) * VerticesScale;
        var (ox, oy) = Octahedral(normal);
        var u = Quantize(uv.X / UvScale, 0, ushort.MaxValue, "uv");
        var v = Quantize(uv.Y / UvScale, 0, ushort.MaxValue, "uv");
        return
        [
            (ushort)x | ((uint)(ushort)y << 16),
            (ushort)z | ((uint)(byte)ox << 16) | ((uint)(byte)oy << 24),
            (ushort)u | ((uint)(ushort)v << 16),
            0u, // no lightmap
        ];
    }

    private static int Quantize(float value, int min, int max, string what)
    {
        var q = (int)MathF.Round(value);
        if (!float.IsFinite(value) || q < min || q > max)
            throw new InvalidOperationException($"a vertex {what} of {value} steps does not fit {min} to {max}; change the scale");
        return q;
    }

    /// <summary>The unit normal folded onto the octahedron, as two signed bytes.</summary>
    public static (sbyte x, sbyte y) Octahedral(Vector3 n)
    {
        n /= MathF.Abs(n.X) + MathF.Abs(n.Y) + MathF.Abs(n.Z);
        var p = new Vector2(n.X, n.Y);
        if (n.Z < 0)
            p = new Vector2((1 - MathF.Abs(n.Y)) * Sign(n.X), (1 - MathF.Abs(n.X)) * Sign(n.Y));
        return ((sbyte)MathF.Round(p.X * 127), (sbyte)MathF.Round(p.Y * 127));
    }

    private static float Sign(float v) => v >= 0 ? 1f : -1f;

    /// <summary>World bounds and normal cone of one cluster's real triangles.</summary>
    private static (Vector3 center, Vector3 extents, Vector3 cone, float sin) Measure(ReadOnlySpan<int> triangles, Vector3[] local, Matrix4x4 toWorld, bool twoSided)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var normals = new List<Vector3>();
        for (var t = 0; t < triangles.Length; t += 3)
        {
            var a = Vector3.Transform(local[triangles[t]], toWorld);
            var b = Vector3.Transform(local[triangles[t + 1]], toWorld);
            var c = Vector3.Transform(local[triangles[t + 2]], toWorld);
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
            var cross = Vector3.Cross(b - a, c - a);
            if (cross.LengthSquared() > 1e-12f)
                normals.Add(Vector3.Normalize(cross));
        }
        var sum = normals.Aggregate(Vector3.Zero, (s, n) => s + n);
        if (twoSided || sum.LengthSquared() < 1e-8f)
            return ((min + max) / 2, (max - min) / 2, Vector3.UnitY, 1f);
        var axis = Vector3.Normalize(sum);
        var minDot = normals.Min(n => Vector3.Dot(n, axis));
        // Normals at or past a right angle to the axis: some triangle always faces the camera.
        var sin = minDot <= 0f ? 1f : MathF.Sqrt(MathF.Max(0f, 1f - minDot * minDot));
        return ((min + max) / 2, (max - min) / 2, axis, sin);
    }
}
