using System.Numerics;
using Engine.Collections;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>Takes its group's slice of the detail culling results; returns the cost of handling it. Main thread, between jobs.</summary>
public interface ITerrainDetailObserver
{
    /// <summary>Each result is (visible 1/0, or -1 before the first test; LOD index 0..8; changed 1/0).</summary>
    int OnCullingInvoke(NativeList<Vector3> results, int offset, int length);
}
