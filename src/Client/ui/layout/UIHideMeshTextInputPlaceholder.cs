/// <summary>Hides the placeholder of the mesh-text input field on its object while the field is selected. Main thread.</summary>
public sealed class UIHideMeshTextInputPlaceholder : InputPlaceholderHider<MeshTextInputField>
{
    private MeshTextInputField? _inputField;

    protected override MeshTextInputField? Field
    {
        get => _inputField;
        set => _inputField = value;
    }
}
