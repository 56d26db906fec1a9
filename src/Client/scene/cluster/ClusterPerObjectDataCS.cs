using System.Numerics;
using System.Runtime.InteropServices;

namespace Tev.Rendering.SRP.Cluster;

/// <summary>One source object as the compute kernels read it (76 bytes).</summary>
[StructLayout(LayoutKind.Explicit, Size = 76)]
public struct ClusterPerObjectDataCS
{
    /// <summary>Object to world; stored as .NET stores it, which a shader reads as the column-major matrix.</summary>
    [FieldOffset(0)] public Matrix4x4 matrics;

    /// <summary>First vertex word of the object (4 words per vertex).</summary>
    [FieldOffset(64)] public int vertexBufferOffset;

    [FieldOffset(68)] public int indicesBufferOffset;
    [FieldOffset(72)] public int clusterBufferOffset;
}
