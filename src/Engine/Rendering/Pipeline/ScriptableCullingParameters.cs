using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// What a cull tests against: the culling matrix's frustum (or up to <see cref="maximumCullingPlaneCount"/> custom
/// planes, normals inward), the layer mask, the shadow distance, per-layer cull distances and option bits. Made by
/// <see cref="Camera.TryGetCullingParameters(out ScriptableCullingParameters)"/> and changed freely before the cull.
/// </summary>
public struct ScriptableCullingParameters
{
    public const int maximumCullingPlaneCount = 10;
    public const int layerCount = 32;

    private PlaneBuffer planes;
    private DistanceBuffer layerDistances;
    private int planeCount;
    private Matrix4x4 matrix;

    /// <summary>The camera the parameters came from; light and probe selection and sorting read it.</summary>
    internal Camera? camera;

    /// <summary>Game-object layers that may be visible.</summary>
    public uint cullingMask;

    public CullingOptions cullingOptions;

    /// <summary>Shadow casters farther than this from <see cref="origin"/> are not gathered (0 gathers none).</summary>
    public float shadowDistance;

    public bool isOrthographic;

    /// <summary>The camera position: the centre of the shadow and layer distances.</summary>
    public Vector3 origin;

    /// <summary>Visible lights beyond this count are dropped (by order of importance: directional first).</summary>
    public int maximumVisibleLights;

    /// <summary>Cull distances from <see cref="origin"/> are spherical, not along the view direction.</summary>
    public bool layerCullSpherical;

    /// <summary>
    /// The world-to-clip matrix (<c>worldToCamera * projection</c> in this engine's order) whose frustum culls;
    /// setting it replaces the planes with the six frustum planes (left, right, bottom, top, near, far).
    /// </summary>
    public Matrix4x4 cullingMatrix
    {
        readonly get => matrix;
        set
        {
            matrix = value;
            Span<Plane> six = stackalloc Plane[6];
            FrustumPlanes.Extract(value, six);
            for (var i = 0; i < 6; i++)
                planes[i] = six[i];
            planeCount = 6;
        }
    }

    /// <summary>How many planes the cull uses (6 from the culling matrix; any count up to 10 when set by hand).</summary>
    public int cullingPlaneCount
    {
        readonly get => planeCount;
        set
        {
            if (value < 0 || value > maximumCullingPlaneCount)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"At most {maximumCullingPlaneCount} culling planes.");
            planeCount = value;
        }
    }

    public readonly Plane GetCullingPlane(int index)
    {
        if ((uint)index >= (uint)planeCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {planeCount} culling planes.");
        return planes[index];
    }

    public void SetCullingPlane(int index, Plane plane)
    {
        if ((uint)index >= (uint)planeCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {planeCount} culling planes; raise cullingPlaneCount first.");
        planes[index] = plane;
    }

    /// <summary>Distance beyond which renderers on the layer are culled; 0 for the far plane only.</summary>
    public readonly float GetLayerCullingDistance(int layerIndex)
    {
        if ((uint)layerIndex >= layerCount)
            throw new ArgumentOutOfRangeException(nameof(layerIndex), layerIndex, "Layers are 0..31.");
        return layerDistances[layerIndex];
    }

    public void SetLayerCullingDistance(int layerIndex, float distance)
    {
        if ((uint)layerIndex >= layerCount)
            throw new ArgumentOutOfRangeException(nameof(layerIndex), layerIndex, "Layers are 0..31.");
        layerDistances[layerIndex] = distance;
    }

    /// <summary>Copies the active planes into <paramref name="into"/>; answers how many.</summary>
    internal readonly int CopyPlanes(Span<Plane> into)
    {
        for (var i = 0; i < planeCount; i++)
            into[i] = planes[i];
        return planeCount;
    }

    [InlineArray(maximumCullingPlaneCount)]
    private struct PlaneBuffer
    {
        private Plane element;
    }

    [InlineArray(layerCount)]
    private struct DistanceBuffer
    {
        private float element;
    }
}
