using Engine;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>
/// Renderers the visibility set hides and shows together; <see cref="groupIndex"/> picks the group's bits. Hiding goes
/// through the rendering-state manager, so it combines with the scene LOD's. Main thread.
/// </summary>
public sealed class ScenePVSRendererGroup : MonoBehaviour, IDisposable
{
    [SerializeField]
    private int m_GroupIndex;

    [SerializeField]
    private Renderer?[]? m_Renderers;

    private bool m_ForceRenderingOff;

    public int groupIndex { get => m_GroupIndex; set => m_GroupIndex = value; }

    public Renderer?[]? renderers { get => m_Renderers; set => m_Renderers = value; }

    public bool isVisible => !m_ForceRenderingOff;

    public bool IsValid() => m_Renderers is { Length: > 0 };

    /// <summary>Hides or shows every renderer under the visibility set's reason; nothing happens when the state is unchanged.</summary>
    public void ForceRenderingOff(bool renderingOff)
    {
        if (m_ForceRenderingOff == renderingOff)
            return;
        m_ForceRenderingOff = renderingOff;
        if (m_Renderers is null)
            return;
        var manager = SceneRendererRenderingStateManager.Instance;
        foreach (var renderer in m_Renderers)
            manager.SetRenderingState(renderer, SceneRendererRenderingStateChangeReason.ScenePVS, renderingOff);
    }

    /// <summary>Shows the group.</summary>
    public void Dispose() => ForceRenderingOff(false);

    protected override void OnDestroy() => Dispose();
}
