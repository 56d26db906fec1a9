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
    private static int[] indexScratch = [];

    private readonly string meshName;
    private Mesh? mesh;
    private int vertexCapacity;
    private int indexCapacity;

    public CanvasMeshBuffer(string meshName) => this.meshName = meshName;

    /// <summary>The mesh as last filled; null before the first fill or after <see cref="Release"/>.</summary>
    public Mesh? Mesh => Object.IsAlive(mesh) ? mesh : null;

    /// <summary>
    /// Copies <paramref name="list"/> into the mesh and describes sub-mesh d as draw call d's index range (the mesh has
    /// exactly one sub-mesh per draw call). Bounds are left alone; callers that cull set them.
    /// </summary>
    public Mesh Fill(CanvasDrawList list)
    {
        var target = EnsureMesh();
        var vertexCount = list.vertices.Count;
        var indexCount = list.indices.Count;
        if (indexCount > indexCapacity)
        {
            indexCapacity = Grow(indexCapacity, indexCount);
            target.SetIndexBufferParams(indexCapacity, IndexFormat.UInt32);
        }
        if (vertexCount > vertexCapacity)
        {
            vertexCapacity = Grow(vertexCapacity, vertexCount);
            target.SetVertexBufferParams(vertexCapacity, UIVertex.VertexLayout);
        }
        if (vertexCount > 0)
            target.SetVertexBufferData<UIVertex>(CollectionsMarshal.AsSpan(list.vertices), 0, 0, MeshUpdateFlags.DontRecalculateBounds);
        if (indexCount > 0)
        {
            if (indexScratch.Length < indexCount)
                indexScratch = new int[indexCapacity];
            list.indices.CopyTo(indexScratch);
            target.SetIndexBufferData(indexScratch, 0, 0, indexCount, MeshUpdateFlags.DontValidateIndices);
        }
        var calls = list.drawCalls;
        const MeshUpdateFlags quiet = MeshUpdateFlags.DontValidateIndices | MeshUpdateFlags.DontRecalculateBounds;
        // Shrinking drops the last sub-meshes' indices from the buffer, so they are emptied first.
        for (var d = calls.Count; d < target.subMeshCount; d++)
            target.SetSubMesh(d, new SubMeshDescriptor(0, 0), quiet);
        if (target.subMeshCount != calls.Count)
            target.subMeshCount = calls.Count;
        for (var d = 0; d < calls.Count; d++)
            target.SetSubMesh(d, new SubMeshDescriptor(calls[d].indexStart, calls[d].indexCount), quiet);
        return target;
    }

    /// <summary>Destroys the mesh.</summary>
    public void Release()
    {
        if (Object.IsAlive(mesh))
            Object.DestroyImmediate(mesh);
        mesh = null;
        vertexCapacity = 0;
        indexCapacity = 0;
    }

    private Mesh EnsureMesh()
    {
        if (Object.IsAlive(mesh))
            return mesh;
        mesh = new Mesh { name = meshName, hideFlags = HideFlags.HideAndDontSave };
        mesh.MarkDynamic();
        vertexCapacity = 0;
        indexCapacity = 0;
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
