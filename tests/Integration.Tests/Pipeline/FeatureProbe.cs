using Tev.Rendering.SRP;

namespace Integration.Tests.Pipeline;

/// <summary>
/// A feature that asks the camera for <paramref name="flags"/> and runs <paramref name="atEvent"/> at the pass event it
/// is registered for (to read a target back, say), then binds the camera's target again.
/// </summary>
internal sealed class FeatureProbe(AttributeFlag flags, Action<PipelineContext> atEvent) : IFeature
{
    public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
        atEvent(pipelineContext);
        RenderTarget.Instance!.RevertRenderTarget(pipelineContext);
    }

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => flags;
}
