/// <summary>A jump link from one cell to a distant target cell.</summary>
[Serializable]
public sealed class SceneJumpCell
{
    /// <summary>The jump cell's index.</summary>
    public int index;

    /// <summary>The cell index reached through the jump.</summary>
    public int target_index;

    /// <summary>Used in the current search.</summary>
    public bool finded;
}
