namespace Engine.Rendering;

/// <summary>Project-wide graphics choices: the pipeline asset and lighting switches. Main thread.</summary>
public static class GraphicsSettings
{
    /// <summary>The pipeline asset used when the active quality level names none; null for the built-in forward pipeline.</summary>
    public static RenderPipelineAsset? defaultRenderPipeline { get; set; }

    /// <summary>The same as <see cref="defaultRenderPipeline"/>.</summary>
    public static RenderPipelineAsset? renderPipelineAsset
    {
        get => defaultRenderPipeline;
        set => defaultRenderPipeline = value;
    }

    /// <summary>
    /// The asset the engine renders with now: the active quality level's pipeline when it has one, else
    /// <see cref="defaultRenderPipeline"/>; null means the built-in forward pipeline.
    /// </summary>
    public static RenderPipelineAsset? currentRenderPipeline =>
        QualitySettings.renderPipeline is RenderPipelineAsset level && Object.IsAlive(level) ? level
        : Object.IsAlive(defaultRenderPipeline) ? defaultRenderPipeline : null;

    /// <summary>Whether the pipeline asked for the batching of draws that share a shader variant; kept for pipelines.</summary>
    public static bool useScriptableRenderPipelineBatching { get; set; }

    /// <summary>The pipeline's wish for linear light intensities; kept for pipelines (a light's final colour follows the active colour space).</summary>
    public static bool lightsUseLinearIntensity { get; set; }

    public static bool lightsUseColorTemperature { get; set; }

    /// <summary>Back to the defaults (tests, engine shutdown).</summary>
    internal static void Reset()
    {
        defaultRenderPipeline = null;
        useScriptableRenderPipelineBatching = false;
        lightsUseLinearIntensity = false;
        lightsUseColorTemperature = false;
    }
}
