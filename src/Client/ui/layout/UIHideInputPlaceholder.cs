using Engine.UI;

/// <summary>Hides the placeholder of the input field on its object while the field is selected. Main thread.</summary>
public sealed class UIHideInputPlaceholder : InputPlaceholderHider<InputField>
{
    private InputField? m_inputField;

    protected override InputField? Field
    {
        get => m_inputField;
        set => m_inputField = value;
    }
}
