using Engine.Hosting;

namespace Engine.Rendering;

/// <summary>Project-wide graphics choices: the pipeline asset and lighting switches. Main thread.</summary>
public static class GraphicsSettings
{
    // The current runtime's choices (the detached state's outside a runtime).
    private static GraphicsTable G => EngineState.Current.Graphics;

    /// <summary>The pipeline asset used when the active quality level names none; null for the built-in forward pipeline.</summary>
    public static RenderPipelineAsset? defaultRenderPipeline
    {
        get => G.defaultRenderPipeline;
        set => G.defaultRenderPipeline = value;
    }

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
    public static bool useScriptableRenderPipelineBatching
    {
        get => G.useScriptableRenderPipelineBatching;
        set => G.useScriptableRenderPipelineBatching = value;
    }

    /// <summary>The pipeline's wish for linear light intensities; kept for pipelines (a light's final colour follows the active colour space).</summary>
    public static bool lightsUseLinearIntensity
    {
        get => G.lightsUseLinearIntensity;
        set => G.lightsUseLinearIntensity = value;
    }

    public static bool lightsUseColorTemperature
    {
        get => G.lightsUseColorTemperature;
        set => G.lightsUseColorTemperature = value;
    }

    /// <summary>Back to the defaults (tests).</summary>
    internal static void Reset() => EngineState.Current.Graphics = new GraphicsTable();
}
