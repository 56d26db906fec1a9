using Engine;
using Tev.Rendering.SRP.Attribute;

namespace Tev.Rendering.SRP;

/// <summary>Terrain detail layers: the GPU-driven and the CPU path with their cullings and levels of detail.</summary>
public sealed class DetailSetting
{
    public sealed class GpuSetting
    {
        public ComputeShader? cullingShader;

        /// <summary>Per detail kind.</summary>
        [Range(0, 65535)]
        public int maxCount = 65535;

        public DetailDensityCulling densityCulling = new();
        public SizeCulling sizeCulling = new();
        public MeshLod meshLod = new();
        public ShaderLod shaderLod = new();
    }

    public sealed class CpuSetting
    {
        public DetailDensityCulling densityCulling = new();
        public SizeCulling sizeCulling = new();
        public MeshLod meshLod = new();
        public ShaderLod shaderLod = new();

        /// <summary>Work units per step after the job completes.</summary>
        public int maxStrideCost;
    }

    public sealed class SizeCulling
    {
        public bool useSizeCulling;

        /// <summary>No size culling nearer than this.</summary>
        public float cullingNear = 100f;

        /// <summary>Screen fraction below which a detail is culled.</summary>
        [Range(0f, 0.2f)]
        public float screenSizeCulling = 0.01f;
    }

    public sealed class MeshLod
    {
        public bool useMeshLod;
        public int useThresholdCount = 1000;

        /// <summary>Beyond min level 1, beyond max level 2.</summary>
        [MinMaxFloat(0f, 1000f)]
        public MinMaxFloat cameraDistance = new(200f, 300f);
    }

    /// <summary>The lower shader qualities use the passes "Forward_Mid" and "Forward_Low".</summary>
    public sealed class ShaderLod
    {
        public bool useShaderLod;
        public int useThresholdCount = 1000;

        [Range(0f, 1000f)]
        public float minCameraDistance = 200f;

        [Range(0f, 1000f)]
        public float maxCameraDistance = 300f;
    }

    public sealed class Analyze
    {
        public bool off;
    }

    public GpuSetting gpuSetting = new();
    public CpuSetting cpuSetting = new();
    public Analyze analyze = new();
    public bool useGPUDriven = true;

    /// <summary>Below this count the CPU path is used.</summary>
    [Range(0, 1024)]
    public int gpuDrivenThresholdCount;

    /// <summary>Below this count no instancing.</summary>
    [Range(0, 64)]
    public int instaningThresoldCount = 32;
}
