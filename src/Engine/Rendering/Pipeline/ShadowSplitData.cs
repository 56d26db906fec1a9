using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// What limits the casters of one shadow split (a cascade, a spot light, a cube face): a culling sphere (centre, radius;
/// radius 0 or less for none) and up to <see cref="maximumCullingPlaneCount"/> planes, normals pointing inward.
/// </summary>
public struct ShadowSplitData
{
    public const int maximumCullingPlaneCount = 10;

    private PlaneBuffer planes;
    private int planeCount;

    /// <summary>(centre x, y, z, radius) of the split's bounding sphere in world space.</summary>
    public Vector4 cullingSphere;

    /// <summary>How much of the sphere overlaps the next cascade for blending (0..1).</summary>
    public float shadowCascadeBlendCullingFactor;

    public int cullingPlaneCount
    {
        readonly get => planeCount;
        set
        {
            if (value < 0 || value > maximumCullingPlaneCount)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"A split has at most {maximumCullingPlaneCount} culling planes.");
            planeCount = value;
        }
    }

    public readonly Plane GetCullingPlane(int index)
    {
        CheckIndex(index);
        return planes[index];
    }

    public void SetCullingPlane(int index, Plane plane)
    {
        CheckIndex(index);
        planes[index] = plane;
    }

    private readonly void CheckIndex(int index)
    {
        if ((uint)index >= (uint)planeCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The split has {planeCount} culling planes.");
    }

    [InlineArray(maximumCullingPlaneCount)]
    private struct PlaneBuffer
    {
        private Plane element;
    }
}
