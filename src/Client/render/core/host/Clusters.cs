namespace Tev.Rendering.SRP;

/// <summary>The pipeline module the host starts in its fixed order; it serves cameras through the module registry.</summary>
public sealed class Clusters : SRPModule<Clusters>
{
    protected override bool ServesCameras => true;

    public void DrawOpaque(PipelineContext pipelineContext)
    {
    }

    public void PreDrawDepthMap(PipelineContext pipelineContext)
    {
    }
}
