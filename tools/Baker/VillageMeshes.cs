using System.Globalization;
using System.Numerics;
using System.Text;

namespace Baker;

/// <summary>
/// The village's level meshes, each made of grids of quads so that a level's triangle count is exact: the full grid,
/// half of its rows, and half of its rows and columns (a quarter of the triangles). Unit sized; the scene scales them.
/// </summary>
public static class VillageMeshes
{
    /// <summary>Columns and rows of a grid at each level: full, half, a quarter of the triangles.</summary>
    public static (int columns, int rows) Grid(int level, int columns, int rows) => level switch
    {
        0 => (columns, rows),
        1 => (columns, rows / 2),
        _ => (columns / 2, rows / 2),
    };

    /// <summary>The mesh of a kind at a level; <paramref name="seed"/> picks the lumps of rocks and crowns.</summary>
    public static Mesh Make(string kind, int level, int seed) => kind switch
    {
        "walls" => Box(level),
        "roof" => Roof(level),
        "trunk" => Lathe(level, 12, 4, (_, v) => (0.5f, v), new Vector3(0, 0.5f, 0), seed, 0f),
        "crown" => Lathe(level, 16, 8, (_, v) => (MathF.Sin(MathF.PI * v) * (1.1f - 0.6f * v) * 0.5f, v), new Vector3(0, 0.45f, 0), seed, 0.12f),
        "rock" => Lathe(level, 16, 8, (_, v) => (MathF.Sin(MathF.PI * v) * 0.42f, v), new Vector3(0, 0.5f, 0), seed, 0.18f),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such village mesh"),
    };

    /// <summary>A unit box on the ground (x, z in -0.5..0.5, y in 0..1); every face a grid of 4 × 4 quads at level 0.</summary>
    private static Mesh Box(int level)
    {
        var (columns, rows) = Grid(level, 4, 4);
        var mesh = new Mesh(new Vector3(0, 0.5f, 0));
        // Each face: its origin and the two edges its grid spans.
        (Vector3 origin, Vector3 u, Vector3 v)[] faces =
        [
            (new(-0.5f, 0, -0.5f), Vector3.UnitX, Vector3.UnitY),
            (new(0.5f, 0, 0.5f), -Vector3.UnitX, Vector3.UnitY),
            (new(0.5f, 0, -0.5f), Vector3.UnitZ, Vector3.UnitY),
            (new(-0.5f, 0, 0.5f), -Vector3.UnitZ, Vector3.UnitY),
            (new(-0.5f, 1, -0.5f), Vector3.UnitX, Vector3.UnitZ),
            (new(-0.5f, 0, 0.5f), Vector3.UnitX, -Vector3.UnitZ),
        ];
        foreach (var (origin, u, v) in faces)
            mesh.AddGrid(columns, rows, (s, t) => origin + u * s + v * t);
        return mesh;
    }

    /// <summary>A unit pyramid (base x, z in -0.5..0.5 at y 0, apex at y 1); each side a grid of 4 × 4 quads at level 0.</summary>
    private static Mesh Roof(int level)
    {
        var (columns, rows) = Grid(level, 4, 4);
        var mesh = new Mesh(new Vector3(0, 0.25f, 0));
        var apex = new Vector3(0, 1, 0);
        Vector3[] corners = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)];
        for (var i = 0; i < 4; i++)
        {
            Vector3 a = corners[i], b = corners[(i + 1) % 4];
            // The top row meets at the apex: its upper triangles have no area but keep the counts exact.
            mesh.AddGrid(columns, rows, (s, t) => Vector3.Lerp(Vector3.Lerp(a, b, s), apex, t));
        }
        return mesh;
    }

    /// <summary>
    /// A surface of revolution of height 1 around the y axis: <paramref name="profile"/> gives the radius and height at
    /// (around, up); <paramref name="lumps"/> moves the radius by a seeded noise that closes around the axis.
    /// </summary>
    private static Mesh Lathe(int level, int around, int up, Func<float, float, (float r, float y)> profile, Vector3 centre, int seed, float lumps)
    {
        var (columns, rows) = Grid(level, around, up);
        var mesh = new Mesh(centre);
        mesh.AddGrid(columns, rows, (s, t) =>
        {
            var (r, y) = profile(s, t);
            var angle = s * MathF.Tau;
            r *= 1f + lumps * Lump(angle, t, seed);
            return new Vector3(r * MathF.Cos(angle), y, r * MathF.Sin(angle));
        });
        return mesh;
    }

    // A smooth noise in -1..1 that is the same at angle 0 and 2π, so the seam closes.
    private static float Lump(float angle, float t, int seed)
    {
        var a = seed * 1.7f;
        return 0.5f * MathF.Sin(2f * angle + a) * MathF.Cos(3f * t + a) + 0.5f * MathF.Sin(3f * angle - 2f * a + 5f * t);
    }

    /// <summary>Vertices, normals, UVs and triangles facing away from a centre the shape is star-shaped around.</summary>
    public sealed class Mesh(Vector3 centre)
    {
        public List<Vector3> Vertices { get; } = [];
        public List<Vector2> Uvs { get; } = [];
        public List<int> Triangles { get; } = [];

        public int TriangleCount => Triangles.Count / 3;

        /// <summary>A grid of columns × rows quads over (s, t) in 0..1, two triangles a quad, outward by the centre.</summary>
        public void AddGrid(int columns, int rows, Func<float, float, Vector3> at)
        {
            var first = Vertices.Count;
            for (var j = 0; j <= rows; j++)
            {
                for (var i = 0; i <= columns; i++)
                {
                    float s = (float)i / columns, t = (float)j / rows;
                    Vertices.Add(at(s, t));
                    Uvs.Add(new Vector2(s, t));
                }
            }
            for (var j = 0; j < rows; j++)
            {
                for (var i = 0; i < columns; i++)
                {
                    var a = first + j * (columns + 1) + i;
                    int b = a + 1, c = a + columns + 1, d = c + 1;
                    AddTriangle(a, b, d);
                    AddTriangle(a, d, c);
                }
            }
        }

        private void AddTriangle(int a, int b, int c)
        {
            Vector3 pa = Vertices[a], pb = Vertices[b], pc = Vertices[c];
            var outward = (pa + pb + pc) / 3f - centre;
            // The engine's front faces wind so that (b - a) × (c - a) points out.
            if (Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), outward) < 0f)
                (b, c) = (c, b);
            Triangles.Add(a);
            Triangles.Add(b);
            Triangles.Add(c);
        }

        /// <summary>Each vertex's normal: the area-weighted sum of its triangles', or away from the centre when they have none.</summary>
        public Vector3[] Normals()
        {
            var sums = new Vector3[Vertices.Count];
            for (var k = 0; k < Triangles.Count; k += 3)
            {
                int a = Triangles[k], b = Triangles[k + 1], c = Triangles[k + 2];
                var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
                sums[a] += n;
                sums[b] += n;
                sums[c] += n;
            }
            for (var i = 0; i < sums.Length; i++)
            {
                var n = sums[i].LengthSquared() > 1e-12f ? sums[i] : Vertices[i] - centre;
                sums[i] = Vector3.Normalize(n);
            }
            return sums;
        }

        /// <summary>The ".mesh.json" text, numbers rounded to five decimals.</summary>
        public string Json()
        {
            var json = new StringBuilder();
            json.Append("{\"vertices\": [");
            AppendRows(json, Vertices.Select(v => new[] { v.X, v.Y, v.Z }));
            json.Append("], \"normals\": [");
            AppendRows(json, Normals().Select(n => new[] { n.X, n.Y, n.Z }));
            json.Append("], \"uv\": [");
            AppendRows(json, Uvs.Select(u => new[] { u.X, u.Y }));
            json.Append("], \"triangles\": [");
            json.AppendJoin(", ", Triangles);
            json.Append("]}\n");
            return json.ToString();
        }

        private static void AppendRows(StringBuilder json, IEnumerable<float[]> rows)
        {
            var first = true;
            foreach (var row in rows)
            {
                json.Append(first ? "[" : ", [");
                first = false;
                json.AppendJoin(", ", row.Select(Number));
                json.Append(']');
            }
        }
    }

    /// <summary>A number as the files write it: at most five decimals, no negative zero, invariant culture.</summary>
    public static string Number(float value)
    {
        var rounded = MathF.Round(value, 5);
        return (rounded == 0f ? 0f : rounded).ToString("0.#####", CultureInfo.InvariantCulture);
    }
}
