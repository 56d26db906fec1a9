using System.Numerics;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>A world-space box: its centre and half its size.</summary>
public struct SceneLodCullingBounds
{
    public Vector3 center;
    public Vector3 extents;

    public SceneLodCullingBounds(Vector3 center, Vector3 extents)
    {
        this.center = center;
        this.extents = extents;
    }
}
