namespace Tev.Rendering.SRP.Terrain;

/// <summary>How a terrain layer or detail layer is drawn.</summary>
public enum TerrainDrawDrivenType
{
    /// <summary>Nothing is drawn for the layer.</summary>
    None = 0,

    /// <summary>A layer: the layer object's own mesh with the terrain material. Details: on that mesh, heights by ray casts.</summary>
    CPUDriven = 1,

    /// <summary>A layer: the heightmap cut into patches. Details: on the heightmap, heights from it.</summary>
    GPUDriven = 2,
}

/// <summary>Fixed limits of the terrain renderer; values, not settings.</summary>
public static class TerrainCore
{
    public const string TerrainEditLayerName = "TerrainEdit";
    public const int MaxSplatCount = 16;
    public const int MaxTerrainWidth = 1000;
    public const int MaxTerrainLength = 1000;
    public const int MaxTerrainHeight = 600;
    public const int MaxPatchSize = 100;
    public const int MaxPatchMeshLodCount = 6;
    public const int MaxPatchShaderLodCount = 3;
    public const int MaxShaderVariant = 8;
    public const int PathCBufferLength = 1024;

    /// <summary>Largest heightmap resolution read; a bigger stored one is treated as damaged (its R² floats could be any size).</summary>
    public const int MaxHeightmapResolution = 4097;
}

/// <summary>Shader keywords of the terrain shaders.</summary>
public static class TerrainKeyword
{
    public const string KEYWORD_ENABLE_TERRAIN_EFFECT_TOUCH = "ENABLE_TERRAIN_EFFECT_TOUCH";
    public const string KEYWORD_ENABLE_TERRAIN_NORMALMAP = "ENABLE_TERRAIN_NORMALMAP";
    public const string KEYWORD_ENABLE_TERRAIN_MASKMAP = "ENABLE_TERRAIN_MASKMAP";
    public const string KEYWORD_ENABLE_TERRAIN_HOLE = "ENABLE_TERRAIN_HOLE";
    public const string KEYWORD_ENABLE_TERRAIN_CBUFFER = "ENABLE_TERRAIN_CBUFFER";
}

/// <summary>Room for the editor's texture tools; the running client needs none of them.</summary>
public static class TerrainTextureUtility
{
}
