namespace Tev.Rendering.SRP;

/// <summary>A feature run at a pass event, which also says what it needs of the camera.</summary>
public interface IFeature : IExecute
{
    void Execute(PassEvent passEvent, PipelineContext pipelineContext);

    AttributeFlag GetAttributeFlag(PipelineContext pipelineContext);
}
