using System.Numerics;
using System.Runtime.InteropServices;

namespace Tev.Rendering.SRP.LOD;

public sealed partial class SceneLODCullingGPU
{
    public enum CullingState
    {
        WaitCulling = 0,
        InCullingAndWaitReadback = 1,
        StopCulling = 2,
    }

    /// <summary>One renderer's record for the kernel: 44 bytes, little-endian, in this order.</summary>
    [StructLayout(LayoutKind.Explicit, Size = Stride)]
    public struct CullingObjectDataCS
    {
        public const int Stride = 44;

        [FieldOffset(0)]
        public int id;

        [FieldOffset(4)]
        public float cullingSize;

        [FieldOffset(8)]
        public Vector3 center;

        [FieldOffset(20)]
        public Vector3 extent;

        /// <summary>Slot k: the pixel size at which level k + 1 takes over (0 from the mesh's level count on).</summary>
        [FieldOffset(32)]
        public Vector3 lodScreenSize;
    }

    /// <summary>The kernel's answer for one renderer: below 0 hidden, else the level.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct VisibleObjectDataCS
    {
        public const int Stride = 4;

        public int lodLevel;
    }
}
