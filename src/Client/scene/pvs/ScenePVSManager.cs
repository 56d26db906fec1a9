using Engine;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>The one active visibility set, and the scripts' switch for it. Main thread.</summary>
public sealed class ScenePVSManager
{
    private static ScenePVSManager? s_Instance;

    private ScenePVS? m_ScenePVS;

    /// <summary>A fresh manager; <see cref="Instance"/> is the one the sets register with.</summary>
    public ScenePVSManager()
    {
    }

    public static ScenePVSManager Instance => s_Instance ??= new ScenePVSManager();

    /// <summary>The registered set, or null (tests and inspection).</summary>
    public ScenePVS? scenePVS => m_ScenePVS;

    /// <summary>Registers the set unless another one is; the first one stays.</summary>
    public void OnScenePVSEnable(ScenePVS scenePVS)
    {
        if (m_ScenePVS is not null && !ReferenceEquals(m_ScenePVS, scenePVS))
        {
            Debug.LogError("[ScenePVSManager.OnScenePVSEnable] 场景PVS已存在，请检查代码");
            return;
        }
        m_ScenePVS = scenePVS;
    }

    /// <summary>Clears the registration, whichever set it named.</summary>
    public void OnScenePVSDisable(ScenePVS scenePVS)
    {
        if (m_ScenePVS is not null && !ReferenceEquals(m_ScenePVS, scenePVS))
            Debug.LogError("[ScenePVSManager.OnScenePVSDisable] 场景PVS不一致，请检查代码");
        m_ScenePVS = null;
    }

    /// <summary>
    /// Switches the registered set: off shows every group at once; on hides nothing until the per-frame update reaches
    /// each group again.
    /// </summary>
    public void SetActive(bool active)
    {
        if (m_ScenePVS is null || m_ScenePVS.isActive == active)
            return;
        m_ScenePVS.isActive = active;
    }

    /// <summary>Drops the singleton (tests).</summary>
    internal static void ResetForTests() => s_Instance = null;
}
