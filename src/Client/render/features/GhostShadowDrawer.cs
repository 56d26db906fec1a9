namespace Tev.Rendering.SRP;

/// <summary>Hands an actor's after-image effect its drawing slot after the main camera's opaque objects. Main thread.</summary>
public sealed class GhostShadowDrawer : IFeature
{
    public ActorRenderGhostShadowEffect? effect;

    public void Execute(PassEvent passEvent, PipelineContext pipelineContext) => effect?.Execute(pipelineContext);

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.None;
}
