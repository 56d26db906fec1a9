using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The mesh builder UI graphics fill when they rebuild: vertices (position, colour, four uv sets, normal, tangent) and
/// triangle indices, with helpers for quads and for triangle streams (three vertices per triangle, six per quad), the
/// form mesh effects rewrite. Main thread; the graphic rebuild reuses one builder.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    private static readonly Vector4 defaultTangent = new(1f, 0f, 0f, -1f);
    private static readonly Vector3 defaultNormal = -Vector3.UnitZ;

    private readonly List<UIVertex> vertices = new();
    private readonly List<int> indices = new();

    public VertexHelper()
    {
    }

    /// <summary>A builder filled from a mesh (positions, colours, uv0 and uv1, normals, tangents, triangles of submesh 0).</summary>
    public VertexHelper(Mesh m)
    {
        ArgumentNullException.ThrowIfNull(m);
        var positions = m.vertices;
        var colors = m.colors32;
        var uv0 = m.uv;
        var uv1 = m.uv2;
        var normals = m.normals;
        var tangents = m.tangents;
        for (var i = 0; i < positions.Length; i++)
        {
            AddVert(positions[i], i < colors.Length ? colors[i] : new Color32(255, 255, 255, 255),
                i < uv0.Length ? new Vector4(uv0[i], 0f, 0f) : Vector4.Zero, i < uv1.Length ? new Vector4(uv1[i], 0f, 0f) : Vector4.Zero,
                i < normals.Length ? normals[i] : defaultNormal, i < tangents.Length ? tangents[i] : defaultTangent);
        }
        if (m.subMeshCount > 0)
            indices.AddRange(m.GetIndices(0));
    }

    public int currentVertCount => vertices.Count;

    public int currentIndexCount => indices.Count;

    internal List<UIVertex> Vertices => vertices;

    internal List<int> Indices => indices;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    public void Dispose() => Clear();

    /// <summary>Copies vertex <paramref name="i"/> into <paramref name="vertex"/>.</summary>
    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => vertices[i] = vertex;

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector4 uv2, Vector4 uv3, Vector3 normal, Vector4 tangent) =>
        vertices.Add(new UIVertex { position = position, color = color, uv0 = uv0, uv1 = uv1, uv2 = uv2, uv3 = uv3, normal = normal, tangent = tangent });

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent) =>
        AddVert(position, color, uv0, uv1, Vector4.Zero, Vector4.Zero, normal, tangent);

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) =>
        AddVert(position, color, uv0, Vector4.Zero, defaultNormal, defaultTangent);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(position, color, new Vector4(uv0, 0f, 0f));

    public void AddVert(UIVertex v) => vertices.Add(v);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        indices.Add(idx0);
        indices.Add(idx1);
        indices.Add(idx2);
    }

    /// <summary>Adds four vertices as a quad: triangles (0, 1, 2) and (2, 3, 0) of the four.</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        var start = vertices.Count;
        for (var i = 0; i < 4; i++)
            vertices.Add(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds vertices and their indices (relative to the first added vertex).</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        ArgumentNullException.ThrowIfNull(verts);
        ArgumentNullException.ThrowIfNull(indices);
        var start = vertices.Count;
        vertices.AddRange(verts);
        foreach (var index in indices)
            this.indices.Add(start + index);
    }

    /// <summary>Adds a triangle stream: every three vertices form a triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        var start = vertices.Count;
        vertices.AddRange(verts);
        for (var i = 0; i + 2 < verts.Count; i += 3)
            AddTriangle(start + i, start + i + 1, start + i + 2);
    }

    /// <summary>Fills <paramref name="stream"/> (cleared first) with one vertex per index: the mesh as a triangle stream.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        if (stream.Capacity < indices.Count)
            stream.Capacity = indices.Count;
        foreach (var index in indices)
            stream.Add(vertices[index]);
    }

    /// <summary>Writes the builder into a mesh (uv sets keep their first two components there).</summary>
    public void FillMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (vertices.Count >= 65000)
            throw new ArgumentException("Mesh can not have more than 65000 vertices");
        mesh.Clear();
        var count = vertices.Count;
        var positions = new Vector3[count];
        var colors = new Color32[count];
        var uv0 = new Vector2[count];
        var uv1 = new Vector2[count];
        var normals = new Vector3[count];
        var tangents = new Vector4[count];
        for (var i = 0; i < count; i++)
        {
            var v = vertices[i];
            positions[i] = v.position;
            colors[i] = v.color;
            uv0[i] = new Vector2(v.uv0.X, v.uv0.Y);
            uv1[i] = new Vector2(v.uv1.X, v.uv1.Y);
            normals[i] = v.normal;
            tangents[i] = v.tangent;
        }
        mesh.vertices = positions;
        mesh.colors32 = colors;
        mesh.uv = uv0;
        mesh.uv2 = uv1;
        mesh.normals = normals;
        mesh.tangents = tangents;
        mesh.SetTriangles(indices, 0);
        mesh.RecalculateBounds();
    }
}
