using Engine.UI;

/// <summary>
/// An input field whose text shows in a distance-field mesh text: the engine field edits as usual and every change
/// is written into <see cref="textMesh"/>. Main thread.
/// </summary>
public class MeshTextInputField : InputField
{
    /// <summary>The mesh text that shows the field's text.</summary>
    public MeshText? textMesh;

    private Action<string>? mirror;

    protected override void OnEnable()
    {
        base.OnEnable();
        onValueChanged.AddListener(mirror ??= Mirror);
        Mirror(text);
    }

    protected override void OnDisable()
    {
        if (mirror is not null)
            onValueChanged.RemoveListener(mirror);
        base.OnDisable();
    }

    private void Mirror(string value)
    {
        if (textMesh is not null && IsAlive(textMesh))
            textMesh.text = value ?? string.Empty;
    }
}
