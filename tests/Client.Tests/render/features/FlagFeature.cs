using Tev.Rendering.SRP;

namespace Client.Tests.Render.ScreenFeatures;

/// <summary>A feature registered in code that only asks the camera for <paramref name="flags"/>.</summary>
internal sealed class FlagFeature(AttributeFlag flags) : IFeature
{
    public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
    }

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => flags;
}
