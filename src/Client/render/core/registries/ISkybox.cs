namespace Tev.Rendering.SRP;

/// <summary>A sky drawn instead of the engine's.</summary>
public interface ISkybox
{
    void Draw(PipelineContext pipelineContext);
}
