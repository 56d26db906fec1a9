using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine;

/// <summary>The vertex of the effect meshes: world position, colour and texture coordinates.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct EffectVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv;

    public static readonly VertexAttributeDescriptor[] Layout =
    [
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2),
    ];
}

/// <summary>
/// The dynamic meshes an effect renderer builds for each camera that draws it (billboards and ribbons face the
/// camera), made again at most once per frame and per change of what they show. Main thread.
/// </summary>
internal sealed class CameraMeshes
{
    internal sealed class Entry
    {
        public Camera? camera;
        public Mesh mesh = null!;
        public int frame = -1;
        public int stamp = -1;
        public int indexPattern;
        public int indexCount;

        public Mesh Mesh => mesh;

        /// <summary>
        /// Writes <paramref name="vertices"/> and the first <paramref name="indexCount"/> of <paramref name="indices"/> as
        /// the mesh's one sub-mesh; the buffers grow by doubling and are never shrunk, so a steady effect allocates
        /// nothing. Indices that only depend on their count (quads, ribbons, copies of one mesh) name a non-zero
        /// <paramref name="pattern"/>: a prefix already written with it is not written again.
        /// </summary>
        public void Upload(ReadOnlySpan<EffectVertex> vertices, int[] indices, int indexCount, int pattern)
        {
            if (mesh.vertexCount < vertices.Length || mesh.vertexCount == 0)
                mesh.SetVertexBufferParams(Math.Max(Math.Max(vertices.Length, 4), mesh.vertexCount * 2), EffectVertex.Layout);
            if (mesh.IndexBufferLength < indexCount || mesh.IndexBufferLength == 0)
            {
                mesh.SetIndexBufferParams(Math.Max(Math.Max(indexCount, 6), mesh.IndexBufferLength * 2), IndexFormat.UInt32);
                this.indexCount = 0;
            }
            const MeshUpdateFlags quiet = MeshUpdateFlags.DontValidateIndices | MeshUpdateFlags.DontRecalculateBounds;
            mesh.SetVertexBufferData(vertices, 0, 0, quiet);
            if (pattern == 0 || pattern != indexPattern || this.indexCount < indexCount)
            {
                mesh.SetIndexBufferData(indices, 0, 0, indexCount, quiet);
                indexPattern = pattern;
                this.indexCount = pattern == 0 ? 0 : indexCount;
            }
            if (mesh.subMeshCount != 1)
                mesh.subMeshCount = 1;
            mesh.SetSubMesh(0, new SubMeshDescriptor(0, indexCount), quiet);
        }
    }

    private readonly List<Entry> entries = new();
    private readonly string meshName;

    public CameraMeshes(string meshName) => this.meshName = meshName;

    /// <summary>
    /// The mesh for <paramref name="camera"/>; <paramref name="build"/> fills it when the frame or
    /// <paramref name="stamp"/> changed since it was last made. Meshes of destroyed cameras are released here.
    /// </summary>
    public Mesh For<TState>(Camera? camera, int stamp, TState state, Action<TState, Camera?, Entry> build)
    {
        var entry = Find(camera);
        if (entry.frame != Time.frameCount || entry.stamp != stamp)
        {
            entry.frame = Time.frameCount;
            entry.stamp = stamp;
            build(state, camera, entry);
        }
        return entry.mesh;
    }

    private Entry Find(Camera? camera)
    {
        Entry? found = null;
        for (var i = 0; i < entries.Count; i++)
        {
            var m = entries[i];
            if (!Object.IsAlive(m.mesh) || (m.camera is not null && !Object.IsAlive(m.camera)))
            {
                if (Object.IsAlive(m.mesh))
                    Object.DestroyImmediate(m.mesh);
                entries.RemoveAt(i--);
                continue;
            }
            if (ReferenceEquals(m.camera, camera))
                found = m;
        }
        if (found is null)
        {
            found = new Entry { camera = camera, mesh = new Mesh { name = meshName, hideFlags = HideFlags.HideAndDontSave } };
            found.mesh.MarkDynamic();
            entries.Add(found);
        }
        return found;
    }

    public void Release()
    {
        foreach (var m in entries)
        {
            if (Object.IsAlive(m.mesh))
                Object.DestroyImmediate(m.mesh);
        }
        entries.Clear();
    }
}
