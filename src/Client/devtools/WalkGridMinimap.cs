using System.Numerics;
using Engine;

/// <summary>
/// A walk grid drawn with the immediate-mode GUI as a minimap in the top-right corner: one texel per cell coloured by
/// its kind, and a mark on each turning point of the last path shown. Scripts hand it the grid once and the path
/// after each search. The texture is made once per grid; a frame draws one texture and one mark per point. Main thread.
/// </summary>
public sealed class WalkGridMinimap : MonoBehaviour
{
    /// <summary>Screen pixels per cell.</summary>
    public const int CellPixels = 3;

    /// <summary>Gap between the minimap and the screen's right edge.</summary>
    public const int RightMargin = 16;

    /// <summary>The minimap's top edge, below the top bar's buttons.</summary>
    public const int Top = 56;

    /// <summary>Side of a turning-point mark in pixels.</summary>
    public const int MarkPixels = 5;

    private static readonly Color32 PathColor = new(255, 40, 40, 255);

    private Texture2D? cells;
    private Texture2D? mark;
    private int width;
    private int height;
    private readonly List<(int x, int y)> points = [];

    /// <summary>The turning points shown, start first.</summary>
    public IReadOnlyList<(int x, int y)> Points => points;

    /// <summary>The target cell of the path shown, or (-1, -1).</summary>
    public int TargetX { get; private set; } = -1;

    public int TargetY { get; private set; } = -1;

    /// <summary>The minimap's rectangle in GUI pixels for the current screen.</summary>
    public Rect Area => new(Screen.width - RightMargin - width * CellPixels, Top, width * CellPixels, height * CellPixels);

    /// <summary>The colour a cell kind is drawn in.</summary>
    public static Color32 KindColor(GridCellType kind) => kind switch
    {
        GridCellType.Way or GridCellType.Safe => new Color32(70, 110, 70, 255),
        GridCellType.Road => new Color32(180, 160, 110, 255),
        GridCellType.Water or GridCellType.WaterRipple => new Color32(40, 80, 200, 255),
        GridCellType.Tunnel => new Color32(130, 90, 150, 255),
        GridCellType.HighArea => new Color32(140, 120, 60, 255),
        GridCellType.Border => new Color32(10, 10, 10, 255),
        _ => new Color32(35, 35, 35, 255),
    };

    /// <summary>Takes the grid's size and cell kinds; a path shown before is dropped.</summary>
    public void SetGrid(GridFindWay grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        width = grid.Width();
        height = grid.Height();
        points.Clear();
        TargetX = TargetY = -1;
        if (width <= 0 || height <= 0)
            return;
        var texels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            // Texture rows count from the bottom; the minimap shows y = 0 at its top.
            var row = (height - 1 - y) * width;
            for (var x = 0; x < width; x++)
                texels[row + x] = KindColor(grid.GetCellType(x, y));
        }
        if (cells is null || cells.width != width || cells.height != height)
        {
            if (cells is not null)
                Destroy(cells);
            cells = new Texture2D(width, height) { filterMode = FilterMode.Point };
        }
        cells.SetPixels32(texels);
        cells.Apply(false);
    }

    /// <summary>Shows the turning points of the grid's last search towards (<paramref name="targetX"/>, <paramref name="targetY"/>); none when it found no way.</summary>
    public void ShowPath(GridFindWay grid, int targetX, int targetY)
    {
        ArgumentNullException.ThrowIfNull(grid);
        points.Clear();
        TargetX = targetX;
        TargetY = targetY;
        var count = grid.GetPathLenth();
        for (var i = 0; i < count; i++)
        {
            grid.GetPathPoint(i, out var x, out var y);
            points.Add((x, y));
        }
    }

    /// <summary>The centre of a cell's mark in GUI pixels.</summary>
    public Vector2 CellCentre(int x, int y)
    {
        var area = Area;
        return new Vector2(area.x + x * CellPixels + CellPixels / 2f, area.y + y * CellPixels + CellPixels / 2f);
    }

    protected override void OnGUI()
    {
        if (cells is null)
            return;
        GUI.DrawTexture(Area, cells);
        if (points.Count == 0)
            return;
        if (mark is null)
        {
            mark = new Texture2D(1, 1) { filterMode = FilterMode.Point };
            mark.SetPixels32([PathColor]);
            mark.Apply(false);
        }
        foreach (var (x, y) in points)
        {
            var centre = CellCentre(x, y);
            GUI.DrawTexture(new Rect(centre.X - MarkPixels / 2f, centre.Y - MarkPixels / 2f, MarkPixels, MarkPixels), mark);
        }
    }

    protected override void OnDestroy()
    {
        if (cells is not null)
            Destroy(cells);
        if (mark is not null)
            Destroy(mark);
    }
}
