namespace Tev.Rendering.SRP;

/// <summary>An optional gate of a feature registration, asked at most once per frame.</summary>
public interface IFeatureTrigger
{
    bool OnCheckTrigger(PipelineContext pipelineContext);
}
