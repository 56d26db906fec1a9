namespace Engine.EventSystems;

/// <summary>Data of selection, submit and cancel events: the event system and the input module that sent them.</summary>
public class BaseEventData : AbstractEventData
{
    private readonly EventSystem? m_EventSystem;

    public BaseEventData(EventSystem? eventSystem) => m_EventSystem = eventSystem;

    public BaseInputModule? currentInputModule => m_EventSystem?.currentInputModule;

    /// <summary>The object selected in the event system; setting it selects another.</summary>
    public GameObject? selectedObject
    {
        get => m_EventSystem?.currentSelectedGameObject;
        set => m_EventSystem?.SetSelectedGameObject(value, this);
    }
}
