using Engine.UI;

/// <summary>End-of-edit listener for text input fields. Main thread.</summary>
public static class InputFieldExtensions
{
    /// <summary>Adds <paramref name="call"/>(text) to the field's end-of-edit event.</summary>
    public static void AddEndEditListener(this InputField inputField, Action<string> call)
    {
        UIExtensionGuard.ThrowIfGone(inputField, nameof(inputField));
        ArgumentNullException.ThrowIfNull(call);
        inputField.onEndEdit.AddListener(call);
    }
}
