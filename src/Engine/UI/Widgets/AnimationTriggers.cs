/*
 * Serialized storage for five trigger names, one per selection state, each starting out equal to
 * the state's own name. The setters only store: nothing is checked or announced, so a new name
 * counts from the next time it is read.
 */
namespace Engine.UI;

/// <summary>The trigger names a selectable's animation transition sets per state.</summary>
public sealed class AnimationTriggers
{
    /// <summary>
    /// These initial values apply to a newly created object; stored data may replace them field by
    /// field.
    /// </summary>
    [SerializeField]
    private string m_NormalTrigger = "Normal";

    [SerializeField]
    private string m_HighlightedTrigger = "Highlighted";

    [SerializeField]
    private string m_PressedTrigger = "Pressed";

    [SerializeField]
    private string m_SelectedTrigger = "Selected";

    [SerializeField]
    private string m_DisabledTrigger = "Disabled";

    public string normalTrigger
    {
        get => m_NormalTrigger;
        set => m_NormalTrigger = value;
    }

    public string highlightedTrigger
    {
        get => m_HighlightedTrigger;
        set => m_HighlightedTrigger = value;
    }

    public string pressedTrigger
    {
        get => m_PressedTrigger;
        set => m_PressedTrigger = value;
    }

    public string selectedTrigger
    {
        get => m_SelectedTrigger;
        set => m_SelectedTrigger = value;
    }

    public string disabledTrigger
    {
        get => m_DisabledTrigger;
        set => m_DisabledTrigger = value;
    }
}
