using StbImageWriteSharp;

namespace Baker;

/// <summary>
/// The sample sky's textures: "cloud.png", a tileable layer of soft white clouds whose alpha is their density;
/// "cloud_noise.png", the tileable base noise the procedural clouds' kernel starts from (four octaves, one a channel);
/// "moon.png", a pale grey disc with darker maria; and "dome.mesh.json", a unit hemisphere seen from inside that the
/// cloud layer draws on (a mesh of the sky's own: the layer gives its dome bounds no camera culls). The same input
/// always gives the same bytes.
/// </summary>
public static class SkyTextures
{
    public const int CloudSize = 256;
    public const int NoiseSize = 128;
    public const int MoonSize = 64;

    public static IEnumerable<(string file, byte[] bytes)> Files() =>
    [
        ("cloud.png", Png(Cloud(), CloudSize)),
        ("cloud_noise.png", Png(Noise(), NoiseSize)),
        ("moon.png", Png(Moon(), MoonSize)),
        ("dome.mesh.json", System.Text.Encoding.UTF8.GetBytes(DomeMesh())),
    ];

    /// <summary>12 rings of 24 quads from the zenith to just below the horizon, with a fan at the top, wound to face inward.</summary>
    public static string DomeMesh()
    {
        const int rings = 12, columns = 24;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var vertices = new List<string> { "[0, 1, 0]" };
        var uv = new List<string> { "[0.5, 0.5]" };
        for (var i = 1; i <= rings; i++)
        {
            var theta = i * 1.6 / rings;
            for (var j = 0; j <= columns; j++)
            {
                var phi = j % columns * 2 * Math.PI / columns;
                vertices.Add(string.Format(inv, "[{0:0.#####}, {1:0.#####}, {2:0.#####}]", Math.Sin(theta) * Math.Cos(phi), Math.Cos(theta), Math.Sin(theta) * Math.Sin(phi)));
                var r = 0.5 * i / rings;
                uv.Add(string.Format(inv, "[{0:0.#####}, {1:0.#####}]", 0.5 + r * Math.Cos(phi), 0.5 + r * Math.Sin(phi)));
            }
        }
        var triangles = new List<int>();
        for (var j = 1; j <= columns; j++)
            triangles.AddRange([0, j, j + 1]);
        for (var i = 0; i < rings - 1; i++)
        {
            for (var j = 0; j < columns; j++)
            {
                var a = 1 + i * (columns + 1) + j;
                var b = a + columns + 1;
                triangles.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        }
        return "{\"vertices\": [" + string.Join(", ", vertices) + "], \"uv\": [" + string.Join(", ", uv) + "], \"triangles\": [" + string.Join(", ", triangles) + "]}\n";
    }

    private static byte[] Png(byte[] rgba, int size)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, size, size, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    // Value noise on a lattice of `cells` a side that wraps at the texture's edge, so the texture tiles.
    private static float Lattice(int x, int y, int seed)
    {
        var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }

    private static float ValueNoise(float u, float v, int cells, int seed)
    {
        var x = u * cells;
        var y = v * cells;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int Wrap(int i) => ((i % cells) + cells) % cells;
        var a = Lattice(Wrap(x0), Wrap(y0), seed);
        var b = Lattice(Wrap(x0 + 1), Wrap(y0), seed);
        var c = Lattice(Wrap(x0), Wrap(y0 + 1), seed);
        var d = Lattice(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Fbm(float u, float v, int octaves, int seed)
    {
        float sum = 0f, weight = 0.5f, total = 0f;
        for (var o = 0; o < octaves; o++)
        {
            sum += ValueNoise(u, v, 4 << o, seed + o) * weight;
            total += weight;
            weight *= 0.5f;
        }
        return sum / total;
    }

    public static byte[] Cloud()
    {
        var rgba = new byte[CloudSize * CloudSize * 4];
        for (var y = 0; y < CloudSize; y++)
        {
            for (var x = 0; x < CloudSize; x++)
            {
                var n = Fbm((x + 0.5f) / CloudSize, (y + 0.5f) / CloudSize, 5, 11);
                // Clear sky below the threshold, soft edges above it.
                var density = Math.Clamp((n - 0.48f) / 0.22f, 0f, 1f);
                var at = (y * CloudSize + x) * 4;
                var shade = (byte)(225 + 30 * density);
                rgba[at] = rgba[at + 1] = rgba[at + 2] = shade;
                rgba[at + 3] = (byte)MathF.Round(density * 255f);
            }
        }
        return rgba;
    }

    public static byte[] Noise()
    {
        var rgba = new byte[NoiseSize * NoiseSize * 4];
        for (var y = 0; y < NoiseSize; y++)
        {
            for (var x = 0; x < NoiseSize; x++)
            {
                float u = (x + 0.5f) / NoiseSize, v = (y + 0.5f) / NoiseSize;
                var at = (y * NoiseSize + x) * 4;
                for (var c = 0; c < 4; c++)
                    rgba[at + c] = (byte)MathF.Round(ValueNoise(u, v, 4 << c, 23 + c) * 255f);
            }
        }
        return rgba;
    }

    public static byte[] Moon()
    {
        var rgba = new byte[MoonSize * MoonSize * 4];
        for (var y = 0; y < MoonSize; y++)
        {
            for (var x = 0; x < MoonSize; x++)
            {
                float dx = (x + 0.5f) / MoonSize * 2f - 1f, dy = (y + 0.5f) / MoonSize * 2f - 1f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var maria = Fbm((x + 0.5f) / MoonSize, (y + 0.5f) / MoonSize, 3, 5);
                var shade = (byte)(200 - 70 * Math.Clamp((maria - 0.5f) * 3f, 0f, 1f));
                var at = (y * MoonSize + x) * 4;
                rgba[at] = rgba[at + 1] = shade;
                rgba[at + 2] = (byte)(shade + 10);
                rgba[at + 3] = (byte)(r >= 1f ? 0 : MathF.Round(Math.Clamp((1f - r) * 16f, 0f, 1f) * 255f));
            }
        }
        return rgba;
    }
}
