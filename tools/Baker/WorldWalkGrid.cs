using SharpCompress.Compressors.LZMA;

namespace Baker;

/// <summary>
/// The sample world's walk grid: 64 × 64 cells of one unit with a Border ring, a Road strip that crosses a wall
/// through a Tunnel, Obstacle walls, a Water pond, a HighArea plateau and a jump-point pair across the wall. Written
/// as the two texts the client loads: Base64 of the LZMA properties and an end-marked stream, and Base64 of the NRBF
/// jump-point dictionary. The same input always gives the same bytes.
/// </summary>
public static class WorldWalkGrid
{
    public const int Width = 64;
    public const int Height = 64;

    // Cell kinds as the client stores them.
    private const byte Obstacle = 0, Way = 1, Water = 4, Road = 5, Tunnel = 8, Border = 9, HighArea = 10;

    /// <summary>The two cells of the jump pair, either side of the wall at x 40-41.</summary>
    public static readonly (int X, int Y) JumpWest = (37, 10), JumpEast = (44, 10);

    /// <summary>One kind byte per cell, index x + y × width, y = 0 the top row of the minimap.</summary>
    public static byte[] Cells()
    {
        var cells = new byte[Width * Height];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
                cells[x + y * Width] = Kind(x, y);
        }
        return cells;
    }

    private static byte Kind(int x, int y)
    {
        if (x == 0 || y == 0 || x == Width - 1 || y == Height - 1)
            return Border;
        var road = y is 31 or 32;
        if (x is 40 or 41 && y <= 44)
            return road ? Tunnel : Obstacle;
        if (road)
            return Road;
        if (y is 16 or 17 && x <= 30)
            return Obstacle;
        if ((x - 16) * (x - 16) + (y - 48) * (y - 48) <= 36)
            return Water;
        if (x is >= 50 and <= 58 && y is >= 46 and <= 56)
            return HighArea;
        return Way;
    }

    /// <summary>The jump points as (key, cell, target): each side of the pair leads to the other.</summary>
    public static IReadOnlyList<(int key, int index, int target)> JumpPoints()
    {
        var west = JumpWest.X + JumpWest.Y * Width;
        var east = JumpEast.X + JumpEast.Y * Width;
        return [(west, west, east), (east, east, west)];
    }

    /// <summary>The walk-grid text of <paramref name="cells"/>, compressed with a dictionary of <paramref name="dictionarySize"/> bytes.</summary>
    public static string GridText(byte[] cells, int dictionarySize = 1 << 16)
    {
        using var output = new MemoryStream();
        byte[] properties;
        using (var lzma = LzmaStream.Create(new LzmaEncoderProperties(true, dictionarySize), false, output))
        {
            lzma.Write(cells);
            properties = lzma.Properties;
        }
        return Convert.ToBase64String([.. properties, .. output.ToArray()]);
    }

    /// <summary>The jump-point text.</summary>
    public static string JumpPointText() => NrbfWriter.Base64(JumpPoints());

    /// <summary>The file names in the world bundle and their texts.</summary>
    public static IEnumerable<(string file, string text)> Files()
    {
        yield return ("walkgrid.txt", GridText(Cells()));
        yield return ("jumppoints.txt", JumpPointText());
    }
}
