/*
 * Builds a dome around the +Y pole, one pole vertex and then rings running down to just below the
 * horizon. Either property calls Build, which makes both meshes in one go and returns early once
 * they exist. The two have the same positions and texture coordinates, but opposite normals and
 * reversed triangle winding. Callers get the shared instance, so a change made to it reaches its
 * other users.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The sky's shared hemisphere, facing inward (<see cref="hemisphere"/>) and outward (<see cref="hemisphereInv"/>),
/// built together on first use and kept for the process. Main thread.
/// </summary>
public static class QZProceduralMesh
{
    private const int Rings = 33;
    private const int Columns = 49;
    /// <summary>
    /// 1 + 33 * 49 = 1618: vertex 0 is the pole, and ring i, column j sits at 1 + 49 * i + j.
    /// </summary>
    private const int VertexCount = 1 + Rings * Columns;
    // Just below the horizon, so the dome's rim hides behind distant ground.
    private const float LastRingAngle = 1.586663f;

    private static Mesh? inward;
    private static Mesh? outward;

    public static Mesh hemisphere
    {
        get
        {
            Build();
            return inward!;
        }
    }

    public static Mesh hemisphereInv
    {
        get
        {
            Build();
            return outward!;
        }
    }

    private static void Build()
    {
        if (inward is not null && outward is not null)
            return;
        var vertices = new Vector3[VertexCount];
        var uv = new Vector2[VertexCount];
        vertices[0] = Vector3.UnitY;
        uv[0] = new Vector2(0.5f, 0.5f);
        for (var i = 0; i < Rings; i++)
        {
            var a = i + 1;
            var theta = a * LastRingAngle / Rings;
            // Works out to a / 66, so the last ring (a = 33) lies at 0.5, the edge of the texture.
            var radius = a * (MathF.PI / 2f) / Rings / MathF.PI;
            for (var j = 0; j < Columns; j++)
            {
                // The last column repeats angle 0 exactly instead of a rounded full turn, so the
                // seam closes without a gap.
                var phi = j == Columns - 1 ? 0f : j * 2f * MathF.PI / (Columns - 1);
                var v = 1 + Columns * i + j;
                vertices[v] = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                uv[v] = new Vector2(0.5f, 0.5f) + radius * new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            }
        }
        var inNormals = new Vector3[VertexCount];
        var outNormals = new Vector3[VertexCount];
        for (var v = 0; v < VertexCount; v++)
        {
            outNormals[v] = SafeNormalize(vertices[v]);
            inNormals[v] = -outNormals[v];
        }
        // The 48 fan triangles and 32 * 48 quads fill 9360 of the 9708 entries; the rest stay 0
        // and give triangles without area.
        var inIndices = new int[6 * VertexCount];
        var outIndices = new int[6 * VertexCount];
        var t = 0;
        for (var j = 2; j <= Columns; j++)
        {
            Put(inIndices, t, 0, j - 1, j);
            Put(outIndices, t, j, j - 1, 0);
            t += 3;
        }
        for (var q = 0; q < Rings - 1; q++)
        {
            // Here a runs over columns 1 to 48 of ring q + 1; a - 49 is the same column one ring
            // nearer the pole, a - 50 the column before that. For q = 0 the first quad joins 51,
            // 2, 1 and 50. These literals hold only while Columns is 49.
            for (var a = Columns * q + 51; a <= Columns * q + 98; a++)
            {
                Put(inIndices, t, a, a - 49, a - 50);
                Put(inIndices, t + 3, a - 1, a, a - 50);
                Put(outIndices, t, a - 50, a - 49, a);
                Put(outIndices, t + 3, a - 50, a, a - 1);
                t += 6;
            }
        }
        inward = Make("procedurally_created_hemisphere", vertices, inNormals, uv, inIndices);
        outward = Make("procedurally_created_inverted_hemisphere", vertices, outNormals, uv, outIndices);
    }

    private static void Put(int[] indices, int at, int a, int b, int c)
    {
        indices[at] = a;
        indices[at + 1] = b;
        indices[at + 2] = c;
    }

    private static Mesh Make(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] indices)
    {
        var mesh = new Mesh { name = name, vertices = vertices, normals = normals, uv = uv };
        mesh.SetTriangles(indices, 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    internal static Vector3 SafeNormalize(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}
