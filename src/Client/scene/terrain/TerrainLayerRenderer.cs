using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// The draw pass of one terrain layer: the mesh-level and shader-level tables of its patches and the feature bits the
/// layer offers. The kinds of renderer derive from it. Main thread.
/// </summary>
public abstract class TerrainLayerRenderer : ITerrainDrawPass
{
    /// <summary>No height qualifies: the largest 32-bit signed integer as a float.</summary>
    internal const float NoHeight = 2147483648f;

    public readonly SRPTerrainData terrainData;
    public readonly TerrainLayer terrainLayer;
    public bool isDirty = true;

    public List<Mesh> patchLodMeshs = [];
    public int meshLodCount = 1;
    public Vector4[] meshLodSettings = new Vector4[TerrainCore.MaxPatchMeshLodCount];
    public Vector4[] shaderLodSettings = new Vector4[TerrainCore.MaxPatchShaderLodCount];

    protected TerrainLayerRenderer(SRPTerrainData terrainData, TerrainLayer terrainLayer)
    {
        this.terrainData = terrainData;
        this.terrainLayer = terrainLayer;
        // An unset shader level is one no camera reaches, so the configured ones stay in effect.
        for (var i = 0; i < shaderLodSettings.Length; i++)
            shaderLodSettings[i] = UnsetShaderLevel;
    }

    /// <summary>A shader level no list entry wrote: beyond every camera, all features.</summary>
    internal static Vector4 UnsetShaderLevel => new(float.MaxValue, (float)PatchShaderLod.KEYWORD_ENABLE_ALL, 0f, 0f);

    /// <summary>
    /// The renderer a layer of this kind gets; none until the layer renderers exist, and none for <see cref="TerrainDrawDrivenType.None"/>.
    /// </summary>
    internal static TerrainLayerRenderer? Create(SRPTerrainData terrainData, TerrainLayer layer) =>
        layer.drawDrivenType == TerrainDrawDrivenType.None || Factory is null ? null : Factory(terrainData, layer);

    /// <summary>Makes a renderer for a layer that is drawn; set by the layer renderers.</summary>
    internal static Func<SRPTerrainData, TerrainLayer, TerrainLayerRenderer?>? Factory { get; set; }

    public virtual void SetDirty() => isDirty = true;

    public virtual void Prepare(PipelineContext pipelineContext)
    {
    }

    public virtual void Draw(PipelineContext pipelineContext)
    {
    }

    public virtual void Release(PipelineContext pipelineContext)
    {
    }

    public virtual void Dispose()
    {
    }

    /// <summary>Rebuilds the mesh-level table and its patch meshes; an invalid list falls back to one full-resolution level.</summary>
    public void UpdateMeshLod(PipelineContext pipelineContext)
    {
        meshLodSettings = new Vector4[TerrainCore.MaxPatchMeshLodCount];
        patchLodMeshs = [];
        var patch = pipelineContext.terrainSetting?.patch;
        var size = terrainData.patchSize;
        var res = LargestPowerOfTwo(Math.Max(1, Math.Min(size.x, size.y)));
        var maxLevel = (int)Math.Log2(res);
        var entries = patch?.patchMeshLods;
        var count = patch is { useMeshLod: true } && entries is not null ? Math.Min(TerrainCore.MaxPatchMeshLodCount, entries.Count) : 0;
        meshLodCount = 0;
        var accepted = true;
        for (var k = 0; k < count; k++)
        {
            var entry = entries![k];
            if (entry.level < 0)
            {
                Debug.LogError("[TerrainLayerRender] TerrainSetting中的Patch LOD等级设置无效，将不会开启Patch LOD! ");
                accepted = false;
                break;
            }
            if (k > 0)
            {
                var previous = meshLodSettings[k - 1];
                if (entry.level <= previous.X)
                {
                    Debug.LogError("[TerrainLayerRender] TerrainSetting中的Patch LOD参数设置无效，将不会开启Patch LOD!  level必须从小到大");
                    accepted = false;
                    break;
                }
                if (entry.cameraDistance <= previous.Y)
                {
                    Debug.LogError("[TerrainLayerRender] TerrainSetting中的Patch LOD参数设置无效，将不会开启Patch LOD!  cameraDistance必须从小到大 ");
                    accepted = false;
                    break;
                }
                if (entry.height > previous.Z)
                {
                    Debug.LogError("[TerrainLayerRender] TerrainSetting中的Patch LOD参数设置无效，将不会开启Patch LOD! height必须从大到小");
                    accepted = false;
                    break;
                }
            }
            if (entry.level > maxLevel)
            {
                Debug.LogWarning(string.Format("[TerrainLayerRender] TerrainSetting中的Patch LodLevel超过PatchLodlevel，该Lod值将不起作用, {0} {1}", entry.level, maxLevel));
                if (meshLodCount > 0)
                    return;
                accepted = false;
                break;
            }
            patchLodMeshs.Add(TerrainMeshUtility.GetPatchMesh(size.x, res >> entry.level, true));
            meshLodSettings[k] = new Vector4(entry.level, entry.cameraDistance, entry.height, 0f);
            meshLodCount++;
        }
        if (accepted && count > 0)
            return;
        for (var i = 0; i < meshLodSettings.Length; i++)
            meshLodSettings[i] = new Vector4(0f, 0f, NoHeight, 0f);
        meshLodCount = 1;
        patchLodMeshs = [TerrainMeshUtility.GetPatchMesh(size.x, res, true)];
    }

    /// <summary>Rebuilds the shader-level table; without a list every patch gets every feature its flags allow.</summary>
    public void UpdateShaderLod(PipelineContext pipelineContext)
    {
        var patch = pipelineContext.terrainSetting?.patch;
        var entries = patch?.patchShaderLods;
        var count = patch is { useShaderLod: true } && entries is not null ? Math.Min(TerrainCore.MaxPatchShaderLodCount, entries.Count) : 0;
        var all = (float)PatchShaderLod.KEYWORD_ENABLE_ALL;
        if (count == 0)
        {
            for (var i = 0; i < shaderLodSettings.Length; i++)
                shaderLodSettings[i] = new Vector4(0f, all, 0f, 0f);
            return;
        }
        for (var k = 0; k < count; k++)
        {
            var entry = entries![k];
            var variant = (int)entry.supportShaderVariant < 0 ? all : (float)(int)entry.supportShaderVariant;
            shaderLodSettings[k] = new Vector4(entry.cameraDistance, variant, 0f, 0f);
        }
        for (var k = count; k < shaderLodSettings.Length; k++)
            shaderLodSettings[k] = UnsetShaderLevel;
    }

    /// <summary>Hole when the layer has a mask, and the normal and mask features the splat set offers.</summary>
    public PatchShaderLod.ShaderKeywordFlag GetGlobalShaderKeywordFlag()
    {
        var flag = (PatchShaderLod.ShaderKeywordFlag)0;
        if (terrainLayer.maskTexture is not null)
            flag |= PatchShaderLod.ShaderKeywordFlag.EnableHole;
        return flag | (PatchShaderLod.ShaderKeywordFlag)terrainData.terrainSplats.GetSplatShaderKeywordFlag();
    }

    private static int LargestPowerOfTwo(int value) => 1 << (31 - System.Numerics.BitOperations.LeadingZeroCount((uint)value));
}
