using System.Buffers.Binary;
using Engine.Rendering;

namespace Engine;

public sealed partial class Mesh
{
    /// <summary>What the device keeps for this mesh (its buffers); owned and checked by the device.</summary>
    internal object? gpuResource;

    /// <summary>True once the CPU copy of a non-readable mesh was dropped after its upload.</summary>
    internal bool cpuCopyReleased { get; private set; }

    /// <summary>Vertex streams in the GPU layout and the index buffer in the mesh's index format, for the device.</summary>
    internal MeshUploadData GetUploadData()
    {
        var vertexLayout = CurrentLayout();
        var wide = format == IndexFormat.UInt32;
        var indices = new byte[indexList.Count * (wide ? 4 : 2)];
        for (var i = 0; i < indexList.Count; i++)
        {
            if (wide)
                BinaryPrimitives.WriteUInt32LittleEndian(indices.AsSpan(i * 4), (uint)indexList[i]);
            else
                BinaryPrimitives.WriteUInt16LittleEndian(indices.AsSpan(i * 2), (ushort)indexList[i]);
        }
        return new MeshUploadData(vertexLayout, indices, format, indexList.Count);
    }

    /// <summary>
    /// After the device uploaded a mesh marked no longer readable: drops the CPU copy of the vertex channels (positions
    /// stay, for the vertex count and bounds) and of the indices (the sub-mesh ranges stay).
    /// </summary>
    internal void ReleaseCpuCopy()
    {
        if (readable || cpuCopyReleased)
            return;
        normalChannel = [];
        tangentChannel = [];
        colorChannel = [];
        uvChannels = [[], [], [], []];
        weights = [];
        indexList = [];
        layout = null;
        cpuCopyReleased = true;
    }

    /// <summary>Frees the GPU buffers at once; the object is dead afterwards.</summary>
    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        Graphics.ReleaseGpuResource(this);
    }
}

/// <summary>A mesh's data as the device uploads it. Main thread.</summary>
internal sealed record MeshUploadData(MeshVertexLayout Layout, byte[] Indices, IndexFormat IndexFormat, int IndexCount);
