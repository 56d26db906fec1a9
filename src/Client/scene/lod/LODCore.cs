namespace Tev.Rendering.SRP.LOD;

/// <summary>Limits shared by the mesh-pool level-of-detail cullers.</summary>
public static class LODCore
{
    /// <summary>The most lower levels a mesh may have thresholds for.</summary>
    public const int MaxLodLevel = 4;
}
