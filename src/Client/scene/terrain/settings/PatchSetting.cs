using Engine;

namespace Tev.Rendering.SRP;

/// <summary>Terrain patch rendering: shader, culling kernel, mesh and shader levels of detail.</summary>
public sealed class PatchSetting
{
    public Shader? shader;
    public ComputeShader? cullingShader;
    public bool useMeshLod;

    /// <summary>Ascending by level and camera distance.</summary>
    public List<PatchMeshLod> patchMeshLods = [];

    public bool useShaderLod;

    /// <summary>Ascending by camera distance.</summary>
    public List<PatchShaderLod> patchShaderLods = [];

    /// <summary>Use the per-patch bake information on mobile platforms.</summary>
    public bool useBakeInfoInMobile;

    public PatchAnalyze analyze = new();
    public bool useGPUDriven = true;
}
