using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>Lists a kernel author may fill to look at bounds and normals; nothing in the client fills or draws them.</summary>
public sealed class TerrainDebugDraw : MonoBehaviour
{
    public static readonly List<Bounds> drawBoundsList = [];
    public static readonly List<Vector3> drawNormalList = [];
    public static float drawRadius;
}
