using Engine;
using Tev.Rendering.SRP.Attribute;

namespace Tev.Rendering.SRP.Modules;

/// <summary>Settings of the budgeted modules: bounds culling, effects, actors, scene objects, adaptive performance.</summary>
public sealed class ModulesSetting : ScriptableObject
{
    public sealed class BoundsCullingSetting
    {
        /// <summary>Bounds culling for the modules, separate from the pipeline's culling.</summary>
        public bool useBoundsCpuCulling = true;

        /// <summary>Work units per frame (one loop step = 1).</summary>
        public int budgetPerFrame = 10000;
    }

    public sealed class CullingItem
    {
        [AssetMaskAtrribute]
        public int assetMask = 1;

        /// <summary>No culling nearer than this.</summary>
        public float cullingNear = 30f;

        /// <summary>Culled beyond this.</summary>
        public float maxDistance = 50f;

        /// <summary>Culled below this screen share.</summary>
        [Range(0f, 1f)]
        public float screenSizeCulling = 0.1f;
    }

    public sealed class QualityLodItem
    {
        [AssetMaskAtrribute]
        public int assetMask = 1;

        /// <summary>From this distance on the tier applies.</summary>
        public float distance;

        public SRPQualityLevel QualityLevel = SRPQualityLevel.Perfect;
    }

    public sealed class EffectSetting
    {
        public bool isDirty;
        public int budgetPerFrame = 10000;

        /// <summary>Re-order effects for dynamic batching.</summary>
        public bool useOrder;

        public bool useCulling;

        /// <summary>Cull particles below a share of the average size.</summary>
        public bool useParticlesAverageSizeCulling;

        /// <summary>Fewer particles than this are never culled by size.</summary>
        public int minParticlesAverageSizeCullingCount = 5;

        public float particlesAverageSizePercent = 0.5f;
        public bool useQualityLod;

        /// <summary>Distance at which the screen share counts as 1.0.</summary>
        [Range(5f, 20f)]
        public float minCullingDistance = 10f;

        public List<CullingItem> cullings = [];

        /// <summary>By distance, largest first.</summary>
        public List<QualityLodItem> qualityLods = [];
    }

    public sealed class ActorCullingItem
    {
        [AssetMaskAtrribute]
        public int assetMask = 1;

        /// <summary>Actors farther from the camera are culled.</summary>
        public float maxDistance = 100f;
    }

    public sealed class ActorSetting
    {
        public bool isDirty;
        public int budgetPerFrame = 10000;
        public bool useCulling;
        public bool useQualityLod;
        public List<ActorCullingItem> cullings = [];
        public List<QualityLodItem> qualityLods = [];
    }

    public sealed class SceneObjBoundsCullingSetting
    {
        /// <summary>Bounds culling of script-created scene objects.</summary>
        public bool useBoundsCulling = true;

        public int budgetPerFrame = 10000;
    }

    public sealed class DynamicResoluctionSetting
    {
        /// <summary>Lower the resolution when the GPU is slow.</summary>
        public bool useDynamicResoluction;

        [Range(0.7f, 1f)]
        public float minScale = 0.8f;

        /// <summary>Milliseconds: above the max a warning period starts; scaling down stops at the min.</summary>
        [MinMaxFloat(15f, 30f)]
        public MinMaxFloat gpuFrameTimeRange = new(16f, 25f);

        /// <summary>Seconds the GPU time must stay high before scaling.</summary>
        public float gpuFrameTimeWarningTime = 3f;

        /// <summary>Per second.</summary>
        public float scaleDownSpeed = 0.5f;

        /// <summary>Per second.</summary>
        public float scaleUpSpeed = 0.1f;
    }

    public sealed class AdaptivePerformanceSetting
    {
        public DynamicResoluctionSetting dynamicResoluction = new();
    }

    public string desc = "Budgets and switches of the bounds culling, effect, actor and scene-object modules and of adaptive performance.";
    public BoundsCullingSetting boundsCPUCulling = new();
    public EffectSetting effect = new();
    public ActorSetting actor = new();
    public SceneObjBoundsCullingSetting sceneObjBoundsCullingSetting = new();
    public AdaptivePerformanceSetting adaptivePerformance = new();

    /// <summary>The asset was edited: the effect module re-reads it.</summary>
    public void OnValidate() => effect.isDirty = true;
}
