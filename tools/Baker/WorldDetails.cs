using System.Globalization;
using System.Numerics;
using System.Text;

namespace Baker;

/// <summary>
/// The sample world's details, baked into bundle "world/details": crossed-quad grass tufts in three mesh levels,
/// stones and flowers with their textures, materials on the detail shader and templates; a dome-shaped rock with its
/// mesh; and the detail layers of the terrain asset (<see cref="LayersJson"/>): 20,000 tufts and 300 stones on the
/// valley floor between the camera's start and the wall, spread by the Poisson-disk sampler with seeded rotations,
/// scales and flags, and 40 flowers on the rock, whose heights follow its dome and whose normals the run time casts
/// rays for. The same input always gives the same bytes.
/// </summary>
public static class WorldDetails
{
    public const string Bundle = "world/details";
    public const int GrassCount = 20000;
    public const int StoneCount = 300;
    public const int FlowerCount = 40;
    public const int Seed = 20261229;

    /// <summary>The grass area (world x, z) and the yard in it that stays bare around the props.</summary>
    public static readonly (float x0, float z0, float x1, float z1) Area = (-30f, -8f, 30f, 10f);
    public static readonly (float x0, float z0, float x1, float z1) Yard = (-7f, -4f, 7f, 10f);

    /// <summary>The rock the flowers grow on: its world position, radius and height.</summary>
    public static readonly Vector3 RockPosition = new(-18f, 0f, 1f);
    public const float RockRadius = 3f;
    public const float RockHeight = 1.6f;

    /// <summary>The terrain object's position: detail positions on it are relative to it.</summary>
    public static readonly Vector3 TerrainOrigin = new(-256f, 0f, -256f);

    /// <summary>The tufts' colour at full light, well apart from the terrain's grass splat.</summary>
    public static readonly (byte r, byte g, byte b) TuftColour = (150, 215, 35);

    public static float RockHeightAt(float x, float z)
    {
        var t = (x * x + z * z) / (RockRadius * RockRadius);
        return t >= 1f ? 0f : RockHeight * (1f - t);
    }

    private static bool InYard(float x, float z) => x > Yard.x0 && x < Yard.x1 && z > Yard.z0 && z < Yard.z1;

    private static bool OnRock(float x, float z) => Vector2.Distance(new Vector2(x, z), new Vector2(RockPosition.X, RockPosition.Z)) < RockRadius + 0.3f;

    /// <summary>World (x, z) of n Poisson-disk samples over the area, off the yard and the rock, in seeded order.</summary>
    public static List<Vector2> Scatter(int n, float minDist, int seed)
    {
        var sampler = new PoissonDiskSamplingGeneric<PoissonDiskSamplingPositionData>(seed)
        {
            minDist = minDist,
            width = Area.x1 - Area.x0,
            height = Area.z1 - Area.z0,
        };
        sampler.Sample();
        var points = sampler.sampleList
            .Select(s => new Vector2(Area.x0 + s.position.X, Area.z0 + s.position.Y))
            .Where(p => !InYard(p.X, p.Y) && !OnRock(p.X, p.Y))
            .ToList();
        if (points.Count < n)
            throw new InvalidOperationException($"the sampler gave {points.Count} places for {n} details");
        var random = new Random(seed);
        // Seeded shuffle, so the first n are spread over the whole area.
        for (var i = points.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (points[i], points[j]) = (points[j], points[i]);
        }
        return points.GetRange(0, n);
    }

    /// <summary>Every file of the bundle folder, by name.</summary>
    public static IEnumerable<(string file, byte[] bytes)> Files()
    {
        yield return ("bundle.json", WorldTerrain.Utf8($"{{ \"name\": \"{Bundle}\", \"dependencies\": [\"shaders/terrain\"] }}\n"));
        yield return ("grass.png", WorldTerrain.Png(32, 32, GrassTexel));
        yield return ("flower.png", WorldTerrain.Png(32, 32, FlowerTexel));
        yield return ("stone.png", WorldTerrain.Png(16, 16, (x, y) => Noise(x, y, (118, 114, 108), 30)));
        var import = WorldTerrain.Utf8("{ \"mipmaps\": false, \"wrapMode\": \"Clamp\", \"filterMode\": \"Bilinear\" }\n");
        yield return ("grass.png.import.json", import);
        yield return ("flower.png.import.json", import);
        yield return ("stone.png.import.json", WorldTerrain.Utf8("{ \"mipmaps\": true, \"wrapMode\": \"Repeat\", \"filterMode\": \"Bilinear\" }\n"));
        yield return ("tuft.mesh.json", WorldTerrain.Utf8(Crossed(3, 0.5f, 0.45f)));
        yield return ("tuft_lod1.mesh.json", WorldTerrain.Utf8(Crossed(2, 0.5f, 0.45f)));
        yield return ("tuft_lod2.mesh.json", WorldTerrain.Utf8(Crossed(1, 0.5f, 0.45f)));
        yield return ("flower.mesh.json", WorldTerrain.Utf8(Crossed(2, 0.3f, 0.35f)));
        yield return ("stone.mesh.json", WorldTerrain.Utf8(StoneMesh()));
        yield return ("flower_rock.mesh.json", WorldTerrain.Utf8(RockMesh()));
        yield return ("grass.mat.json", WorldTerrain.Utf8(DetailMaterial("grass.png", 0.5f)));
        yield return ("flower.mat.json", WorldTerrain.Utf8(DetailMaterial("flower.png", 0.5f)));
        yield return ("stone.mat.json", WorldTerrain.Utf8(DetailMaterial("stone.png", 0f)));
        yield return ("flower_rock.mat.json", WorldTerrain.Utf8("{ \"shader\": \"Tev/PbrLit\", \"colors\": { \"_Color\": [0.42, 0.4, 0.38, 1] }, \"floats\": { \"_Metallic\": 0.0, \"_Smoothness\": 0.15 } }\n"));
        yield return ("grass.prefab.json", WorldTerrain.Utf8(Template("Grass Tuft", "tuft.mesh", "grass.mat")));
        yield return ("flower.prefab.json", WorldTerrain.Utf8(Template("Flower", "flower.mesh", "flower.mat")));
        yield return ("stone.prefab.json", WorldTerrain.Utf8(Template("Stone", "stone.mesh", "stone.mat")));
    }

    private static string DetailMaterial(string texture, float cutoff) => FormattableString.Invariant(
        $"{{ \"shader\": \"Scene/TerrainDetail\", \"shaderAsset\": {{ \"bundle\": \"shaders/terrain\", \"asset\": \"terrain_detail.shader\" }}, \"instancing\": true, \"floats\": {{ \"_Cutoff\": {cutoff} }}, \"textures\": {{ \"_MainTex\": {{ \"asset\": \"{texture}\" }} }} }}\n");

    private static string Template(string name, string mesh, string material) =>
        $"{{ \"format\": 1, \"objects\": [ {{ \"name\": \"{name}\", \"components\": [\n" +
        $"  {{ \"type\": \"Engine.MeshFilter\", \"fields\": {{ \"sharedMesh\": {{ \"bundle\": \"{Bundle}\", \"asset\": \"{mesh}\" }} }} }},\n" +
        $"  {{ \"type\": \"Engine.MeshRenderer\", \"fields\": {{ \"sharedMaterials\": [ {{ \"bundle\": \"{Bundle}\", \"asset\": \"{material}\" }} ] }} }} ] }} ] }}\n";

    /// <summary>The terrain asset's "detailLayers" value: the valley floor's grass and stones, the rock's flowers.</summary>
    public static string LayersJson()
    {
        var random = new Random(Seed);
        var grass = Scatter(GrassCount, 0.15f, Seed);
        var stones = Scatter(StoneCount, 1.2f, Seed + 1);
        var s = new StringBuilder();
        s.Append("[\n      { \"layerPath\": \"Terrain\", \"layerDrivenType\": \"GPUDriven\", \"detailObjs\": [\n");
        AppendObject(s, "grass.prefab", "\"meshLod1\": " + Ref("tuft_lod1.mesh") + ", \"meshLod2\": " + Ref("tuft_lod2.mesh") + ", ", [0.45f, 0.5f, 0.35f],
            grass.Select(p => new Vector3(p.X - TerrainOrigin.X, 0f, p.Y - TerrainOrigin.Z)).ToList(), random, 0.7f, 1.3f, 4, needNormal: false);
        s.Append(",\n");
        AppendObject(s, "stone.prefab", "", [0.6f, 0.6f, 0.6f], stones.Select(p => new Vector3(p.X - TerrainOrigin.X, 0f, p.Y - TerrainOrigin.Z)).ToList(),
            random, 0.5f, 1.4f, 1, needNormal: false);
        s.Append("\n      ] },\n");
        s.Append("      { \"layerPath\": \"Flower Rock\", \"layerDrivenType\": \"CPUDriven\", \"detailObjs\": [\n");
        var flowers = new List<Vector3>();
        for (var i = 0; i < FlowerCount; i++)
        {
            // A sunflower spiral over the top of the dome.
            var r = (RockRadius - 0.6f) * MathF.Sqrt((i + 0.5f) / FlowerCount);
            var a = i * 2.3999632f;
            float x = r * MathF.Cos(a), z = r * MathF.Sin(a);
            flowers.Add(new Vector3(x, RockHeightAt(x, z), z));
        }
        AppendObject(s, "flower.prefab", "", [0.8f, 0.75f, 0.7f], flowers, random, 0.8f, 1.2f, 2, needNormal: true);
        s.Append("\n      ] }\n    ]");
        return s.ToString();
    }

    private static string Ref(string asset) => $"{{ \"bundle\": \"{Bundle}\", \"asset\": \"{asset}\" }}";

    private static void AppendObject(StringBuilder s, string prefab, string extra, float[] shadow, List<Vector3> positions, Random random,
        float minScale, float maxScale, int flagKinds, bool needNormal)
    {
        s.Append($"        {{ \"sourceObject\": {Ref(prefab)}, {extra}\"needNormal\": {(needNormal ? "true" : "false")}, ");
        s.Append(FormattableString.Invariant($"\"bakeShadowColor\": [{shadow[0]}, {shadow[1]}, {shadow[2]}, 1],\n"));
        s.Append("          \"positions\": [");
        s.AppendJoin(", ", positions.Select(p => FormattableString.Invariant($"[{p.X:0.###}, {p.Y:0.###}, {p.Z:0.###}]")));
        s.Append("],\n          \"rotaionsOffsetY\": [");
        s.AppendJoin(", ", positions.Select(_ => (random.Next(3600) / 10f).ToString("0.#", CultureInfo.InvariantCulture)));
        s.Append("],\n          \"scales\": [");
        s.AppendJoin(", ", positions.Select(_ => (minScale + (maxScale - minScale) * random.Next(1000) / 1000f).ToString("0.###", CultureInfo.InvariantCulture)));
        s.Append("],\n          \"flags\": [");
        s.AppendJoin(", ", positions.Select(_ => random.Next(flagKinds).ToString(CultureInfo.InvariantCulture)));
        s.Append("] }");
    }

    /// <summary>n vertical quads of the given width and height crossed about the up axis, the foot at y = 0, uv.y the height.</summary>
    private static string Crossed(int n, float width, float height)
    {
        var v = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        for (var q = 0; q < n; q++)
        {
            var a = MathF.PI * q / n;
            var along = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (width / 2f);
            var normal = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a));
            var b = v.Count;
            v.AddRange([-along, along, along + new Vector3(0f, height, 0f), -along + new Vector3(0f, height, 0f)]);
            normals.AddRange([normal, normal, normal, normal]);
            uv.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            tri.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        return MeshJson(v, normals, uv, tri);
    }

    /// <summary>A squashed eight-sided stone about half a metre across, its foot a little under the ground.</summary>
    private static string StoneMesh()
    {
        var v = new List<Vector3> { new(0f, 0.28f, 0f) };
        for (var k = 0; k < 8; k++)
        {
            var a = MathF.PI * 2f * k / 8f;
            var r = 0.25f + 0.05f * ((k * 5) % 3) / 2f;
            v.Add(new Vector3(r * MathF.Cos(a), 0.1f + 0.03f * (k % 2), r * MathF.Sin(a)));
        }
        v.Add(new Vector3(0f, -0.05f, 0f));
        var tri = new List<int>();
        for (var k = 0; k < 8; k++)
        {
            int a = 1 + k, b = 1 + (k + 1) % 8;
            tri.AddRange([0, b, a, 9, a, b]);
        }
        var normals = v.Select(p => Vector3.Normalize(p - new Vector3(0f, 0.1f, 0f) + new Vector3(0f, 0.001f, 0f))).ToList();
        var uv = v.Select(p => new Vector2(p.X + 0.5f, p.Z + 0.5f)).ToList();
        return MeshJson(v, normals, uv, tri);
    }

    /// <summary>The rock: a dome of <see cref="RockHeightAt"/> over a disc, in rings and segments.</summary>
    private static string RockMesh()
    {
        const int rings = 8, segments = 24;
        var v = new List<Vector3> { new(0f, RockHeight, 0f) };
        for (var ring = 1; ring <= rings; ring++)
        {
            var r = RockRadius * ring / rings;
            for (var k = 0; k < segments; k++)
            {
                var a = MathF.PI * 2f * k / segments;
                float x = r * MathF.Cos(a), z = r * MathF.Sin(a);
                v.Add(new Vector3(x, RockHeightAt(x, z), z));
            }
        }
        var tri = new List<int>();
        for (var k = 0; k < segments; k++)
            tri.AddRange([0, 1 + (k + 1) % segments, 1 + k]);
        for (var ring = 1; ring < rings; ring++)
        {
            int inner = 1 + (ring - 1) * segments, outer = 1 + ring * segments;
            for (var k = 0; k < segments; k++)
            {
                int k1 = (k + 1) % segments;
                tri.AddRange([inner + k, inner + k1, outer + k, inner + k1, outer + k1, outer + k]);
            }
        }
        // The dome's gradient: y = H (1 - (x² + z²) / R²).
        var normals = v.Select(p => Vector3.Normalize(new Vector3(2f * RockHeight * p.X / (RockRadius * RockRadius), 1f, 2f * RockHeight * p.Z / (RockRadius * RockRadius)))).ToList();
        var uv = v.Select(p => new Vector2(p.X / RockRadius * 0.5f + 0.5f, p.Z / RockRadius * 0.5f + 0.5f)).ToList();
        return MeshJson(v, normals, uv, tri);
    }

    private static string MeshJson(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> tri)
    {
        static string F(float f) => f.ToString("0.####", CultureInfo.InvariantCulture);
        return "{\"vertices\": [" + string.Join(", ", v.Select(p => $"[{F(p.X)}, {F(p.Y)}, {F(p.Z)}]")) +
               "], \"normals\": [" + string.Join(", ", n.Select(p => $"[{F(p.X)}, {F(p.Y)}, {F(p.Z)}]")) +
               "], \"uv\": [" + string.Join(", ", uv.Select(p => $"[{F(p.X)}, {F(p.Y)}]")) +
               "], \"triangles\": [" + string.Join(", ", tri) + "]}\n";
    }

    /// <summary>Blades: tapering vertical strips, opaque inside, clear between them.</summary>
    private static (byte, byte, byte, byte) GrassTexel(int x, int y)
    {
        // y = 0 is the top row of the image, the blades' tips.
        var h = 1f - y / 31f;
        for (var blade = 0; blade < 5; blade++)
        {
            var centre = 3f + blade * 6.5f + 2f * MathF.Sin(blade * 1.7f + h * 2f) * h;
            var half = 2.2f * (1f - h * 0.85f);
            var top = 0.75f + 0.25f * ((blade * 3) % 4) / 3f;
            if (h <= top && MathF.Abs(x - centre) <= half)
                return (TuftColour.r, TuftColour.g, TuftColour.b, 255);
        }
        return (TuftColour.r, TuftColour.g, TuftColour.b, 0);
    }

    private static (byte, byte, byte, byte) FlowerTexel(int x, int y)
    {
        var h = 1f - y / 31f;
        var dx = x - 15.5f;
        var head = new Vector2(dx, (h - 0.8f) * 31f).Length();
        if (head < 4.5f)
            return head < 1.8f ? ((byte)250, (byte)210, (byte)40, (byte)255) : ((byte)235, (byte)80, (byte)150, (byte)255);
        if (h < 0.75f && MathF.Abs(dx) < 1.2f)
            return (60, 140, 40, 255);
        return (60, 140, 40, 0);
    }

    private static (byte, byte, byte, byte) Noise(int x, int y, (int r, int g, int b) basis, int spread)
    {
        var h = (uint)(x * 73856093) ^ (uint)(y * 19349663) ^ Seed;
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        var n = ((int)(h & 0xFF) / 255f - 0.5f) * spread;
        return (Byte(basis.r + n), Byte(basis.g + n), Byte(basis.b + n), 255);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
