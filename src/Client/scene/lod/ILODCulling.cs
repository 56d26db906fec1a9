namespace Tev.Rendering.SRP.LOD;

/// <summary>A mesh-pool level-of-detail culler, run by <see cref="LODs"/> for the main camera. Main thread.</summary>
public interface ILODCulling
{
    void SetDirty();

    void Culling(PipelineContext pipelineContext);

    void Dispose();
}
