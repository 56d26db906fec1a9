using Engine;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>Every enabled scene-LOD scene, with the scripts' culling switch and the reset at game stop. Main thread.</summary>
public sealed class SceneLodManager
{
    private static SceneLodManager? s_Instance;

    private readonly Dictionary<int, SceneLod> m_SceneLods = [];

    /// <summary>A fresh manager; <see cref="Instance"/> is the one the scenes register with.</summary>
    public SceneLodManager()
    {
    }

    public static SceneLodManager Instance => s_Instance ??= new SceneLodManager();

    /// <summary>The registered scenes (tests and inspection).</summary>
    public IReadOnlyDictionary<int, SceneLod> sceneLods => m_SceneLods;

    public void OnSceneLodEnable(SceneLod sceneLod)
    {
        var id = sceneLod.GetInstanceID();
        if (!m_SceneLods.TryAdd(id, sceneLod))
            Debug.LogError(StringHelper.Format("[SceneLodManager] 场景Lod已存在，请检查代码: {0}", id));
    }

    public void OnSceneLodDisable(SceneLod sceneLod) => m_SceneLods.Remove(sceneLod.GetInstanceID());

    public void SetCullingEnabled(bool enabled)
    {
        foreach (var sceneLod in m_SceneLods.Values)
            sceneLod.SetCullingEnabled(enabled);
    }

    /// <summary>Disposes every registered scene still alive, forgets them and resets the resource manager.</summary>
    public void OnGameStop()
    {
        foreach (var sceneLod in m_SceneLods.Values)
        {
            if (Engine.Object.IsAlive(sceneLod))
                sceneLod.Dispose();
        }
        m_SceneLods.Clear();
        SceneLodResourceManager.Instance.Dispose();
    }

    /// <summary>Drops the singleton (tests).</summary>
    internal static void ResetForTests() => s_Instance = null;
}
