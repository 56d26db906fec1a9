using System.Numerics;
using StbImageWriteSharp;

namespace Baker;

/// <summary>
/// The sample world's arcade for cluster rendering: a 40 × 8 m stone wall from x 15 to 55 whose front faces the
/// camera's start (−z) at z 10, ten stone pillars along it, and alpha-tested moss cards on the wall, baked into bundle
/// "world/cluster". The same input always gives the same bytes.
/// </summary>
public static class WorldArcade
{
    public const string Bundle = "world/cluster";
    public const string GeometryAsset = "arcade.bytes";
    public const string ShaderName = "Scene/Lit_Cluster";
    public const int TextureSize = 64;
    public const int PillarCount = 10;
    public const int MossQueue = 2450;

    /// <summary>Centres (x, y) of the moss cards, each between two pillars.</summary>
    public static readonly string[] CardCentres = ["17.2 2", "21.7 5.5", "26.1 1.5", "30.6 4", "39.4 6", "43.9 2.5", "48.3 5", "52.8 1.8"];

    public static ClusterBake Bake()
    {
        var stone = new ClusterSourceMaterial("Scene/Lit", 2000, [],
            [("_CullMode", 2f), ("_ZWrite", 1f), ("_ZTest", 4f)],
            [("_MainTex", 0, 0)],
            [("_Color", [0.82f, 0.8f, 0.76f, 1f]), ("_MainTex_ST", [1f, 1f, 0f, 0f]), ("_MainTex_INDEX", [0f]), ("_Cutoff", [0f])]);
        var moss = new ClusterSourceMaterial("Scene/Lit", MossQueue, ["ENABLE_ALPHA_TEST"],
            [("_CullMode", 0f), ("_ZWrite", 1f), ("_ZTest", 4f)],
            [("_MainTex", 0, 1)],
            [("_Color", [1f, 1f, 1f, 1f]), ("_MainTex_ST", [1f, 1f, 0f, 0f]), ("_MainTex_INDEX", [1f]), ("_Cutoff", [0.5f])]);
        var meshes = new List<ClusterSourceMesh> { Box(new Vector3(40, 8, 1), new Vector3(35, 4, 10.5f), 0) };
        for (var i = 0; i < PillarCount; i++)
            meshes.Add(Box(new Vector3(1.2f, 8.4f, 1.2f), new Vector3(PillarX(i), 4.2f, 10), 0));
        meshes.Add(Cards(1));
        return new ClusterBake
        {
            Bundle = Bundle,
            GeometryAsset = GeometryAsset,
            VerticesScale = 1f / 1024,
            UvScale = 1f / 4096,
            Materials = [stone, moss],
            Atlases = [new ClusterSourceAtlas(["stone.png", "moss.png"], "Repeat", "Trilinear", Texture2DMips)],
            Meshes = meshes.ToArray(),
            ShaderAssets = new() { [ShaderName] = "lit_cluster.shader" },
        };
    }

    public static float PillarX(int i) => 15f + i * 40f / (PillarCount - 1);

    /// <summary>Levels of a full chain of a <see cref="TextureSize"/> square.</summary>
    public const int Texture2DMips = 7;

    /// <summary>Every file of the bundle folder, by name.</summary>
    public static IEnumerable<(string file, byte[] bytes)> Files()
    {
        var result = Bake().Run();
        yield return ("bundle.json", Utf8($"{{ \"name\": \"{Bundle}\" }}\n"));
        yield return (GeometryAsset, result.Geometry);
        yield return ("arcade.asset.json", Utf8(result.AssetJson));
        yield return ("stone.png", Png(Stone));
        yield return ("moss.png", Png(Moss));
        var import = Utf8("{ \"mipmaps\": true, \"filterMode\": \"Trilinear\", \"wrapMode\": \"Repeat\" }\n");
        yield return ("stone.png.import.json", import);
        yield return ("moss.png.import.json", import);
    }

    private static byte[] Utf8(string text) => new System.Text.UTF8Encoding(false).GetBytes(text);

    /// <summary>A box of <paramref name="size"/> centred on its origin, each face cut into cells of about a metre.</summary>
    public static ClusterSourceMesh Box(Vector3 size, Vector3 centre, int material)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        (Vector3 n, Vector3 up)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitY), (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        ];
        foreach (var (n, up) in faces)
        {
            // Seen from outside, right = n × up, so cells wound clockwise from the lower left face outwards.
            var right = Vector3.Cross(n, up);
            var width = MathF.Abs(Vector3.Dot(size, right));
            var height = MathF.Abs(Vector3.Dot(size, up));
            var depth = MathF.Abs(Vector3.Dot(size, n));
            var cols = (int)MathF.Ceiling(width - 0.01f);
            var rows = (int)MathF.Ceiling(height - 0.01f);
            var first = positions.Count;
            for (var r = 0; r <= rows; r++)
            {
                for (var c = 0; c <= cols; c++)
                {
                    var s = (float)c / cols;
                    var t = (float)r / rows;
                    positions.Add(n * depth / 2 + right * (s - 0.5f) * width + up * (t - 0.5f) * height);
                    normals.Add(n);
                    uvs.Add(new Vector2(s * width / 4, t * height / 4));
                }
            }
            for (var r = 0; r < rows; r++)
            {
                for (var c = 0; c < cols; c++)
                {
                    var a = first + r * (cols + 1) + c;
                    var b = a + cols + 1;
                    triangles.AddRange([a, b, b + 1, b + 1, a + 1, a]);
                }
            }
        }
        return new ClusterSourceMesh(positions.ToArray(), normals.ToArray(), uvs.ToArray(), triangles.ToArray(), Matrix4x4.CreateTranslation(centre), material);
    }

    /// <summary>Moss cards of 2 × 1.5 m just in front of the wall, facing −z.</summary>
    private static ClusterSourceMesh Cards(int material)
    {
        var positions = new List<Vector3>();
        var triangles = new List<int>();
        var uvs = new List<Vector2>();
        foreach (var centre in CardCentres)
        {
            var xy = centre.Split(' ').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            var first = positions.Count;
            positions.AddRange([new(xy[0] - 1, xy[1] - 0.75f, 0), new(xy[0] - 1, xy[1] + 0.75f, 0), new(xy[0] + 1, xy[1] + 0.75f, 0), new(xy[0] + 1, xy[1] - 0.75f, 0)]);
            uvs.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            triangles.AddRange([first, first + 1, first + 2, first + 2, first + 3, first]);
        }
        // The cards' local x runs from 0; the object sits at x 0, 3 cm before the wall.
        return new ClusterSourceMesh(positions.Select(p => p - new Vector3(35, 4, 0)).ToArray(), positions.Select(_ => -Vector3.UnitZ).ToArray(),
            uvs.ToArray(), triangles.ToArray(), Matrix4x4.CreateTranslation(35, 4, 9.97f), material);
    }

    private static uint Hash(int x, int y, int seed)
    {
        var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177;
        return h ^ (h >> 16);
    }

    /// <summary>Stone blocks of 16 × 8 texels in running bond with dark mortar and a little grain.</summary>
    private static (byte r, byte g, byte b, byte a) Stone(int x, int y)
    {
        var row = y / 8;
        var shifted = (x + (row % 2) * 8) % 16;
        if (y % 8 == 0 || shifted == 0)
            return (70, 66, 60, 255);
        var grain = (int)(Hash(x, y, 1) % 24);
        var block = (int)(Hash((x + (row % 2) * 8) / 16, row, 2) % 30);
        var v = (byte)(150 + grain + block);
        return (v, (byte)(v - 6), (byte)(v - 14), 255);
    }

    /// <summary>Green blotches over transparent texels: alpha is 0 or 255 for the alpha test.</summary>
    private static (byte r, byte g, byte b, byte a) Moss(int x, int y)
    {
        float dx = x - 31.5f, dy = y - 31.5f;
        var edge = 26f + Hash(x / 4, y / 4, 3) % 8;
        if (dx * dx / 1.2f + dy * dy > edge * edge || Hash(x, y, 4) % 5 == 0)
            return (40, 90, 30, 0);
        var shade = (byte)(80 + Hash(x, y, 5) % 60);
        return ((byte)(shade / 3), shade, (byte)(shade / 4), 255);
    }

    private static byte[] Png(Func<int, int, (byte r, byte g, byte b, byte a)> texel)
    {
        var pixels = new byte[TextureSize * TextureSize * 4];
        for (var y = 0; y < TextureSize; y++)
        {
            for (var x = 0; x < TextureSize; x++)
            {
                var (r, g, b, a) = texel(x, y);
                var i = (y * TextureSize + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, a);
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, TextureSize, TextureSize, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
