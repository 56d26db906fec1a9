using System.Numerics;
using Engine;

/// <summary>The dome mesh the sky components take from their dome object's mesh filter.</summary>
internal static class SkyDomeMesh
{
    // Big enough that no camera ever culls the dome.
    private const float Extent = 2e9f;

    /// <summary>
    /// Keeps a cached mesh; else takes the dome's shared mesh and gives it bounds that are never culled. False when the
    /// dome, its mesh filter or its mesh is missing.
    /// </summary>
    public static bool TryInit(GameObject? skyDome, ref Mesh? mesh)
    {
        if (mesh is not null)
            return true;
        if (skyDome is null)
            return false;
        var filter = skyDome.GetComponent<MeshFilter>();
        if (filter is null || filter.sharedMesh is null)
            return false;
        mesh = filter.sharedMesh;
        mesh.bounds = new Bounds(Vector3.Zero, new Vector3(Extent, Extent, Extent));
        return true;
    }
}
