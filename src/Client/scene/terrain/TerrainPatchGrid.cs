using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// The square patches a heightmap terrain is cut into: columns along x, rows along z, patch i at column i mod cols
/// and row i div cols, its lower corner at (column·P, row·P) in object space. The uncovered rest of each axis is not drawn.
/// </summary>
public readonly struct TerrainPatchGrid
{
    public readonly int patchSize;
    public readonly int cols;
    public readonly int rows;

    private TerrainPatchGrid(int patchSize, int cols, int rows)
    {
        this.patchSize = patchSize;
        this.cols = cols;
        this.rows = rows;
    }

    public int count => cols * rows;

    /// <summary>The grid of an asset; none (with one log per asset) for a patch edge below 1 or a terrain smaller than one patch.</summary>
    public static TerrainPatchGrid Of(SRPTerrainData terrainData)
    {
        var p = terrainData.patchSize.x;
        var size = terrainData.terrainSize;
        var cols = p < 1 ? 0 : (int)Math.Clamp(MathF.Truncate(size.X / p), 0f, int.MaxValue);
        var rows = p < 1 ? 0 : (int)Math.Clamp(MathF.Truncate(size.Z / p), 0f, int.MaxValue);
        if ((long)cols * rows is 0 or > int.MaxValue)
        {
            terrainData.LogNoPatchesOnce($"[SRPTerrainData] {terrainData.name}: patch size {p} on a {size.X} x {size.Z} terrain gives no patches; nothing is drawn");
            return new TerrainPatchGrid(p, 0, 0);
        }
        return new TerrainPatchGrid(p, cols, rows);
    }

    public Vector2 Position(int index) => new(index % cols * patchSize, index / cols * patchSize);

    /// <summary>
    /// (lowest, highest) height of patch <paramref name="index"/>: its bake record when <paramref name="useBakeInfo"/>
    /// and one exists, else the plain samples at its four corners.
    /// </summary>
    public Vector2 Heights(SRPTerrainData terrainData, int index, bool useBakeInfo)
    {
        if (useBakeInfo && index < terrainData.patchBakeInfos.Count)
            return terrainData.patchBakeInfos[index].heightOS;
        var pos = Position(index);
        float x = pos.X, z = pos.Y, p = patchSize;
        var a = terrainData.GetHeight(x, z, false);
        var b = terrainData.GetHeight(x + p, z + p, false);
        var c = terrainData.GetHeight(x, z + p, false);
        var d = terrainData.GetHeight(x + p, z, false);
        return new Vector2(MathF.Min(MathF.Min(a, b), MathF.Min(c, d)), MathF.Max(MathF.Max(a, b), MathF.Max(c, d)));
    }
}
