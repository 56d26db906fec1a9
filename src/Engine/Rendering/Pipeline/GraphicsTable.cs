namespace Engine.Rendering;

/// <summary>
/// One runtime's graphics choices (<see cref="GraphicsSettings"/> forwards to the current one's). A runtime starts from
/// a copy of what its host set up; when it ends, the host gets its own back. Main thread.
/// </summary>
internal sealed class GraphicsTable
{
    internal RenderPipelineAsset? defaultRenderPipeline;
    internal bool useScriptableRenderPipelineBatching;
    internal bool lightsUseLinearIntensity;
    internal bool lightsUseColorTemperature;

    internal GraphicsTable Copy() => (GraphicsTable)MemberwiseClone();
}
