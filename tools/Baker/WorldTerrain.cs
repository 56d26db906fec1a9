using System.Globalization;
using System.Numerics;
using System.Text;
using StbImageWriteSharp;

namespace Baker;

/// <summary>
/// The sample world's terrain, baked into bundle "world/terrain": a 257² heightmap over 512 × 512 m with a flat valley
/// floor at height 0 within 150 m of the centre (where the sample's objects stand) and seeded noise hills up to 60 m
/// outside it; grass, rock (with a normal map) and dirt splats, chosen by slope and height into the splat ID and
/// control textures; one bake record per 32 m patch; the terrain's normal map; the detail layers of <see cref="WorldDetails"/>. The same input always gives the
/// same bytes. Image rows are written top first, and the top row is the far (+z) edge.
/// </summary>
public static class WorldTerrain
{
    public const string Bundle = "world/terrain";
    public const string Asset = "terrain.asset.json";
    public const int Resolution = 257;
    public const float Width = 512f;
    public const float HeightRange = 60f;
    public const int PatchSize = 32;
    public const float ValleyRadius = 150f;
    public const int SplatSize = 64;
    public const int ControlSize = 256;
    public const int Seed = 20261228;

    /// <summary>Splat indices, in the order of the asset's list.</summary>
    public const int Grass = 0, Rock = 1, Dirt = 2;

    /// <summary>Normalised heights, column x and row z at x + z·R.</summary>
    public static float[] Heights()
    {
        var heights = new float[Resolution * Resolution];
        var centre = Width / 2f;
        for (var z = 0; z < Resolution; z++)
        {
            for (var x = 0; x < Resolution; x++)
            {
                // Sample x lies at world x·W/R, as the run time reads it.
                float wx = x * Width / Resolution, wz = z * Width / Resolution;
                var r = MathF.Sqrt((wx - centre) * (wx - centre) + (wz - centre) * (wz - centre));
                var rise = SmoothStep(ValleyRadius, ValleyRadius + 60f, r);
                var h = rise * (0.35f + 0.65f * Fbm(wx / 96f, wz / 96f));
                // Quantised to 16-bit steps, then to the stored text's six decimals, so the records agree with what is read back.
                heights[x + z * Resolution] = Stored(MathF.Round(Math.Clamp(h, 0f, 1f) * 65535f) / 65535f);
            }
        }
        return heights;
    }

    private static float Stored(float h) => float.Parse(Text(h), CultureInfo.InvariantCulture);

    private static string Text(float h) => h == 0f ? "0" : h.ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>World height at sample (x, z).</summary>
    private static float H(float[] heights, int x, int z) =>
        heights[Math.Clamp(x, 0, Resolution - 1) + Math.Clamp(z, 0, Resolution - 1) * Resolution] * HeightRange;

    private static Vector3 Normal(float[] heights, int x, int z)
    {
        var step = Width / Resolution;
        var dx = (H(heights, x + 1, z) - H(heights, x - 1, z)) / (2f * step);
        var dz = (H(heights, x, z + 1) - H(heights, x, z - 1)) / (2f * step);
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    /// <summary>The splat weights (grass, rock, dirt) of a sample: rock on steep slopes, dirt low on the hills' feet, grass elsewhere.</summary>
    public static Vector3 WeightsAt(float[] heights, int x, int z)
    {
        var slope = 1f - Normal(heights, x, z).Y;
        var h = H(heights, x, z);
        var rock = SmoothStep(0.06f, 0.14f, slope);
        var dirt = (1f - rock) * SmoothStep(0.2f, 1.5f, h) * (1f - SmoothStep(6f, 12f, h));
        return new Vector3(1f - rock - dirt, rock, dirt);
    }

    /// <summary>The splat that weighs most at a sample.</summary>
    public static int SplatAt(float[] heights, int x, int z)
    {
        var w = WeightsAt(heights, x, z);
        return w.Y >= w.X && w.Y >= w.Z ? Rock : w.Z > w.X ? Dirt : Grass;
    }

    /// <summary>Per patch: feature bits (normal map where rock shows) and the lowest and highest height over all its samples.</summary>
    public static List<(int flag, float min, float max)> BakeInfos(float[] heights)
    {
        var patches = (int)(Width / PatchSize);
        var perSample = Resolution / Width;
        var result = new List<(int, float, float)>();
        for (var row = 0; row < patches; row++)
        {
            for (var col = 0; col < patches; col++)
            {
                int x0 = (int)(col * PatchSize * perSample), z0 = (int)(row * PatchSize * perSample);
                int x1 = (int)((col + 1) * PatchSize * perSample), z1 = (int)((row + 1) * PatchSize * perSample);
                float min = float.MaxValue, max = float.MinValue;
                var flag = 0;
                for (var z = z0; z <= z1; z++)
                {
                    for (var x = x0; x <= x1; x++)
                    {
                        var h = H(heights, x, z);
                        min = MathF.Min(min, h);
                        max = MathF.Max(max, h);
                        if (WeightsAt(heights, x, z).Y > 0.01f)
                            flag |= 1;
                    }
                }
                // Rounded outwards so the stored bounds still hold every sample.
                result.Add((flag, MathF.Floor(min * 1000f) / 1000f, MathF.Ceiling(max * 1000f) / 1000f));
            }
        }
        return result;
    }

    /// <summary>Every file of the bundle folder, by name.</summary>
    public static IEnumerable<(string file, byte[] bytes)> Files()
    {
        var heights = Heights();
        yield return ("bundle.json", Utf8($"{{ \"name\": \"{Bundle}\", \"dependencies\": [\"{WorldDetails.Bundle}\"] }}\n"));
        yield return (Asset, Utf8(AssetJson(heights)));
        yield return ("grass.png", Png(SplatSize, SplatSize, (x, y) => Noise3(x, y, 1, (70, 120, 45), 40)));
        yield return ("rock.png", Png(SplatSize, SplatSize, (x, y) => Noise3(x, y, 2, (120, 116, 110), 60)));
        yield return ("rock_normal.png", Png(SplatSize, SplatSize, RockNormal));
        yield return ("dirt.png", Png(SplatSize, SplatSize, (x, y) => Noise3(x, y, 3, (115, 85, 55), 45)));
        yield return ("splat_id.png", Png(ControlSize, ControlSize, (x, y) => SplatTexel(heights, x, y, id: true)));
        yield return ("splat_control.png", Png(ControlSize, ControlSize, (x, y) => SplatTexel(heights, x, y, id: false)));
        yield return ("normal.png", Png(Resolution - 1, Resolution - 1, (x, y) =>
        {
            var n = Normal(heights, x, Resolution - 2 - y);
            return (Unorm(n.X), Unorm(n.Z), Unorm(n.Y), 255);
        }));
        var colour = Utf8("{ \"mipmaps\": true, \"wrapMode\": \"Repeat\", \"filterMode\": \"Bilinear\" }\n");
        var ids = Utf8("{ \"mipmaps\": false, \"linear\": true, \"wrapMode\": \"Clamp\", \"filterMode\": \"Point\" }\n");
        var weights = Utf8("{ \"mipmaps\": false, \"linear\": true, \"wrapMode\": \"Clamp\", \"filterMode\": \"Bilinear\" }\n");
        yield return ("grass.png.import.json", colour);
        yield return ("rock.png.import.json", colour);
        yield return ("dirt.png.import.json", colour);
        yield return ("rock_normal.png.import.json", Utf8("{ \"mipmaps\": true, \"linear\": true, \"wrapMode\": \"Repeat\", \"filterMode\": \"Bilinear\" }\n"));
        yield return ("splat_id.png.import.json", ids);
        yield return ("splat_control.png.import.json", weights);
        yield return ("normal.png.import.json", Utf8("{ \"mipmaps\": false, \"linear\": true, \"wrapMode\": \"Clamp\", \"filterMode\": \"Bilinear\" }\n"));
    }

    /// <summary>
    /// As the terrain shader reads them: splat ID texels name the slices (grass, rock, dirt, none) as index / 255 in
    /// r, g, b, a, the same everywhere, so bilinear control weights blend smoothly; control texels hold the weights.
    /// </summary>
    private static (byte, byte, byte, byte) SplatTexel(float[] heights, int x, int y, bool id)
    {
        if (id)
            return (Grass, Rock, Dirt, 0);
        var z = ControlSize - 1 - y;
        var w = WeightsAt(heights, x * Resolution / ControlSize, z * Resolution / ControlSize);
        return (Byte(w.X * 255f), Byte(w.Y * 255f), Byte(w.Z * 255f), 0);
    }

    private static string AssetJson(float[] heights)
    {
        var s = new StringBuilder();
        string Ref(string asset) => $"{{ \"bundle\": \"{Bundle}\", \"asset\": \"{asset}\" }}";
        s.Append("{\n  \"type\": \"Tev.Rendering.SRP.Terrain.SRPTerrainData\",\n  \"data\": {\n");
        s.Append("    \"version\": \"baker 1\",\n");
        s.Append(FormattableString.Invariant($"    \"terrainSize\": [{Width}, {HeightRange}, {Width}],\n"));
        s.Append($"    \"patchSize\": [{PatchSize}, {PatchSize}],\n");
        s.Append("    \"terrainSplats\": { \"splatItemList\": [\n");
        s.Append($"      {{ \"splatTexture\": {Ref("grass.png")}, \"splatUV\": [16, 16, 0, 0] }},\n");
        s.Append($"      {{ \"splatTexture\": {Ref("rock.png")}, \"normalMap\": {Ref("rock_normal.png")}, \"roughness\": 0.8, \"splatUV\": [8, 8, 0, 0] }},\n");
        s.Append($"      {{ \"splatTexture\": {Ref("dirt.png")}, \"splatUV\": [12, 12, 0, 0] }}\n");
        s.Append("    ] },\n");
        s.Append("    \"terrainLayers\": [ { \"layerPath\": \"Terrain\", \"drawDrivenType\": \"GPUDriven\", ");
        s.Append($"\"splatIdTexture\": {Ref("splat_id.png")}, \"splatControlTexture\": {Ref("splat_control.png")} }} ],\n");
        s.Append($"    \"detailLayers\": {WorldDetails.LayersJson()},\n");
        s.Append("    \"patchBakeInfos\": [\n");
        var infos = BakeInfos(heights);
        for (var i = 0; i < infos.Count; i++)
        {
            var (flag, min, max) = infos[i];
            s.Append(FormattableString.Invariant($"      {{ \"keywordFlag\": {flag}, \"heightOS\": [{min:0.###}, {max:0.###}] }}"));
            s.Append(i + 1 < infos.Count ? ",\n" : "\n");
        }
        s.Append("    ],\n");
        s.Append($"    \"heightmap\": {{\n      \"heightmapResolution\": {Resolution},\n      \"normalmap\": {Ref("normal.png")},\n      \"heights\": [");
        for (var i = 0; i < heights.Length; i++)
        {
            if (i % Resolution == 0)
                s.Append("\n        ");
            s.Append(Text(heights[i]));
            if (i + 1 < heights.Length)
                s.Append(',');
        }
        s.Append("\n      ]\n    }\n  }\n}\n");
        return s.ToString();
    }

    private static (byte, byte, byte, byte) Noise3(int x, int y, int salt, (int r, int g, int b) basis, int spread)
    {
        var n = (Fbm(x / 8f + salt * 17f, y / 8f, tile: SplatSize / 8) - 0.5f) * spread;
        return (Byte(basis.r + n), Byte(basis.g + n), Byte(basis.b + n * 0.8f), 255);
    }

    private static (byte, byte, byte, byte) RockNormal(int x, int y)
    {
        float Bump(int bx, int by) => Fbm((bx & (SplatSize - 1)) / 8f + 34f, (by & (SplatSize - 1)) / 8f, tile: SplatSize / 8);
        var n = Vector3.Normalize(new Vector3((Bump(x - 1, y) - Bump(x + 1, y)) * 4f, (Bump(x, y - 1) - Bump(x, y + 1)) * 4f, 1f));
        return (Unorm(n.X), Unorm(n.Y), Unorm(n.Z), 255);
    }

    private static byte Unorm(float v) => Byte((v * 0.5f + 0.5f) * 255f);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    private static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Four octaves of value noise in 0..1; with <paramref name="tile"/> the first octave repeats every tile cells.</summary>
    private static float Fbm(float x, float y, int tile = 0)
    {
        float sum = 0f, amplitude = 0.5f, total = 0f;
        for (var o = 0; o < 4; o++)
        {
            var period = tile > 0 ? tile << o : 0;
            sum += amplitude * Value(x * (1 << o), y * (1 << o), o, period);
            total += amplitude;
            amplitude *= 0.5f;
        }
        return sum / total;
    }

    private static float Value(float x, float y, int octave, int period)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float C(int cx, int cy) => Hash(period > 0 ? Mod(cx, period) : cx, period > 0 ? Mod(cy, period) : cy, octave) / 65535f;
        var a = C(x0, y0) + (C(x0 + 1, y0) - C(x0, y0)) * fx;
        var b = C(x0, y0 + 1) + (C(x0 + 1, y0 + 1) - C(x0, y0 + 1)) * fx;
        return a + (b - a) * fy;
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;

    private static int Hash(int x, int y, int salt)
    {
        unchecked
        {
            var h = (uint)(x * 73856093) ^ (uint)(y * 19349663) ^ (uint)(salt * 83492791) ^ (uint)Seed;
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            return (int)(h & 0xFFFF);
        }
    }

    internal static byte[] Utf8(string text) => new UTF8Encoding(false).GetBytes(text);

    internal static byte[] Png(int width, int height, Func<int, int, (byte r, byte g, byte b, byte a)> texel)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = texel(x, y);
                var i = (y * width + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, a);
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
