using Engine;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>Base of the scene-LOD cullers: the object list and the revert of every object. Main thread.</summary>
public class SceneLodCulling : ISceneLodCulling
{
    private static SceneLodSettings? s_DefaultSettings;

    protected readonly List<ISceneLodCullingObject?>? m_SceneLodCullingObjects;

    public SceneLodCulling(List<ISceneLodCullingObject?>? sceneLodCullingObjects)
    {
        m_SceneLodCullingObjects = sceneLodCullingObjects;
    }

    public int sceneLodCullingObjectsCount => m_SceneLodCullingObjects?.Count ?? 0;

    public bool IsValid() => m_SceneLodCullingObjects is { Count: > 0 };

    public virtual void Culling(PipelineContext pipelineContext)
    {
    }

    public virtual void SyncCullingResults(PipelineContext pipelineContext)
    {
    }

    public virtual void Dispose() => RevertCullings();

    public void RevertCullings()
    {
        if (m_SceneLodCullingObjects is null)
            return;
        foreach (var cullingObject in m_SceneLodCullingObjects)
            cullingObject?.RevertCulling();
    }

    /// <summary>The given settings, or the defaults when the pipeline asset has none.</summary>
    protected static SceneLodSettings SettingsOrDefault(SceneLodSettings? settings) =>
        settings ?? (s_DefaultSettings ??= ScriptableObject.CreateInstance<SceneLodSettings>());
}
