using Engine;

namespace Tev.Rendering.SRP;

/// <summary>One patch mesh level: used beyond its camera distance or above its height difference.</summary>
public struct PatchMeshLod
{
    /// <summary>Mesh resolution = full resolution shifted right by the level.</summary>
    [Range(0, 6)]
    public int level;

    public float cameraDistance;

    /// <summary>Height difference of the patch above which this level is used; descending in the list.</summary>
    public float height;
}
