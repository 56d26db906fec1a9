using Engine;

namespace Tev.Rendering.SRP;

/// <summary>Which post effects run for scene, UI and cutscene cameras, and the bloom sizes.</summary>
public sealed class PipelinePostProcessingSetting
{
    [Flags]
    public enum PostProcessingFlag
    {
        Bloom = 1,
        DepthOfField = 2,
        ColorLut = 4,
        Distortion = 8,
        AntiAliasing = 16,
        AmbientOcclusion = 32,
    }

    public PostProcessingFlag scenePostProcessing;
    public PostProcessingFlag uiPostProcessing;
    public PostProcessingFlag cgPostProcessing;
    public RtDimensionSize bloomPrefilterSize = RtDimensionSize.Full;

    [Range(2, 8)]
    public int bloomPyramidSize = 8;

    public bool optimizeBloom;

    /// <summary>Use <see cref="initSize"/> as the fixed base size.</summary>
    public bool fixInitSize;

    public Vector2Int initSize;

    /// <summary>Whether the context's camera has any post effect.</summary>
    public bool IsOpenPostProcessing(PipelineContext context) => CameraSet(context) != 0;

    /// <summary>Whether the context's camera has any effect of <paramref name="flag"/>.</summary>
    public bool IsOpenPostComponent(PipelineContext context, PostProcessingFlag flag) => (CameraSet(context) & flag) != 0;

    private PostProcessingFlag CameraSet(PipelineContext context) =>
        context.isUIcamera ? uiPostProcessing : context.isCGCamera ? cgPostProcessing : scenePostProcessing;
}
