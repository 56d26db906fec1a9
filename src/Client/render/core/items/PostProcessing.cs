namespace Tev.Rendering.SRP;

/// <summary>The post-processing item; filled by the post-processing stack.</summary>
public sealed class PostProcessing : IExecute
{
    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.None;
}
