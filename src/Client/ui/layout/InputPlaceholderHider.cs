using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>Base of the components that hide an input field's placeholder while the field is selected. Main thread.</summary>
public abstract class InputPlaceholderHider<TField> : MonoBehaviour, ISelectHandler, IDeselectHandler
    where TField : InputField
{
    /// <summary>The field on this object, taken before the first frame.</summary>
    protected abstract TField? Field { get; set; }

    protected override void Start() => Field = GetComponent<TField>();

    public void OnSelect(BaseEventData eventData) => ShowPlaceholder(false);

    public void OnDeselect(BaseEventData eventData) => ShowPlaceholder(true);

    private void ShowPlaceholder(bool shown)
    {
        if (Field?.placeholder is { } placeholder && IsAlive(placeholder))
            placeholder.gameObject.SetActive(shown);
    }
}
