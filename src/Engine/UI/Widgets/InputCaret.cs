namespace Engine.UI;

/// <summary>The caret and selection highlight of an <see cref="InputField"/>, drawn under its text; the field fills the mesh.</summary>
public sealed class InputCaret : MaskableGraphic
{
    /// <summary>The field whose caret this is.</summary>
    internal InputField? owner { get; set; }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (owner is null || !IsAlive(owner))
        {
            vh.Clear();
            return;
        }
        owner.FillCaret(vh);
    }
}
