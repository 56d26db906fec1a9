using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP.Culling;
using Tev.Rendering.SRP.Modules;
using Tev.Rendering.SRP.SceneModule;

namespace Tev.Rendering.SRP;

/// <summary>
/// The client's pipeline asset, one per quality level: references to the settings assets and the records of the
/// tier. Loaded with the package and kept for the process. Main thread.
/// </summary>
public sealed class TevRenderPipelineAsset : RenderPipelineAsset
{
    public enum DepthMapOption
    {
        /// <summary>The features' attribute flags decide whether and how a depth map is made.</summary>
        Auto = 0,

        /// <summary>Depth drawn in a pre-pass; doubles the draw calls.</summary>
        PerDraw = 1,

        /// <summary>Depth copied after the opaque objects.</summary>
        DelayBlit = 2,
    }

    public const int MAX_LAYER_MASK_NAMES_COUNT = 15;

    /// <summary>The process-wide rendering-layer names handed to the resources; all none at start.</summary>
    public static readonly string?[] layerMaskNames = new string?[32];

    public PipelineResources? builtinResources;

    /// <summary>The project's resources; asked first for defaults.</summary>
    public BasePipelineResources? userResources;

    public FeaturesSettings? featuresSetting;
    public TerrainSetting? terrainSetting;
    public ClusterSetting? clusterSetting;
    public CullingSetting? cullingSetting;
    public ModulesSetting? modulesSetting;
    public LodSetting? lodSetting;
    public DynamicAtlasSettings? dynamicAtlasSetting;
    public PipelineOptimizeSetting? optimizeSetting;
    public SceneLodSettings? sceneLodSettings;
    public GPUDrivenFlag gpuDrivenFlag;
    public DepthMapOption depthmap = DepthMapOption.Auto;
    public PipelineShadowSetting shadow = new();
    public PipelinePostProcessingSetting postProcessing = new();
    public PipelineQualitySetting quality = new();
    public PipelineAnalyzeSetting analyzeSetting = new();
    public List<BaseScriptableRender?> renderFeatures = [];

    /// <summary>The features last started.</summary>
    [NonSerialized]
    public List<BaseScriptableRender> lastRenderFeautes = [];

    /// <summary>True at creation and after an edit; the frame driver restarts the features and clears it.</summary>
    [NonSerialized]
    public bool isDirty = true;

    public override Type pipelineType => typeof(TevRenderPipeline);

    /// <summary>The process-wide names, filled by the built-in and then the user resources.</summary>
    public override string[] renderingLayerMaskNames
    {
        get
        {
            builtinResources?.GetRenderingLayerMaskNames(layerMaskNames);
            userResources?.GetRenderingLayerMaskNames(layerMaskNames);
            return layerMaskNames!;
        }
    }

    public override Material? defaultMaterial => userResources?.defaultMaterial ?? builtinResources?.defaultMaterial;

    public override Material? defaultParticleMaterial => userResources?.defaultParticleMaterial ?? builtinResources?.defaultParticleMaterial;

    public Material? defaultTerrainMaterial => userResources?.defaultTerrainMaterial ?? builtinResources?.defaultTerrainMaterial;

    public override Material? defaultUIMaterial => userResources?.defaultUIMaterial ?? builtinResources?.defaultUIMaterial;

    /// <summary>The user resources' HUD material, else the built-in <c>defaultMaterials.uiHUDDefault</c>: the HUD copies it without a check.</summary>
    public Material? defaultHUDUIMaterial => userResources?.defaultHUDUIMaterial ?? builtinResources?.defaultMaterials.uiHUDDefault;

    public override Shader? defaultShader => userResources?.defaultShader ?? builtinResources?.defaultShader;

    public Shader? terrainDetailGrassShader => userResources?.terrainDetailGrassShader ?? builtinResources?.terrainDetailGrassShader;

    /// <summary>The asset was edited.</summary>
    public void OnValidate() => isDirty = true;

    /// <summary>The per-frame settings transfer into the context.</summary>
    public void GetSetting(PipelineContext context)
    {
        context.resources = builtinResources;
        context.quality = quality;
        context.optimize = optimizeSetting;
        context.postProcessing = postProcessing;
        context.featuresSetting = featuresSetting;
        context.terrainSetting = terrainSetting;
        context.clusterSetting = clusterSetting;
        context.cullingSetting = cullingSetting;
        context.modulesSetting = modulesSetting;
        context.lodSetting = lodSetting;
        context.depthMapOption = depthmap;
        context.shadowSetting = shadow;
        context.analyzeSetting = analyzeSetting;
        context.renderFeatures = renderFeatures;
        context.gpuDrivenFlag = gpuDrivenFlag;
        context.sceneLodSettings = sceneLodSettings;
        TryAddConfigureFeatures();
        isDirty = false;
        shadow.Update(context);
        (featuresSetting as QZFeaturesSettings)?.TryAddFeatureSettings();
        MsaaControl.UpdateCamerasMsaaSamplesSetting(quality.mainCameraMsaa, quality.uiCameraMsaa);
    }

    /// <summary>
    /// Registers the configured features again when the asset or one of its started features was edited or enabled
    /// since the last restart. A feature's own preparation mark plays no part: one that cannot prepare itself (no
    /// material, or a pass event that is never raised) would otherwise restart the list every frame.
    /// </summary>
    /// <summary>
    /// Unregisters the configured features this asset started and marks it dirty, so that they start again when a
    /// pipeline of this asset renders next. Called when the pipeline is disposed: another tier's pipeline must not run them.
    /// </summary>
    public void StopConfiguredFeatures()
    {
        foreach (var feature in lastRenderFeautes)
        {
            if (Engine.Object.IsAlive(feature))
                feature.Stop();
        }
        lastRenderFeautes.Clear();
        isDirty = true;
    }

    private void TryAddConfigureFeatures()
    {
        foreach (var feature in lastRenderFeautes)
            isDirty |= feature.isRestartDirty;
        foreach (var feature in renderFeatures)
            isDirty |= Engine.Object.IsAlive(feature) && feature.isRestartDirty;
        if (!isDirty)
            return;
        foreach (var feature in lastRenderFeautes)
            feature.Stop();
        lastRenderFeautes.Clear();
        foreach (var feature in renderFeatures)
        {
            if (!Engine.Object.IsAlive(feature))
                continue;
            feature.Startup();
            feature.isRestartDirty = false;
            lastRenderFeautes.Add(feature);
        }
    }

    protected override RenderPipeline CreatePipeline() => new TevRenderPipeline(this);
}
