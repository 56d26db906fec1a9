using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A dynamic mesh that takes a canvas draw list: the list's vertices (as <see cref="UIVertex"/>, every channel at its
/// attribute location) and indices, and one sub-mesh per draw call. Its vertex and index buffers only grow (doubling),
/// so a list that keeps its size uploads without new buffers. The mesh is made again when a runtime reset destroyed
/// it. Main thread.
/// </summary>
internal sealed class CanvasMeshBuffer
{
    private readonly string meshName;

    // What the mesh holds since the last fill, to write only what changed.
    private UIVertex[] shadowVertices = [];
    private int shadowVertexCount;
    private int[] shadowIndices = [];
    private int shadowIndexCount;
    private Mesh? mesh;
    private CanvasDrawList? filledList;
    private int filledVersion;
    private int vertexCapacity;
    private int indexCapacity;

    public CanvasMeshBuffer(string meshName) => this.meshName = meshName;

    /// <summary>Vertices the last <see cref="Fill"/> wrote to the mesh (for benchmarks).</summary>
    internal int lastWrittenVertexCount { get; private set; }

    /// <summary>The mesh as last filled; null before the first fill or after <see cref="Release"/>.</summary>
    public Mesh? Mesh => Object.IsAlive(mesh) ? mesh : null;

    /// <summary>
    /// Copies <paramref name="list"/> into the mesh and describes sub-mesh d as draw call d's index range (the mesh has
    /// exactly one sub-mesh per draw call). Only what differs from the last fill is written: the same list not refilled
    /// since is not even compared, an unchanged list touches nothing, and a changed element rewrites the vertex range
    /// from its first to its last differing vertex. Bounds are left alone; callers that cull set them.
    /// </summary>
    public Mesh Fill(CanvasDrawList list)
    {
        lastWrittenVertexCount = 0;
        if (IsFilledFrom(list))
            return mesh!;
        var target = EnsureMesh();
        var vertexCount = list.vertices.Count;
        var indexCount = list.indices.Count;
        if (indexCount > indexCapacity)
        {
            indexCapacity = Grow(indexCapacity, indexCount);
            target.SetIndexBufferParams(indexCapacity, IndexFormat.UInt32);
            ForgetIndices();
        }
        if (vertexCount > vertexCapacity)
        {
            vertexCapacity = Grow(vertexCapacity, vertexCount);
            target.SetVertexBufferParams(vertexCapacity, UIVertex.VertexLayout);
            ForgetVertices();
        }
        WriteVertices(target, CollectionsMarshal.AsSpan(list.vertices));
        WriteIndices(target, CollectionsMarshal.AsSpan(list.indices));
        var calls = list.drawCalls;
        const MeshUpdateFlags quiet = MeshUpdateFlags.DontValidateIndices | MeshUpdateFlags.DontRecalculateBounds;
        // Shrinking drops the last sub-meshes' indices from the buffer, so they are emptied first.
        for (var d = calls.Count; d < target.subMeshCount; d++)
            target.SetSubMesh(d, new SubMeshDescriptor(0, 0), quiet);
        if (target.subMeshCount != calls.Count)
            target.subMeshCount = calls.Count;
        for (var d = 0; d < calls.Count; d++)
        {
            var range = new SubMeshDescriptor(calls[d].indexStart, calls[d].indexCount);
            var current = target.GetSubMesh(d);
            if (current.indexStart != range.indexStart || current.indexCount != range.indexCount || current.baseVertex != 0
                || current.topology != MeshTopology.Triangles)
                target.SetSubMesh(d, range, quiet);
        }
        filledList = list;
        filledVersion = list.contentVersion;
        return target;
    }

    /// <summary>True when the mesh holds <paramref name="list"/> as it is now (it was not refilled since).</summary>
    public bool IsFilledFrom(CanvasDrawList list) =>
        ReferenceEquals(filledList, list) && filledVersion == list.contentVersion && Object.IsAlive(mesh);

    private void WriteVertices(Mesh target, ReadOnlySpan<UIVertex> vertices)
    {
        var (first, end) = Changed(ref shadowVertices, ref shadowVertexCount, vertexCapacity, vertices);
        if (first < end)
            target.SetVertexBufferData(vertices[first..end], first, 0, MeshUpdateFlags.DontRecalculateBounds);
        lastWrittenVertexCount = end - first;
    }

    private void WriteIndices(Mesh target, ReadOnlySpan<int> indices)
    {
        var (first, end) = Changed(ref shadowIndices, ref shadowIndexCount, indexCapacity, indices);
        if (first < end)
            target.SetIndexBufferData(shadowIndices, first, first, end - first, MeshUpdateFlags.DontValidateIndices);
    }

    /// <summary>
    /// The range of <paramref name="items"/> that differs from the shadow copy of the last fill, from the first to the
    /// last differing element (to the end when the count changed); the shadow copy takes the new items.
    /// </summary>
    private static (int first, int end) Changed<T>(ref T[] shadow, ref int shadowCount, int capacity, ReadOnlySpan<T> items)
        where T : unmanaged
    {
        if (items.Length == 0)
            return (0, 0);
        if (shadow.Length < capacity)
            Array.Resize(ref shadow, capacity);
        var known = shadow.AsSpan(0, Math.Min(shadowCount, items.Length));
        var first = MemoryMarshal.AsBytes(known).CommonPrefixLength(MemoryMarshal.AsBytes(items[..known.Length])) / Unsafe.SizeOf<T>();
        var end = items.Length;
        if (end == shadowCount)
        {
            while (end > first && MemoryMarshal.AsBytes(known.Slice(end - 1, 1)).SequenceEqual(MemoryMarshal.AsBytes(items.Slice(end - 1, 1))))
                end--;
        }
        shadowCount = items.Length;
        if (first < end)
            items[first..end].CopyTo(shadow.AsSpan(first));
        return (first, end);
    }

    private void ForgetVertices()
    {
        shadowVertexCount = 0;
        filledList = null;
    }

    private void ForgetIndices()
    {
        shadowIndexCount = 0;
        filledList = null;
    }

    /// <summary>Destroys the mesh.</summary>
    public void Release()
    {
        if (Object.IsAlive(mesh))
            Object.DestroyImmediate(mesh);
        mesh = null;
        vertexCapacity = 0;
        indexCapacity = 0;
        ForgetVertices();
        ForgetIndices();
    }

    private Mesh EnsureMesh()
    {
        if (Object.IsAlive(mesh))
            return mesh;
        mesh = new Mesh { name = meshName, hideFlags = HideFlags.HideAndDontSave };
        mesh.MarkDynamic();
        vertexCapacity = 0;
        indexCapacity = 0;
        ForgetVertices();
        ForgetIndices();
        return mesh;
    }

    private static int Grow(int capacity, int needed)
    {
        var next = Math.Max(64, capacity);
        while (next < needed)
            next *= 2;
        return next;
    }
}
