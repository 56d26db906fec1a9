using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP.Culling;
using Tev.Rendering.SRP.Modules;
using Tev.Rendering.SRP.SceneModule;

namespace Tev.Rendering.SRP;

/// <summary>
/// The per-frame state handed to every execute item, module and feature: the active asset's settings, the
/// camera being rendered and its flags. One per frame driver, reused every frame. Main thread.
/// </summary>
public sealed class PipelineContext
{
    public PipelineContext(TevRenderPipelineAsset setting)
    {
        this.setting = setting;
    }

    public TevRenderPipelineAsset setting;
    public PipelineResources? resources;
    public FeaturesSettings? featuresSetting;
    public TerrainSetting? terrainSetting;
    public ClusterSetting? clusterSetting;
    public CullingSetting? cullingSetting;
    public ModulesSetting? modulesSetting;
    public LodSetting? lodSetting;
    public PipelineQualitySetting? quality;
    public PipelineOptimizeSetting? optimize;
    public PipelinePostProcessingSetting? postProcessing;
    public PipelineShadowSetting? shadowSetting;
    public PipelineAnalyzeSetting? analyzeSetting;
    public List<BaseScriptableRender?> renderFeatures = [];
    public TevRenderPipelineAsset.DepthMapOption depthMapOption;
    public GPUDrivenFlag gpuDrivenFlag;
    public SceneLodSettings? sceneLodSettings;
    public ScriptableRenderContext context;
    public Camera? camera;
    public int cameraRenderIndex = -1;
    public CameraTag cameraTag;
    public bool isMainCamera;
    public bool isEditModeCamera;
    public bool isUIcamera;
    public bool isCGCamera;
    public VisibleLight[] visibleLights = [];
    public int mainLightIndex = -1;
    public int additionalLightCount;
    public CullingResults cullingResults;
    public CameraCalcedFlag calcedFlag;
    public AttributeFlag camerasAttributeFlag;
    public AttributeFlag nextCamerasAttributeFlag;
    public AttributeFlag curCameraAtrributeFlag;
    public RenderTexture? lastHizMipmap;
    public Matrix4x4 lastVpMatrix;

    private readonly Dictionary<Shader, Material> sharedMaterials = [];

    /// <summary>The settings transfer of the frame and the values derived from it.</summary>
    public void AssemblySetting()
    {
        setting.GetSetting(this);
        Shader.globalMaximumLOD = SRPQualityManager.Instance.GetShaderQuality(this);
        RenderBufferAction.isEnableOptimize = optimize?.useRenderBuffAction ?? false;
        Analyze.Profilings.maxProfillingLevel = analyzeSetting?.profillingLevel ?? 0;
    }

    /// <summary>One material per shader, made on first ask and shared by every caller until the pipeline is disposed.</summary>
    public Material TryGetSharedMaterial(Shader shader)
    {
        if (!sharedMaterials.TryGetValue(shader, out var material))
        {
            material = new Material(shader);
            sharedMaterials.Add(shader, material);
        }
        return material;
    }

    public void OnPipelineDispose()
    {
        foreach (var material in sharedMaterials.Values)
            Engine.Object.DestroyImmediate(material);
        sharedMaterials.Clear();
        camera = null;
    }

    /// <summary>Sets <see cref="cameraTag"/> and the four camera-kind flags that follow from it.</summary>
    public void SetCameraTag(CameraTag tag)
    {
        cameraTag = tag;
        isMainCamera = tag == CameraTag.MainCamera;
        isEditModeCamera = tag == CameraTag.SceneCamera;
        isUIcamera = tag == CameraTag.UICamera;
        isCGCamera = tag == CameraTag.CGCamera;
    }
}
