using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// The height samples of a terrain: R × R normalised heights, row by row (column x, row y at x + y·R), with the
/// run-time height texture and collider grid made from them on first use. Main thread.
/// </summary>
[Serializable]
public sealed class TerrainHeightmap
{
    /// <summary>What a missing or non-positive resolution becomes.</summary>
    public const int DefaultResolution = 1025;

    public int heightmapResolution = 3;
    public float[]? heights;

    /// <summary>Written by the editor tools; not read at run time.</summary>
    public Color[]? normals;

    public Texture? normalmap;

    [NonSerialized] public Texture2D? heightmap;
    [NonSerialized] public float[,]? colliderHeights;
    [NonSerialized] private bool loggedOversize;

    /// <summary>Makes the samples usable: a resolution of 0 or less becomes 1025, a missing or misfit array a flat one.</summary>
    public void TryValidData()
    {
        if (heightmapResolution <= 0)
            heightmapResolution = DefaultResolution;
        if (heightmapResolution > TerrainCore.MaxHeightmapResolution)
        {
            // R² floats for any stored R would let a damaged asset ask for any amount of memory.
            if (!loggedOversize)
                Debug.LogError($"[TerrainHeightmap] resolution {heightmapResolution} is above {TerrainCore.MaxHeightmapResolution}; the terrain is flat");
            loggedOversize = true;
            heightmapResolution = DefaultResolution;
            heights = null;
        }
        var count = heightmapResolution * heightmapResolution;
        if (heights is null || heights.Length != count)
        {
            heights = new float[count];
            colliderHeights = null;
        }
    }

    public void SetData(float[] heights, int resolution)
    {
        normalmap = null;
        SetHeights(heights, resolution);
    }

    /// <summary>Like <see cref="SetData"/> but keeps the normal map.</summary>
    public void SetHeights(float[] heights, int resolution)
    {
        this.heights = heights;
        heightmapResolution = resolution;
        colliderHeights = null;
        TryValidData();
        DestoryAllTextures();
    }

    /// <summary>The normalised sample at column x, row y, both clamped to the grid.</summary>
    public float GetHeightInPixels(int x, int y)
    {
        TryValidData();
        var r = heightmapResolution;
        x = Math.Clamp(x, 0, r - 1);
        y = Math.Clamp(y, 0, r - 1);
        return heights![x + y * r];
    }

    /// <summary>The sample nearest to R·u, R·v; halves go to the even neighbour.</summary>
    public float GetHeightInUV(float u, float v)
    {
        TryValidData();
        var r = heightmapResolution;
        return GetHeightInPixels(RoundToEven(r * u), RoundToEven(r * v));
    }

    private static int RoundToEven(float value) => (int)Math.Clamp(MathF.Round(value, MidpointRounding.ToEven), int.MinValue, int.MaxValue);

    /// <summary>The height at (x, z) of the plane through the three points.</summary>
    public static float SampleHeightByFormula(Vector3 p1, Vector3 p2, Vector3 p3, float x, float z)
    {
        var n = Vector3.Cross(p2 - p1, p3 - p1);
        return (n.X * x + n.Z * z - Vector3.Dot(n, p1)) / -n.Y;
    }

    /// <summary>The samples as one R × R single-channel 32-bit float texture, made on first use.</summary>
    public Texture2D GetHeightmap()
    {
        TryValidData();
        if (heightmap is not null && Engine.Object.IsAlive(heightmap))
            return heightmap;
        var r = heightmapResolution;
        heightmap = new Texture2D(r, r, TextureFormat.RFloat, 1, linear: true)
        {
            name = "TerrainHeightmap",
            wrapMode = TextureWrapMode.Clamp,
            filterMode = FilterMode.Bilinear,
            hideFlags = HideFlags.HideAndDontSave,
        };
        heightmap.LoadRawTextureData(MemoryMarshal.AsBytes(heights.AsSpan()).ToArray());
        heightmap.Apply(false, true);
        return heightmap;
    }

    /// <summary>The samples by [row, column] for the collider, made on first use.</summary>
    public float[,] GetColliderHeights()
    {
        TryValidData();
        if (colliderHeights is not null)
            return colliderHeights;
        var r = heightmapResolution;
        var grid = new float[r, r];
        for (var i = 0; i < heights!.Length; i++)
            grid[i / r, i % r] = heights[i];
        return colliderHeights = grid;
    }

    /// <summary>Destroys the run-time height texture; the normal map is an asset and stays.</summary>
    public void DestoryAllTextures()
    {
        if (heightmap is not null)
            Engine.Object.DestroyImmediate(heightmap);
        heightmap = null;
    }
}
