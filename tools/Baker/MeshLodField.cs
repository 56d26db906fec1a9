using System.Globalization;
using System.Numerics;
using System.Text;

namespace Baker;

/// <summary>
/// The sample world's rock field for mesh-pool level of detail: 400 rocks on the valley floor (x −140 to 140, z 40 to
/// 140, within 145 m of the centre, where the floor is flat, around the village of scene-LOD groups) made from eight noisy icosphere shapes at four levels of
/// 1,280, 320, 80 and 20 triangles. Level 0 is on the rocks under "LodRoot" (a template of bundle "world"), levels 1 to
/// 3 are meshes of bundle "world/meshlod", and the LOD data names them. The same input always gives the same bytes.
/// </summary>
public static class MeshLodField
{
    public const string LodBundle = "world/meshlod";
    public const string DataAsset = "meshlod.asset";
    public const string Template = "meshlod_field.prefab";
    public const int RockCount = 400;
    public const int ShapeCount = 8;
    public const int Levels = 4;
    public const float CullScreenSize = 0.01f;
    public const uint Seed = 20261228;

    /// <summary>Thresholds of levels 1, 2 and 3.</summary>
    public static readonly float[] Thresholds = [0.3f, 0.12f, 0.04f];

    /// <summary>Triangles of level l: 20 × 4^(3 − l).</summary>
    public static int Triangles(int level) => 20 << (2 * (Levels - 1 - level));

    public static string MeshName(int shape, int level) => level == 0 ? $"meshlod_rock{shape}" : $"meshlod_rock{shape}_lod{level}";

    /// <summary>Every file, by path under the world bundle's folder (levels 1 to 3 in its "meshlod" sub-folder).</summary>
    public static IEnumerable<(string file, byte[] bytes)> Files()
    {
        yield return ("meshlod/bundle.json", Utf8($"{{ \"name\": \"{LodBundle}\" }}\n"));
        for (var shape = 0; shape < ShapeCount; shape++)
        {
            for (var level = 0; level < Levels; level++)
            {
                var file = MeshName(shape, level) + ".mesh.json";
                yield return (level == 0 ? file : "meshlod/" + file, Utf8(MeshJson(shape, level)));
            }
        }
        var rocks = Rocks();
        yield return (Template + ".json", Utf8(TemplateJson(rocks)));
        yield return (DataAsset + ".json", Utf8(DataJson(rocks)));
    }

    /// <summary>Each rock's shape, position, yaw and scale, drawn from one seeded stream.</summary>
    public static List<(int shape, Vector3 position, float yaw, float scale)> Rocks()
    {
        var random = new XorShift(Seed);
        var rocks = new List<(int, Vector3, float, float)>();
        while (rocks.Count < RockCount)
        {
            var x = -140f + 280f * random.Next();
            var z = 40f + 100f * random.Next();
            var yaw = 360f * random.Next();
            var scale = 0.6f + 1.6f * random.Next();
            // The flat floor only, and clear of the village of scene-LOD groups (x -40 to 40, z 40 to 120) and its margin.
            if (x * x + z * z > 145f * 145f || (MathF.Abs(x) < 46f && z < 126f))
                continue;
            rocks.Add((rocks.Count % ShapeCount, new Vector3(Round(x), Round(0.25f * scale), Round(z)), Round(yaw), Round(scale)));
        }
        return rocks;
    }

    /// <summary>
    /// An icosphere subdivided 3 − level times, pushed out by the shape's noise along each direction and flattened, so
    /// that every level follows the same surface; smooth normals.
    /// </summary>
    public static (List<Vector3> vertices, List<int> triangles) Mesh(int shape, int level)
    {
        var (vertices, triangles) = Icosphere(Levels - 1 - level);
        var noise = new XorShift(Seed + (uint)shape * 7919u);
        var waves = Enumerable.Range(0, 5).Select(_ => (dir: Vector3.Normalize(new Vector3(noise.Next() * 2 - 1, noise.Next() * 2 - 1, noise.Next() * 2 - 1) + new Vector3(1e-3f)),
            freq: 1.5f + 3f * noise.Next(), phase: 6.2831853f * noise.Next(), amp: 0.05f + 0.08f * noise.Next())).ToArray();
        for (var i = 0; i < vertices.Count; i++)
        {
            var d = vertices[i];
            var r = 1f;
            foreach (var w in waves)
                r += w.amp * MathF.Sin(Vector3.Dot(d, w.dir) * w.freq + w.phase);
            vertices[i] = new Vector3(d.X * r * 0.5f, d.Y * r * 0.35f, d.Z * r * 0.5f);
        }
        return (vertices, triangles);
    }

    private static string MeshJson(int shape, int level)
    {
        var (vertices, triangles) = Mesh(shape, level);
        var normals = new Vector3[vertices.Count];
        for (var t = 0; t < triangles.Count; t += 3)
        {
            var (a, b, c) = (vertices[triangles[t]], vertices[triangles[t + 1]], vertices[triangles[t + 2]]);
            var n = Vector3.Cross(b - a, c - a);
            normals[triangles[t]] += n;
            normals[triangles[t + 1]] += n;
            normals[triangles[t + 2]] += n;
        }
        var s = new StringBuilder();
        s.Append("{\"vertices\": [");
        s.AppendJoin(", ", vertices.Select(v => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]"));
        s.Append("], \"normals\": [");
        s.AppendJoin(", ", normals.Select(Vector3.Normalize).Select(n => $"[{F(n.X)}, {F(n.Y)}, {F(n.Z)}]"));
        // Spherical coordinates of the direction: the lit shaders read a first UV set.
        s.Append("], \"uv\": [");
        s.AppendJoin(", ", vertices.Select(v => Vector3.Normalize(v)).Select(d => $"[{F(0.5f + MathF.Atan2(d.Z, d.X) / 6.2831853f)}, {F(0.5f + MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) / 3.1415927f)}]"));
        s.Append("], \"triangles\": [");
        s.AppendJoin(", ", triangles);
        s.Append("]}\n");
        return s.ToString();
    }

    private static string TemplateJson(List<(int shape, Vector3 position, float yaw, float scale)> rocks)
    {
        var s = new StringBuilder();
        s.Append("{\n  // Written by tools/Baker (meshlod): the rock field under mesh-pool level of detail.\n");
        s.Append("  \"format\": 1,\n  \"objects\": [ {\n    \"name\": \"LodRoot\",\n");
        s.Append($"    \"components\": [ {{ \"type\": \"Tev.Rendering.SRP.LOD.SRPSceneLOD\", \"fields\": {{ \"lodData\": {{ \"bundle\": \"world\", \"asset\": \"{DataAsset}\" }} }} }} ],\n");
        s.Append("    \"children\": [\n");
        for (var i = 0; i < rocks.Count; i++)
        {
            var (shape, p, yaw, scale) = rocks[i];
            s.Append($"      {{ \"name\": \"Rock{i:000}\", \"transform\": {{ \"position\": [{F(p.X)}, {F(p.Y)}, {F(p.Z)}], \"euler\": [0, {F(yaw)}, 0], \"scale\": [{F(scale)}, {F(scale)}, {F(scale)}] }}, ");
            s.Append($"\"components\": [ {{ \"type\": \"Engine.MeshFilter\", \"fields\": {{ \"sharedMesh\": {{ \"bundle\": \"world\", \"asset\": \"{MeshName(shape, 0)}.mesh\" }} }} }}, ");
            s.Append("{ \"type\": \"Engine.MeshRenderer\", \"fields\": { \"sharedMaterials\": [ { \"bundle\": \"world\", \"asset\": \"rock.mat\" } ] } } ] }");
            s.Append(i + 1 < rocks.Count ? ",\n" : "\n");
        }
        s.Append("    ]\n  } ]\n}\n");
        return s.ToString();
    }

    private static string DataJson(List<(int shape, Vector3 position, float yaw, float scale)> rocks)
    {
        var s = new StringBuilder();
        s.Append("{\n  \"type\": \"Tev.Rendering.SRP.LOD.SceneLODsData\",\n  \"data\": {\n");
        s.Append("    \"transformPaths\": [");
        s.AppendJoin(", ", Enumerable.Range(0, rocks.Count).Select(i => $"{{\"path\": [{i}]}}"));
        s.Append("],\n    \"meshInfos\": [\n");
        for (var shape = 0; shape < ShapeCount; shape++)
        {
            var key = shape + 1;
            s.Append($"      {{ \"key\": {key}, \"orginalGuid\": \"{MeshName(shape, 0)}\", \"orginalFileID\": 0, \"lodCount\": {Levels - 1}, \"cullScreenSize\": {F(CullScreenSize)}, \"lods\": [\n");
            for (var level = 0; level < Levels; level++)
            {
                var name = MeshName(shape, level);
                var (bundle, asset, sub) = level == 0 ? ("world", name + ".mesh", name) : (LodBundle, name + ".mesh", name);
                var threshold = level == 0 ? 1f : Thresholds[level - 1];
                s.Append($"        {{ \"key\": {key * 10 + level}, \"level\": {level}, \"screenSize\": {F(threshold)}, \"bundleName\": \"{bundle}\", \"assetName\": \"{asset}\", \"subAssetName\": \"{sub}\" }}");
                s.Append(level + 1 < Levels ? ",\n" : "\n");
            }
            s.Append(shape + 1 < ShapeCount ? "      ] },\n" : "      ] }\n");
        }
        s.Append("    ],\n    \"indexMap\": [");
        s.AppendJoin(", ", rocks.Select(r => r.shape));
        s.Append("],\n    \"lightMapInfos\": [");
        s.AppendJoin(", ", rocks.Select(_ => "{\"lightMapInfos\": []}"));
        s.Append("],\n    \"lightMapTextures\": [],\n    \"lodScaleInLightMaps\": []\n  }\n}\n");
        return s.ToString();
    }

    private static (List<Vector3> vertices, List<int> triangles) Icosphere(int subdivisions)
    {
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var vertices = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
            new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (var i = 0; i < vertices.Count; i++)
            vertices[i] = Vector3.Normalize(vertices[i]);
        // The engine's front faces: (b - a) × (c - a) points out, as in the world's other meshes.
        int[] faces =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var triangles = faces.ToList();
        for (var step = 0; step < subdivisions; step++)
        {
            var midpoints = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var edge = a < b ? (a, b) : (b, a);
                if (!midpoints.TryGetValue(edge, out var index))
                {
                    index = vertices.Count;
                    vertices.Add(Vector3.Normalize(vertices[a] + vertices[b]));
                    midpoints.Add(edge, index);
                }
                return index;
            }
            var next = new List<int>(triangles.Count * 4);
            for (var i = 0; i < triangles.Count; i += 3)
            {
                int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
            }
            triangles = next;
        }
        return (vertices, triangles);
    }

    private static float Round(float value) => MathF.Round(value * 1000f) / 1000f;

    private static string F(float value) => MathF.Round(value, 4).ToString("0.####", CultureInfo.InvariantCulture);

    private static byte[] Utf8(string text) => new UTF8Encoding(false).GetBytes(text);

    /// <summary>A small seeded generator whose stream never changes with the runtime.</summary>
    private sealed class XorShift(uint seed)
    {
        private uint state = seed == 0 ? 1u : seed;

        /// <summary>The next value in [0, 1).</summary>
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) / 16777216f;
        }
    }
}
