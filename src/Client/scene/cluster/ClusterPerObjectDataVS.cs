using System.Numerics;
using System.Runtime.InteropServices;

namespace Tev.Rendering.SRP.Cluster;

/// <summary>One source object as the vertex shaders read it (96 bytes): the compute record plus its lightmap.</summary>
[StructLayout(LayoutKind.Explicit, Size = 96)]
public struct ClusterPerObjectDataVS
{
    [FieldOffset(0)] public Matrix4x4 matrics;
    [FieldOffset(64)] public int vertexBufferOffset;
    [FieldOffset(68)] public int indicesBufferOffset;
    [FieldOffset(72)] public int clusterBufferOffset;

    /// <summary>Slice in the lightmap array.</summary>
    [FieldOffset(76)] public int lightmapIndex;

    /// <summary>Lightmap scale (xy) and offset (zw).</summary>
    [FieldOffset(80)] public Vector4 lightmapST;
}
