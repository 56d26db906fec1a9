namespace Tev.Rendering.SRP;

/// <summary>Receives every step of the frame.</summary>
public interface IExecute
{
    void Execute(ProcessStep processStep, PipelineContext pipelineContext);
}
