using System.Numerics;

public sealed partial class ActorQingGong
{
    private static GridFindWay? gridFindWay;
    private static int origin_x;
    private static int origin_y;
    private static int width;
    private static int height;

    /// <summary>The walk grid the area tests read; none turns every test false.</summary>
    public static GridFindWay? GridFindWay
    {
        get => gridFindWay;
        set => gridFindWay = value;
    }

    /// <summary>World x and z of cell (0, 0) and the world size of a cell along x and z.</summary>
    public static void SetLogicMap(int _origin_x, int _origin_y, int _width, int _height)
    {
        origin_x = _origin_x;
        origin_y = _origin_y;
        width = _width;
        height = _height;
    }

    /// <summary>The cell under a world position, truncated toward zero; false without a usable mapping.</summary>
    public static bool WorldToCell(Vector3 position, out int x, out int y)
    {
        x = y = 0;
        if (width == 0 || height == 0 || !float.IsFinite(position.X) || !float.IsFinite(position.Z))
            return false;
        var column = (position.X - origin_x) / width;
        var row = (position.Z - origin_y) / height;
        if (Math.Abs(column) >= int.MaxValue || Math.Abs(row) >= int.MaxValue)
            return false;
        x = (int)column;
        y = (int)row;
        return true;
    }

    /// <summary>A walk grid is set and the cell is not blocked (high areas and water ways count as blocked).</summary>
    public static bool IsValidArea(Vector3 position) =>
        gridFindWay is { } grid && WorldToCell(position, out var x, out var y) && !grid.IsBlock(x, y, false, false);

    public static bool IsTunnelArea(Vector3 position) =>
        gridFindWay is { } grid && WorldToCell(position, out var x, out var y) && grid.IsTunnelArea(x, y);

    public static bool IsBorderArea(Vector3 position) =>
        gridFindWay is { } grid && WorldToCell(position, out var x, out var y) && grid.IsBorder(x, y);

    /// <summary>The restart: no grid, no mapping.</summary>
    internal static void OnGameStop()
    {
        gridFindWay = null;
        origin_x = origin_y = width = height = 0;
    }
}
