/// <summary>The search record of one cell: cost, estimate, closed flag and the step that reached it.</summary>
public struct GridCell
{
    public int X;
    public int Y;

    /// <summary>X + Y × width, set at load.</summary>
    public int Index;

    /// <summary>Path cost; 0 = none yet.</summary>
    public int G;

    /// <summary>10,000 × Manhattan distance to the end, set when the cell is first reached.</summary>
    public int H;

    /// <summary>Closed.</summary>
    public bool Block;

    /// <summary>Direction code of the step from the parent; −1 = none.</summary>
    public int Dir;

    /// <summary>Parent cell index; −1 = none.</summary>
    public int Parent;
}
