using Engine;
using Tev.Rendering.SRP;

namespace Vorlune;

/// <summary>One named set of engine quality values; the pipeline asset it names decides the pipeline's tier.</summary>
[Serializable]
public sealed class QualityLevel
{
    public string? name;
    public TevRenderPipelineAsset? renderPipeline;
    public AnisotropicFiltering anisotropicFiltering = AnisotropicFiltering.Enable;

    /// <summary>Multisample count of the engine's own anti-aliasing.</summary>
    public int antiAliasing;

    public bool billboardsFaceCameraPosition = true;
    public SkinWeights blendWeights = SkinWeights.FourBones;
    public int vSyncCount = 1;
    public float lodBias = 2f;
    public int maximumLODLevel;
    public int particleRaycastBudget = 4096;
    public int maxQueuedFrames = 2;

    /// <summary>Milliseconds.</summary>
    public int asyncUploadTimeSlice = 2;

    /// <summary>Megabytes.</summary>
    public int asyncUploadBufferSize = 4;

    public bool realtimeReflectionProbes;

    public string? Name => name;

    /// <summary>
    /// Writes the values to the engine's quality settings, the pipeline asset first: a different asset makes the
    /// engine replace the pipeline before the next frame renders.
    /// </summary>
    public void Active()
    {
        QualitySettings.renderPipeline = renderPipeline;
        QualitySettings.anisotropicFiltering = anisotropicFiltering;
        QualitySettings.antiAliasing = antiAliasing;
        QualitySettings.billboardsFaceCameraPosition = billboardsFaceCameraPosition;
        QualitySettings.skinWeights = blendWeights;
        QualitySettings.vSyncCount = vSyncCount;
        QualitySettings.lodBias = lodBias;
        QualitySettings.maximumLODLevel = maximumLODLevel;
        QualitySettings.particleRaycastBudget = particleRaycastBudget;
        QualitySettings.maxQueuedFrames = maxQueuedFrames;
        QualitySettings.asyncUploadBufferSize = asyncUploadBufferSize;
        QualitySettings.asyncUploadTimeSlice = asyncUploadTimeSlice;
        QualitySettings.realtimeReflectionProbes = realtimeReflectionProbes;
    }
}
