using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Unit spheres from a subdivided octahedron, with one of eight texture layouts. Each <see cref="Create"/> makes a new
/// mesh the caller owns. Main thread.
/// </summary>
public static partial class QZCreateMesh
{
    /// <summary>The four horizontal axes, in the order the octahedron's quadrants are laid out.</summary>
    public static readonly Vector3[] directions = [-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ];

    private const float Diagonal = 0.70710677f;

    /// <summary>A sphere of 8 × 4^resolution triangles (resolution clamped to 0..6), named <paramref name="name"/> followed by the mode's name.</summary>
    public static Mesh Create(string name, int resolution, UVMode uvMode)
    {
        if (resolution < 0)
        {
            resolution = 0;
            Debug.LogWarning("Sphere subdivisions increased to minimum, which is 0.");
        }
        else if (resolution > 6)
        {
            resolution = 6;
            Debug.LogWarning("Sphere subdivisions decreased to maximum, which is 6.");
        }
        var s = 1 << resolution;
        var n = VertexCountBeforeSeams(s);
        var data = new MeshData
        {
            Mesh = new Mesh { name = name + uvMode },
            Vertices = Presized(n, Vector3.Zero),
            Normals = Presized(n, Vector3.Zero),
            Tangents = Presized(n, Vector4.Zero),
            UV = Presized(n, Vector2.Zero),
            Triangles = Presized(24 * s * s, 0),
        };
        LayOctahedron(data, s);
        Normalize(data);
        SetTangents(data, n);
        CopySeamVertices(data);
        for (var i = 0; i < data.Normals.Count; i++)
            data.UV[i] = Project(data.Normals[i], uvMode);
        var mesh = data.Mesh;
        if (data.Vertices.Count > ushort.MaxValue)
            mesh.indexFormat = IndexFormat.UInt32;
        mesh.SetVertices(data.Vertices);
        mesh.SetNormals(data.Normals);
        mesh.SetTangents(data.Tangents);
        mesh.SetUVs(0, data.UV);
        mesh.SetTriangles(data.Triangles, 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>v + 1 below 0, v − 1 above 1, else v.</summary>
    public static float WrapFloat(float v) => v < 0f ? v + 1f : v > 1f ? v - 1f : v;

    /// <summary>
    /// How far a ray runs inside a sphere (centre in xyz, squared radius in w) within <paramref name="rayLength"/>, and
    /// how far it runs before entering; true when the part inside is longer than 1e-4.
    /// </summary>
    public static bool RaySphereIntersect(Vector3 rayOrigin, Vector3 rayDirection, float rayLength, Vector4 spherePosition,
        out float intersectAmount, out float distanceToSphere)
    {
        var o = rayOrigin - new Vector3(spherePosition.X, spherePosition.Y, spherePosition.Z);
        var b = Vector3.Dot(rayDirection, o);
        var c = Vector3.Dot(o, o) - spherePosition.W;
        var d = MathF.Sqrt(MathF.Max(b * b - c, 0f));
        distanceToSphere = Math.Clamp(-b - d, 0f, rayLength);
        var far = Math.Clamp(d - b, 0f, rayLength);
        intersectAmount = far - distanceToSphere;
        return intersectAmount > 1e-4f;
    }

    /// <summary>Vertices of the octahedron sphere with <paramref name="s"/> segments an edge, before the seam copies.</summary>
    internal static int VertexCountBeforeSeams(int s) => 4 * (s + 1) * (s + 1) - 6 * s + 3;

    private static List<T> Presized<T>(int count, T value)
    {
        var list = new List<T>(count);
        for (var i = 0; i < count; i++)
            list.Add(value);
        return list;
    }

    private static void Normalize(MeshData data)
    {
        for (var i = 0; i < data.Vertices.Count; i++)
        {
            var unit = QZProceduralMesh.SafeNormalize(data.Vertices[i]);
            data.Vertices[i] = unit;
            data.Normals[i] = unit;
        }
    }

    private static void SetTangents(MeshData data, int n)
    {
        for (var i = 0; i < data.Vertices.Count; i++)
        {
            var v = data.Vertices[i];
            var h = QZProceduralMesh.SafeNormalize(new Vector3(v.X, 0f, v.Z));
            data.Tangents[i] = new Vector4(-h.Z, 0f, h.X, -1f);
        }
        // The poles have no horizontal direction of their own: each quadrant's copy points along its diagonal.
        Vector4[] poles =
        [
            new(-Diagonal, 0f, -Diagonal, -1f), new(Diagonal, 0f, -Diagonal, -1f),
            new(Diagonal, 0f, Diagonal, -1f), new(-Diagonal, 0f, Diagonal, -1f),
        ];
        for (var i = 0; i < 4; i++)
        {
            data.Tangents[i] = poles[i];
            data.Tangents[n - 4 + i] = poles[i];
        }
    }

    private static Vector2 Project(Vector3 normal, UVMode mode)
    {
        var (x, y, z) = (normal.X, normal.Y, normal.Z);
        Vector2 uv;
        switch (mode)
        {
            case UVMode.Sphere:
                uv = new Vector2(MathF.Atan2(x, z) / (-2f * MathF.PI), MathF.Asin(Math.Clamp(y, -1f, 1f)) / MathF.PI + 0.5f);
                break;
            case UVMode.Panorama:
                uv = new Vector2(MathF.Atan2(x, z) / (-2f * MathF.PI), Math.Clamp(y, 0f, 1f));
                break;
            case UVMode.PanoramaMirrorDown:
                uv = new Vector2(MathF.Atan2(x, z) / (-2f * MathF.PI), MathF.Abs(y));
                break;
            case UVMode.Dome:
                uv = Dome(x, MathF.Max(y, 0f), z);
                break;
            case UVMode.DomeMirrorDown:
                uv = Dome(x, MathF.Abs(y), z);
                break;
            case UVMode.DomeDouble:
                uv = Dome(x, MathF.Abs(y), z);
                uv.X = y >= 0f ? (uv.X + 1f) / 2f : uv.X / 2f;
                break;
            case UVMode.FishEyeMirrored:
                uv = FishEye(x, y, MathF.Atan2(MathF.Sqrt(x * x + y * y), MathF.Abs(z)) / MathF.PI);
                break;
            case UVMode.FishEye360:
                uv = FishEye(x, y, MathF.Atan2(MathF.Sqrt(x * x + y * y), z) / (2f * MathF.PI));
                break;
            default:
                throw new ArgumentException("Invalid uv mode: " + mode, nameof(mode));
        }
        return new Vector2(WrapFloat(uv.X), WrapFloat(uv.Y));
    }

    private static Vector2 Dome(float x, float up, float z)
    {
        var theta = MathF.Atan2(MathF.Sqrt(x * x + z * z), up) / MathF.PI;
        var phi = MathF.Atan2(z, x);
        return new Vector2(theta * MathF.Cos(phi) + 0.5f, theta * MathF.Sin(phi) + 0.5f);
    }

    private static Vector2 FishEye(float x, float y, float psi)
    {
        var chi = MathF.Atan2(y, x);
        return new Vector2(psi * MathF.Cos(chi) + 0.5f, psi * MathF.Sin(chi) + 0.5f);
    }
}
