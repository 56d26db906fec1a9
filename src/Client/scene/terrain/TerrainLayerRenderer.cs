using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// The draw pass of one terrain layer: its terrain material and per-draw values (splats, lightmap, reflection probes,
/// lights), its collider, the mesh-level and shader-level tables of its patches and the feature bits the layer offers.
/// The kinds of renderer derive from it. Main thread.
/// </summary>
public abstract class TerrainLayerRenderer : ITerrainDrawPass
{
    /// <summary>No height qualifies: the largest 32-bit signed integer as a float.</summary>
    internal const float NoHeight = 2147483648f;

    public readonly SRPTerrainData terrainData;
    public readonly TerrainLayer terrainLayer;
    public bool isDirty = true;

    public bool isOverrideMaterial;
    public Material? material;
    public MaterialPropertyBlock propertyBlock = new();
    public LightmapData[]? lightmaps;
    public readonly List<ReflectionProbeBlendInfo> reflectionProbeBlendInfos = [];

    /// <summary>This terrain's own collider heights (never shared, so two terrains keep theirs).</summary>
    private TerrainData? colliderData;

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
    /// The renderer a layer of this kind gets: its own mesh for <see cref="TerrainDrawDrivenType.CPUDriven"/>; for
    /// <see cref="TerrainDrawDrivenType.GPUDriven"/> the patches culled on the GPU when the device can and the active
    /// pipeline asset's patch setting asks for it, else culled on the CPU; none for <see cref="TerrainDrawDrivenType.None"/>.
    /// </summary>
    internal static TerrainLayerRenderer? Create(SRPTerrainData terrainData, TerrainLayer layer)
    {
        if (Factory is not null)
            return Factory(terrainData, layer);
        return layer.drawDrivenType switch
        {
            TerrainDrawDrivenType.CPUDriven => new TerrainLayerMeshRendererCPU(terrainData, layer),
            TerrainDrawDrivenType.GPUDriven when SystemInfos.IsSupportGPUDriven() && SRPEngine.GetPipelineAsset()?.terrainSetting?.patch.useGPUDriven == true =>
                new TerrainLayerRendererGPU(terrainData, layer),
            TerrainDrawDrivenType.GPUDriven => new TerrainLayerRendererCPU(terrainData, layer),
            _ => null,
        };
    }

    /// <summary>Replaces the choice (tests).</summary>
    internal static Func<SRPTerrainData, TerrainLayer, TerrainLayerRenderer?>? Factory { get; set; }

    public virtual void SetDirty() => isDirty = true;

    public virtual void Prepare(PipelineContext pipelineContext)
    {
    }

    public virtual void AsyncCompute(PipelineContext pipelineContext)
    {
    }

    public virtual void Draw(PipelineContext pipelineContext)
    {
    }

    public virtual void Release(PipelineContext pipelineContext)
    {
    }

    /// <summary>Destroys the material unless it is the asset's override material.</summary>
    public virtual void Dispose()
    {
        if (material is not null && !isOverrideMaterial)
            Engine.Object.DestroyImmediate(material);
        material = null;
        TerrainMeshUtility.ReleasePatchMeshes(patchLodMeshs);
        patchLodMeshs = [];
    }

    /// <summary>The asset's override material, else one made from the terrain setting's patch shader; instanced either way.</summary>
    public void TryCreateMaterial(PipelineContext pipelineContext)
    {
        if (material is not null)
            return;
        if (terrainData.overrideMaterial is not null)
        {
            material = terrainData.overrideMaterial;
            isOverrideMaterial = true;
        }
        else
        {
            if (pipelineContext.terrainSetting?.patch.shader is not { } shader)
                return;
            material = new Material(shader) { name = $"Terrain_{terrainData.name}", hideFlags = HideFlags.HideAndDontSave };
            isOverrideMaterial = false;
        }
        material.enableInstancing = true;
    }

    /// <summary>The layer's textures and the splat set on the material; lightmap, probes, lights (and a light probe) into the block.</summary>
    public void UpdateMaterialProperty(PipelineContext pipelineContext, MeshRenderer? meshRenderer, bool isSampleLightProbe)
    {
        if (material is null)
            return;
        propertyBlock.Clear();
        material.SetTexture(TerrainShaderID.SplatControl, terrainLayer.splatControlTexture);
        material.SetTexture(TerrainShaderID.SplatID, terrainLayer.splatIdTexture);
        material.SetTexture(TerrainShaderID.MaskTexture, terrainLayer.maskTexture);
        material.SetFloat(TerrainShaderID.Transition, terrainLayer.terrainTransition);
        material.SetMatrix(TerrainShaderID.PatchMatrix, Matrix4x4.Identity);
        terrainData.terrainSplats.ApplyForRendering(material);
        UpdateLightmapMaterialProperty(meshRenderer);
        UpdateReflectionProbesMaterialProperty(pipelineContext, meshRenderer);
        ForwardLight.UpdateMaterialBlock(propertyBlock);
        if (isSampleLightProbe && terrainLayer.layerObject is { } layerObject)
            LightProbeUtility.SampleLightProbe(layerObject.transform.position, propertyBlock);
    }

    /// <summary>The asset's lightmap when its index names one with a colour texture; otherwise the lightmap keyword is off.</summary>
    public virtual void UpdateLightmapMaterialProperty(MeshRenderer? meshRenderer) =>
        ApplyLightmap(terrainData.lightmapIndex, terrainData.lightmapScaleOffset);

    protected void ApplyLightmap(int index, Vector4 scaleOffset)
    {
        if (material is null)
            return;
        if (lightmaps is null || isDirty)
            lightmaps = LightmapSettings.lightmaps;
        if (index >= 0 && index < lightmaps.Length && lightmaps[index]?.lightmapColor is { } color)
        {
            propertyBlock.SetTexture(BuiltinShaderProperties.Lightmap, color);
            propertyBlock.SetVector(BuiltinShaderProperties.LightmapST, scaleOffset);
            material.EnableKeyword("LIGHTMAP_ON");
        }
        else
        {
            material.DisableKeyword("LIGHTMAP_ON");
        }
    }

    /// <summary>The first two visible reflection probes of the camera that have a texture, each with weight 1.</summary>
    public virtual void UpdateReflectionProbesMaterialProperty(PipelineContext pipelineContext, MeshRenderer? meshRenderer)
    {
        var probes = pipelineContext.cullingResults.visibleReflectionProbes;
        if (probes is null)
            return;
        var slot = 0;
        for (var i = 0; i < probes.Length && slot < 2; i++)
        {
            if (probes[i].texture is null)
                continue;
            UpdateReflectionProbeMaterialProperty(probes[i].reflectionProbe, slot++, 1f);
        }
    }

    /// <summary>One probe into slot 0 or 1 of the block: texture, decode values, box and position. Other slots are ignored.</summary>
    public void UpdateReflectionProbeMaterialProperty(ReflectionProbe probe, int effectiveProbeIndex, float weight)
    {
        if (effectiveProbeIndex is not (0 or 1) || !Engine.Object.IsAlive(probe))
            return;
        var first = effectiveProbeIndex == 0;
        var bounds = probe.bounds;
        propertyBlock.SetTexture(first ? BuiltinShaderProperties.SpecCube0 : BuiltinShaderProperties.SpecCube1, probe.texture);
        propertyBlock.SetVector(first ? BuiltinShaderProperties.SpecCube0HDR : BuiltinShaderProperties.SpecCube1HDR, probe.textureHDRDecodeValues);
        propertyBlock.SetVector(first ? BuiltinShaderProperties.SpecCube0BoxMin : BuiltinShaderProperties.SpecCube1BoxMin, new Vector4(bounds.min, first ? weight : 0f));
        propertyBlock.SetVector(first ? BuiltinShaderProperties.SpecCube0BoxMax : BuiltinShaderProperties.SpecCube1BoxMax, new Vector4(bounds.max, 0f));
        propertyBlock.SetVector(first ? BuiltinShaderProperties.SpecCube0ProbePosition : BuiltinShaderProperties.SpecCube1ProbePosition, new Vector4(probe.transform.position, 0f));
    }

    /// <summary>When dirty: the layer object's mesh collider gives way to a terrain collider over this terrain's own heights.</summary>
    public virtual void TryUpdateTerrainCollider(Mesh? mesh)
    {
        if (!isDirty || terrainLayer.layerObject is not { } layerObject)
            return;
        if (layerObject.GetComponent<MeshCollider>() is { } meshCollider)
            Engine.Object.DestroyImmediate(meshCollider);
        var collider = layerObject.GetComponent<TerrainCollider>() ?? layerObject.AddComponent<TerrainCollider>();
        var heightmap = terrainData.heightmap;
        var heights = heightmap.GetColliderHeights();
        if (heightmap.heightmapResolution < TerrainData.MinResolution)
            return;
        colliderData ??= new TerrainData { name = $"TerrainCollider_{terrainData.name}", hideFlags = HideFlags.HideAndDontSave };
        colliderData.heightmapResolution = heightmap.heightmapResolution;
        colliderData.size = terrainData.terrainSize;
        colliderData.SetHeights(0, 0, heights);
        collider.terrainData = colliderData;
    }

    /// <summary>Rebuilds the mesh-level table and its patch meshes; an invalid list falls back to one full-resolution level.</summary>
    public void UpdateMeshLod(PipelineContext pipelineContext)
    {
        // The new meshes are taken before the old ones are given back, so a level kept across the rebuild stays cached.
        var previous = patchLodMeshs;
        try
        {
            BuildMeshLod(pipelineContext);
        }
        finally
        {
            TerrainMeshUtility.ReleasePatchMeshes(previous);
        }
    }

    private void BuildMeshLod(PipelineContext pipelineContext)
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
