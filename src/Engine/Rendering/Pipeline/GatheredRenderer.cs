using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// What drawing needs from a renderer whose items were gathered, read once at the gather (after its preparation) so the
/// draws that follow, in sorted order, need not go back to the renderer, its object and its transform.
/// </summary>
internal struct GatheredRenderer
{
    public Matrix4x4 matrix;

    /// <summary>The draw matrix of the frame before, when the draw asks for motion vectors.</summary>
    public Matrix4x4 previousMatrix;
    public Mesh mesh;
    public int lightmapIndex;
    public LightProbeUsage lightProbeUsage;
    public bool receiveShadows;

    /// <summary>The renderer's world box and layer, read only when the draw lists its lights.</summary>
    public Vector3 boundsMin;
    public Vector3 boundsMax;
    public int layer;
}
