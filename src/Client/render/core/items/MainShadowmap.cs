namespace Tev.Rendering.SRP;

/// <summary>Renders the main light's shadow map; filled by the shadow-map code.</summary>
public sealed class MainShadowmap : IExecute
{
    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }
}
