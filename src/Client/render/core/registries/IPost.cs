/*
 * Extends the step callback with two queries per context and one context-free effect flag.
 */
namespace Tev.Rendering.SRP;

/// <summary>A post-processing effect.</summary>
public interface IPost : IExecute
{
    bool IsOpening(PipelineContext pipelineContext);

    AttributeFlag GetAttributeFlag(PipelineContext pipelineContext);

    PipelinePostProcessingSetting.PostProcessingFlag GetPostProcessingFlag();
}
