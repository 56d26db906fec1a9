using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Raises named events for keys released while the input field on its object is being edited (Enter to send, for
/// one). The signals are found when the binding is created; a missing one is warned then and skipped. Main thread.
/// </summary>
public sealed class UIEventBindInputFieldKey : UIEventBind
{
    /// <summary>One key and the event it raises.</summary>
    [Serializable]
    public sealed class FocusKeyEvent
    {
        [EventName]
        public string? eventName;

        public KeyCode keyCode;

        [NonSerialized]
        public Signal? eventSignal;
    }

    public FocusKeyEvent[]? keyEvents;

    private InputField? inputField;

    protected override void Awake()
    {
        base.Awake();
        inputField = GetComponent<InputField>();
        if (keyEvents is null)
            return;
        foreach (var keyEvent in keyEvents)
        {
            if (keyEvent is null)
                continue;
            keyEvent.eventSignal = FindEvent(keyEvent.eventName);
            if (keyEvent.eventSignal is null)
                Debug.LogWarning("Can not find event: " + keyEvent.eventName);
        }
    }

    protected override void Update()
    {
        if (keyEvents is null || !Engine.Object.IsAlive(inputField) || !inputField.isFocused)
            return;
        foreach (var keyEvent in keyEvents)
        {
            if (keyEvent?.eventSignal is { } signal && Input.GetKeyUp(keyEvent.keyCode))
                signal.Invoke();
        }
    }
}
