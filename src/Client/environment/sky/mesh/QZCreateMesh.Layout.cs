/*
 * Lays out the positions and triangle indices of the subdivided octahedron that Create turns into
 * a sphere, and later splits its seams. LayOctahedron fills lists that Create has sized exactly,
 * moving three cursors through Row: v is the next vertex, vBottom the ring below and t the next
 * index slot. The positions still lie on flat faces then; Create normalises them and sets tangents
 * before CopySeamVertices, which copies both. MeshData is passed by value, but its lists are
 * shared, so writes reach the caller.
 */
using System.Numerics;

public static partial class QZCreateMesh
{
    private static readonly Vector3 Nadir = -Vector3.UnitY;
    private static readonly Vector3 Zenith = Vector3.UnitY;

    /// <summary>Writes the octahedron's rows from the nadir up, strip by strip, into the presized lists by index.</summary>
    private static void LayOctahedron(MeshData data, int s)
    {
        var vertices = data.Vertices;
        // One pole vertex per quadrant, because SetTangents gives each of the first four and last
        // four vertices its own diagonal tangent.
        for (var i = 0; i < 4; i++)
            vertices[i] = Nadir;
        int v = 4, vBottom = 0, t = 0;
        // Ring d has 4d + 1 vertices. With s = 1 the second loop does not run, and 4 + 5 + 4 = 13
        // vertices match VertexCountBeforeSeams(1).
        for (var d = 1; d <= s; d++)
            Row(data, d, s, Nadir, ref v, ref vBottom, ref t);
        for (var d = s - 1; d >= 1; d--)
            Row(data, d, s, Zenith, ref v, ref vBottom, ref t);
        for (var i = 0; i < 4; i++)
        {
            Put(data.Triangles, t, vBottom + i, v + i, vBottom + i + 1);
            t += 3;
            vertices[v + i] = Zenith;
        }
    }

    /// <summary>One ring of the lower (from the nadir) or upper (from the zenith) half, with the strips below it.</summary>
    private static void Row(MeshData data, int d, int s, Vector3 pole, ref int v, ref int vBottom, ref int t)
    {
        var upper = pole == Zenith;
        var f = (float)d / s;
        var from = Lerp(pole, directions[3], f);
        // The ring starts and ends on directions[3], so its first and last vertices share a
        // position but not an index.
        data.Vertices[v++] = from;
        foreach (var direction in directions)
        {
            var to = Lerp(pole, direction, f);
            // The strip refers to vertices from v on, which VertexLine writes just afterwards; v -
            // 1 is the quadrant's starting corner.
            t = upper ? UpperStrip(data.Triangles, d, v, vBottom, t) : LowerStrip(data.Triangles, d, v, vBottom, t);
            v = VertexLine(data.Vertices, from, to, d, v);
            // Skips one quadrant of the ring below: d + 1 segments in the upper half, d - 1 in the
            // lower, or 1 at the first ring, where each quadrant has its own nadir.
            vBottom += upper ? d + 1 : d < 2 ? 1 : d - 1;
            from = to;
        }
        vBottom = v - 4 * d - 1;
    }

    private static Vector3 Lerp(Vector3 a, Vector3 b, float f) => Vector3.Lerp(a, b, Math.Clamp(f, 0f, 1f));

    private static int VertexLine(List<Vector3> vertices, Vector3 from, Vector3 to, int d, int v)
    {
        for (var k = 1; k <= d; k++)
            vertices[v++] = Lerp(from, to, (float)k / d);
        return v;
    }

    /// <summary>
    /// Emits 2d - 1 triangles. For s = 2 and d = 2 the first quadrant has vTop = 10 and vBottom =
    /// 4, giving (4, 9, 10), (4, 10, 5) and (5, 10, 11).
    /// </summary>
    private static int LowerStrip(List<int> triangles, int d, int vTop, int vBottom, int t)
    {
        for (var i = 1; i < d; i++)
        {
            Put(triangles, t, vBottom, vTop - 1, vTop);
            Put(triangles, t + 3, vBottom, vTop, vBottom + 1);
            t += 6;
            vTop++;
            vBottom++;
        }
        Put(triangles, t, vBottom, vTop - 1, vTop);
        return t + 3;
    }

    /// <summary>
    /// Emits 2d + 1 triangles, since the ring below has one segment more per quadrant than this
    /// one.
    /// </summary>
    private static int UpperStrip(List<int> triangles, int d, int vTop, int vBottom, int t)
    {
        Put(triangles, t, vBottom, vTop - 1, vBottom + 1);
        t += 3;
        for (var i = 0; i < d; i++)
        {
            Put(triangles, t, vTop - 1, vTop, vBottom + 1);
            Put(triangles, t + 3, vBottom + 1, vTop, vBottom + 2);
            t += 6;
            vTop++;
            vBottom++;
        }
        return t;
    }

    private static void Put(List<int> triangles, int at, int a, int b, int c)
    {
        triangles[at] = a;
        triangles[at + 1] = b;
        triangles[at + 2] = c;
    }

    /// <summary>
    /// Gives every triangle corner on an axis plane its own vertex, with its normal nudged towards the triangle's other
    /// corners, so that its texture coordinate falls on its own triangle's side of a wrap.
    /// </summary>
    private static void CopySeamVertices(MeshData data)
    {
        var shared = new List<SharedTriangle>();
        var tris = data.Triangles;
        for (var i = 0; i < tris.Count; i += 3)
        {
            var entry = new SharedTriangle
            {
                Index = i,
                A = tris[i], AShared = OnAxisPlane(data.Vertices[tris[i]]),
                B = tris[i + 1], BShared = OnAxisPlane(data.Vertices[tris[i + 1]]),
                C = tris[i + 2], CShared = OnAxisPlane(data.Vertices[tris[i + 2]]),
            };
            if (entry.AShared || entry.BShared || entry.CShared)
                shared.Add(entry);
        }
        foreach (var entry in shared)
        {
            if (entry.AShared)
                CopyCorner(data, entry.Index, entry.A, entry.B, entry.C);
            if (entry.BShared)
                CopyCorner(data, entry.Index + 1, entry.B, entry.A, entry.C);
            if (entry.CShared)
                CopyCorner(data, entry.Index + 2, entry.C, entry.A, entry.B);
        }
    }

    /// <summary>
    /// Exact comparison works because interpolating between axis points and scaling to unit length
    /// both keep a zero component at zero.
    /// </summary>
    private static bool OnAxisPlane(Vector3 p) => p.X == 0f || p.Y == 0f || p.Z == 0f;

    /// <summary>
    /// No triangle crosses an axis plane, so the sign of the averaged offset tells the triangle's
    /// side. In Panorama mode at z = 1, a nudged x of 1e-4 gives u of about -0.000016, wrapped to
    /// 0.99998, while -1e-4 gives 0.000016.
    /// </summary>
    private static void CopyCorner(MeshData data, int index, int vertex, int other1, int other2)
    {
        var p = data.Vertices[vertex];
        var towards = (data.Vertices[other1] - p + (data.Vertices[other2] - p)) / 2f;
        var normal = new Vector3(p.X + Nudge(towards.X), p.Y + Nudge(towards.Y), p.Z + Nudge(towards.Z));
        data.Triangles[index] = data.Vertices.Count;
        data.Vertices.Add(p);
        data.Normals.Add(normal);
        data.Tangents.Add(data.Tangents[vertex]);
        // Holds the slot only; Create then projects every coordinate from the normals, nudged ones
        // included.
        data.UV.Add(Vector2.Zero);
    }

    private static float Nudge(float towards) => towards > 0f ? 1e-4f : towards < 0f ? -1e-4f : 0f;
}
