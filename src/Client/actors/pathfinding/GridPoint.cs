/// <summary>A cell position.</summary>
public struct GridPoint
{
    /// <summary>
    /// Column, then row: on a grid 10 wide, cell index 23 becomes X 3, Y 2.
    /// </summary>
    public int X;
    public int Y;

    public GridPoint(int x, int y)
    {
        X = x;
        Y = y;
    }
}
