using System.Numerics;
using System.Runtime.InteropServices;

namespace Tev.Rendering.SRP.Cluster;

/// <summary>One cluster as the culling kernels read it (56 bytes). Bounds and cone are in world space.</summary>
[StructLayout(LayoutKind.Explicit, Size = 56)]
public struct ClusterPerClusterDataCS
{
    [FieldOffset(0)] public int id;
    [FieldOffset(4)] public int objectIndex;
    [FieldOffset(8)] public int batchIndex;
    [FieldOffset(12)] public int batchSlot;
    [FieldOffset(16)] public Vector3 center;
    [FieldOffset(28)] public Vector3 extents;
    [FieldOffset(40)] public Vector3 coneNormal;

    /// <summary>Back-facing when dot(coneNormal, camera forward) is greater; 1 means never culled so.</summary>
    [FieldOffset(52)] public float sinConeAngle;
}
