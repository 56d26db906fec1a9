using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>Hides the placeholder of the input field on its object while the field is selected. Main thread.</summary>
public sealed class UIHideInputPlaceholder : MonoBehaviour, ISelectHandler, IDeselectHandler
{
    private InputField? m_inputField;

    protected override void Start() => m_inputField = GetComponent<InputField>();

    public void OnSelect(BaseEventData eventData) => ShowPlaceholder(false);

    public void OnDeselect(BaseEventData eventData) => ShowPlaceholder(true);

    private void ShowPlaceholder(bool shown)
    {
        if (m_inputField?.placeholder is { } placeholder && IsAlive(placeholder))
            placeholder.gameObject.SetActive(shown);
    }
}
