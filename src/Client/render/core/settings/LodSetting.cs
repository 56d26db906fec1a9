using Engine;

namespace Tev.Rendering.SRP;

/// <summary>Mesh-pool level-of-detail settings: loading, CPU and GPU culling.</summary>
public sealed class LodSetting : ScriptableObject
{
    public sealed class LoadSetting
    {
        [Range(0, 100)]
        public int loadMeshPerFrame = 5;

        [Range(1, 16)]
        public int asyncLoadThreadCount = 5;

        /// <summary>Seconds a released mesh stays cached; -1 forever.</summary>
        [Range(-1, 600)]
        public int cacheTime = 120;
    }

    public sealed class CpuCullingSetting
    {
        /// <summary>Factor on the projected size when picking a level; smaller picks coarser models.</summary>
        [Range(0.1f, 10f)]
        public float screenSizeMulFactor = 1f;

        /// <summary>Factor on the projected size for size culling; smaller culls more.</summary>
        [Range(1f, 100f)]
        public float cullMulFactor = 1f;

        [Range(-3, 3)]
        public int levelOffset;

        [Range(0, 60)]
        public int jobDelayFrame;

        /// <summary>0: no limit.</summary>
        [Range(0, 1000)]
        public int updateSceneObjPerFrame = 50;

        /// <summary>Below this distance the full model is forced.</summary>
        [Range(0f, 200f)]
        public float minDistance = 25f;

        /// <summary>Beyond this distance the object is culled.</summary>
        [Range(0f, 300f)]
        public float maxDistance = 150f;
    }

    public sealed class GpuCullingSetting
    {
        public ComputeShader? cullingShader;

        [Range(0.1f, 10f)]
        public float screenSizeMulFactor = 1f;

        [Range(1f, 100f)]
        public float cullMulFactor = 1f;

        /// <summary>0: no limit.</summary>
        public int updateObjVisibilityPerFrame = 800;

        /// <summary>0: no limit.</summary>
        public int updateObjMeshLodPerFrame = 50;
    }

    public sealed class Analyze
    {
        /// <summary>Switches level of detail off (development).</summary>
        public bool off;
    }

    public LoadSetting loadSetting = new();
    public CpuCullingSetting cpuCullingSetting = new();
    public GpuCullingSetting gpuCullingSetting = new();
    public Analyze analyze = new();

    /// <summary>GPU culling where the platform supports it, else CPU.</summary>
    public bool useGPUDriven = true;

    /// <summary>Set by an edit; the modules that use the asset re-read it and clear the mark.</summary>
    public bool isDirty;

    /// <summary>The asset was edited.</summary>
    public void OnValidate() => isDirty = true;
}
