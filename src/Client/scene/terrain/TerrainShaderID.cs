/*
 * Turns the name of each terrain shader property into an integer id through Shader.PropertyToID
 * and keeps it in a static read-only field, so the string is looked up once and not at each use.
 * The lookups run together in the type initializer, so the first access to one field resolves them
 * all. The string is the link to the shader: renaming a field here changes nothing there, while a
 * string that no longer matches the shader's name breaks the binding without a compile error.
 */
using Engine;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>Identifiers of the terrain shader properties, made once on first use; most names are "terrain_" and the field name.</summary>
public static class TerrainShaderID
{
    public static readonly int DebugInfo = Shader.PropertyToID("terrain_DebugInfo");
    public static readonly int CameraPos = Shader.PropertyToID("terrain_CameraPos");
    public static readonly int ObjectToWorldArray = Shader.PropertyToID("terrain_ObjectToWorldArray");
    public static readonly int ObjectToWorldArraySize = Shader.PropertyToID("terrain_ObjectToWorldArraySize");
    public static readonly int ObjectToWorldIndices = Shader.PropertyToID("terrain_ObjectToWorldIndices");
    public static readonly int ObjectToWorldIndexOffset = Shader.PropertyToID("terrain_ObjectToWorldIndexOffset");
    /// <summary>
    /// In TerrainPatchCulling the array of this name has five uints per batch with the instance
    /// count second, so batch 2 counts its instances at 2 * 5 + 1 = 11.
    /// </summary>
    public static readonly int BufferWithArgs = Shader.PropertyToID("terrain_BufferWithArgs");
    /// <summary>
    /// This name and the next start with "terrainEffect_" and not "terrain_", so they cannot be
    /// built from the field name.
    /// </summary>
    public static readonly int TouchCount = Shader.PropertyToID("terrainEffect_TouchCount");
    public static readonly int TouchPosition = Shader.PropertyToID("terrainEffect_TouchPositions");
    public static readonly int PatchUseBakeInfo = Shader.PropertyToID("terrain_PatchUseBakeInfo");
    public static readonly int PatchBakeInfoArray = Shader.PropertyToID("terrain_PatchBakeInfoArray");
    /// <summary>
    /// TerrainPatchCulling reads X of an entry as the patch's object space x and Y as its z; the
    /// height comes from elsewhere.
    /// </summary>
    public static readonly int PatchsPosOSArray = Shader.PropertyToID("terrain_PatchsPosOSArray");
    public static readonly int PatchsPosOSArraySize = Shader.PropertyToID("terrain_PatchsPosOSArraySize");
    /// <summary>
    /// The CPU selection writes levels only for visible patches, so an entry of a culled patch can
    /// be left from an earlier run.
    /// </summary>
    public static readonly int PatchsLodLevelArray = Shader.PropertyToID("terrain_PatchsLodLevelArray");
    public static readonly int PatchMaxLodCount = Shader.PropertyToID("terrain_PatchMaxLodCount");
    /// <summary>
    /// The CPU selection reads X as the level, Y as its least distance and Z as its least relief.
    /// It averages the two levels found: 1 and 2 give 1.5, which becomes 2 in a table of levels 0,
    /// 1, 2.
    /// </summary>
    public static readonly int PatchLodSettingArray = Shader.PropertyToID("terrain_PatchLodSettingArray");
    /// <summary>
    /// On the CPU side X is the distance from which an entry applies and Y a bit mask that limits
    /// the shader variant.
    /// </summary>
    public static readonly int PatchShaderLodSettingArray = Shader.PropertyToID("terrain_PatchShaderLodSettingArray");
    public static readonly int PatchGlobalKeyWordFlag = Shader.PropertyToID("terrain_PatchGlobalKeyWordFlag");
    /// <summary>
    /// The CPU array gives each batch patchIdEntriesPerBatch * 4 ids; with the default 1024, batch
    /// 2 starts at id 8192.
    /// </summary>
    public static readonly int PatchIds = Shader.PropertyToID("terrain_PatchIds");
    public static readonly int PatchIdOffset = Shader.PropertyToID("terrain_PatchIdOffset");
    public static readonly int TerrainPos = Shader.PropertyToID("terrain_TerrainPos");
    public static readonly int TerrainSize = Shader.PropertyToID("terrain_TerrainSize");
    public static readonly int PatchSize = Shader.PropertyToID("terrain_PatchSize");
    public static readonly int HeightmapResoulution = Shader.PropertyToID("terrain_HeightmapResoulution");
    public static readonly int HeightmapTexture = Shader.PropertyToID("terrain_HeightmapTexture");
    public static readonly int NormalmapTexture = Shader.PropertyToID("terrain_NormalmapTexture");
    public static readonly int PatchMatrix = Shader.PropertyToID("_PatchMatrix");
    /// <summary>
    /// This and the next two names carry no prefix, and each is a separate property from its
    /// "terrain_" counterpart.
    /// </summary>
    public static readonly int PatchsPosOSArrayPerDraw = Shader.PropertyToID("PatchsPosOSArrayPerDraw");
    public static readonly int PatchsLodLevelArrayPerDraw = Shader.PropertyToID("PatchsLodLevelArrayPerDraw");
    public static readonly int PatchIdsPerDraw = Shader.PropertyToID("PatchIdsPerDraw");
    public static readonly int DetailCulling = Shader.PropertyToID("terrain_DetailCulling");
    public static readonly int DetailLodParams = Shader.PropertyToID("terrain_DetailLodParams");
    public static readonly int DetailMulDensity = Shader.PropertyToID("terrain_DtailMulDensity");
    public static readonly int DetailOwnTilesBornIndices = Shader.PropertyToID("terrain_DetailOwnTilesBornIndices");
    public static readonly int DetailOwnTilesPositions = Shader.PropertyToID("terrain_DetailOwnTilesPositions");
    public static readonly int DetailOwnTilesCounters = Shader.PropertyToID("terrain_DetailOwnTilesCounters");
    public static readonly int DetailBoundsExtents = Shader.PropertyToID("terrain_DetailBoundsExtents");
    public static readonly int DetailMaxLodLevel = Shader.PropertyToID("terrain_DetailMaxLodLevel");
    /// <summary>
    /// After the prefix this string goes on with a small "d", unlike the field name; the same holds
    /// for DetailBakeShadowColor.
    /// </summary>
    public static readonly int DetailFlagArray = Shader.PropertyToID("terrain_detailFlagArray");
    public static readonly int DetailBakeShadowColor = Shader.PropertyToID("terrain_detailBakeShadowColor");
    public static readonly int DetailOwnTilesCountersSize = Shader.PropertyToID("terrain_DetailOwnTilesCountersSize");
    public static readonly int DetailDebugCounter = Shader.PropertyToID("terrain_DetailDebugCounter");
    public static readonly int SplatControl = Shader.PropertyToID("terrain_SplatControl");
    public static readonly int SplatID = Shader.PropertyToID("terrain_SplatID");
    public static readonly int Transition = Shader.PropertyToID("terrain_Transition");
    public static readonly int SplatTexture2DArray = Shader.PropertyToID("terrain_SplatTexture2DArray");
    public static readonly int NormalMap2DArray = Shader.PropertyToID("terrain_NormalMap2DArray");
    public static readonly int MaskMap2DArray = Shader.PropertyToID("terrain_MaskMap2DArray");
    public static readonly int TerrainSplatInfoArray = Shader.PropertyToID("terrain_TerrainSplatInfoArray");
    public static readonly int MaskTexture = Shader.PropertyToID("terrain_MaskTexture");
    /// <summary>
    /// In the CPU selection a patch index at or past the number of bake records takes the unbaked
    /// path, even with baking on.
    /// </summary>
    public static readonly int PatchBakeInfoCount = Shader.PropertyToID("terrain_PatchBakeInfoCount");
    public static readonly int DetailLodCounts = Shader.PropertyToID("terrain_DetailLodCounts");
    public static readonly int DetailInstanceCount = Shader.PropertyToID("terrain_DetailInstanceCount");
}
