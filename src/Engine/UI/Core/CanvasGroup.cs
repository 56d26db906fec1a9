using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// Fades, disables and hides from pointers a whole subtree of UI at once: <see cref="alpha"/> multiplies the alpha of
/// every graphic below, <see cref="interactable"/> switches controls off, and <see cref="blocksRaycasts"/> off lets
/// pointer rays pass through the graphics below. Any change reaches the UI components below as OnCanvasGroupChanged.
/// Main thread.
/// </summary>
[DisallowMultipleComponent]
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    [SerializeField]
    private float m_Alpha = 1f;

    [SerializeField]
    private bool m_Interactable = true;

    [SerializeField]
    private bool m_BlocksRaycasts = true;

    [SerializeField]
    private bool m_IgnoreParentGroups;

    /// <summary>Opacity of everything below, 0 to 1.</summary>
    public float alpha
    {
        get => m_Alpha;
        set
        {
            var clamped = Mathf.Clamp01(value);
            if (m_Alpha == clamped)
                return;
            m_Alpha = clamped;
            Changed();
        }
    }

    /// <summary>When false, the controls below do not respond.</summary>
    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value)
                return;
            m_Interactable = value;
            Changed();
        }
    }

    /// <summary>When false, pointer rays pass through the graphics below.</summary>
    public bool blocksRaycasts
    {
        get => m_BlocksRaycasts;
        set
        {
            if (m_BlocksRaycasts == value)
                return;
            m_BlocksRaycasts = value;
            Changed();
        }
    }

    /// <summary>When true, groups above this one have no effect on the subtree.</summary>
    public bool ignoreParentGroups
    {
        get => m_IgnoreParentGroups;
        set
        {
            if (m_IgnoreParentGroups == value)
                return;
            m_IgnoreParentGroups = value;
            Changed();
        }
    }

    public bool IsRaycastLocationValid(Vector2 sp, IUICamera? eventCamera) => blocksRaycasts;

    internal override void EngineOnEnable() => Changed();

    internal override void EngineOnDisable() => Changed();

    private void Changed()
    {
        if (AttachedGameObject is not { } go)
        {
            UISystem.CanvasGroupsChanged();
            return;
        }
        UISystem.CanvasGroupsChanged(go.transform);
        UISystem.SendToSubtree(go.transform, static b => b.SendCanvasGroupChanged());
    }
}
