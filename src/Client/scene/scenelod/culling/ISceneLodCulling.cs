namespace Tev.Rendering.SRP.SceneModule;

/// <summary>A culler of scene-LOD objects, driven by the culling manager at two camera steps. Main thread.</summary>
public interface ISceneLodCulling
{
    /// <summary>Advances the culling job.</summary>
    void Culling(PipelineContext pipelineContext);

    /// <summary>Hands the latest results to the objects.</summary>
    void SyncCullingResults(PipelineContext pipelineContext);

    void Dispose();
}
