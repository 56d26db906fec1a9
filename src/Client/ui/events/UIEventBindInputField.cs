/*
 * Forwards an input field's text changes and end of editing to two named events of the view. The
 * base class manages the change subscription; this class attaches its own end-edit listener in the
 * same enable and disable steps.
 */
using Engine.Events;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Raises one event with the text on each change of the input field on its object, and another when editing ends.
/// Main thread.
/// </summary>
public sealed class UIEventBindInputField : UIEventBindValue<InputField, string>
{
    [EventName]
    public string? valueChangedEventName;

    [EventName]
    public string? endEditEventName;

    private Signal? valueChangedSignal;
    private Signal? endEditSignal;
    private InputField? field;
    private Action<string>? endEditListener;

    protected override EngineEvent<string> ChangeEventOf(InputField widget) => widget.onValueChanged;

    protected override void OnValue(string value) => Resolve(ref valueChangedSignal, valueChangedEventName)?.Invoke(value);

    protected override void OnEnable()
    {
        // Subscribes OnValue to text changes; without this call only the end-edit event would be
        // raised.
        base.OnEnable();
        if (!Engine.Object.IsAlive(field))
            field = GetComponent<InputField>();
        // The delegate is created once and kept, so OnDisable removes the very instance added here
        // and re-enabling reuses it.
        if (Engine.Object.IsAlive(field))
            field.onEndEdit.AddListener(endEditListener ??= OnEndEdit);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (Engine.Object.IsAlive(field) && endEditListener is not null)
            field.onEndEdit.RemoveListener(endEditListener);
    }

    private void OnEndEdit(string value) => Resolve(ref endEditSignal, endEditEventName)?.Invoke(value);
}
