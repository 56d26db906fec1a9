using StbImageWriteSharp;

namespace Baker;

/// <summary>
/// The two look-up textures of the SMAA blending-weights pass, computed from the geometry of the technique. Texel
/// coordinates below count from the bottom left, as the texture sees them (the PNG files store the top row first).
/// <para>Area texture, 160 × 560, two channels: for an edge run through a pixel, the share of the pixel (channel 1)
/// and of its neighbour across the edge (channel 2) that the line rebuilt from the run's two ends covers. Seven
/// blocks of 80 rows, one per sample offset across the edge (<see cref="SubsampleOffsets"/>; a single-sample picture
/// reads block 0); in each, the left 80 columns hold the orthogonal patterns as 5 × 5 tiles of 16 × 16 texels, tile
/// (e1, e2) for the crossing codes at the run's start and end (0 none, 1 towards the neighbour's side, 3 towards the
/// pixel's own side, 4 both; 2 never occurs and stays empty), texel (i, j) of a tile for the distances i² and j² to the
/// two ends, so that a filtered read at (√d1, √d2) spans distances up to 225 pixels. The right 80 columns hold the
/// diagonal patterns, tile (e1, e2) for how the staircase goes on past the diagonal's first and last step (0 it ends,
/// 1 flatter: the top edge runs on, 2 steeper: the left edge runs on for two pixels), texel (i, j) of a tile for the
/// steps i before and j after the pixel; tiles with a code above 2 stay empty (see <see cref="DiagonalArea"/>).</para>
/// <para>Search texture, 64 × 16, one channel: the search reads the edge texture between two pixels of the run and
/// between the run's row (weight 7/8) and its neighbour row (1/8), so one filtered read of the edge flags carries four
/// bits per channel: near pixel 21/32, far pixel 7/32, near neighbour 3/32, far neighbour 1/32. When the search stops,
/// texel (32 · side + crossing code, run code − 17) tells how many of the last two pixels (0, 1 or 2, stored as
/// 127 each) still belong to the run. Side 0: the crossing flags of a pixel mark its far side (searches towards the
/// flags' own side); side 1: they mark its near side. Codes run 0 … 32; the run code's rows start at 17, below
/// which no code has the near pixel on the run, and the last crossing column also holds code 32 (same answer).</para>
/// The same input always gives the same bytes.
/// </summary>
public static class SmaaTextures
{
    public const int AreaWidth = 160;
    public const int AreaHeight = 560;
    public const int AreaTile = 16;
    public const int AreaBlock = 80;
    public const int SearchWidth = 64;
    public const int SearchHeight = 16;
    public const int SearchRowBase = 17;
    public const int SearchStep = 127;

    /// <summary>The highest end code of a diagonal: 0 it ends, 1 flatter, 2 steeper.</summary>
    public const int DiagonalEndCodes = 2;

    /// <summary>Sample offsets across the edge, in pixels, of the seven area blocks.</summary>
    public static readonly double[] SubsampleOffsets = [0.0, -0.25, 0.25, -0.125, 0.125, -0.375, 0.375];

    /// <summary>Two bytes a texel (pixel share, neighbour share), rows bottom first.</summary>
    public static byte[] Area()
    {
        var texels = new byte[AreaWidth * AreaHeight * 2];
        for (var block = 0; block < SubsampleOffsets.Length; block++)
        {
            for (var e2 = 0; e2 < 5; e2++)
            {
                for (var e1 = 0; e1 < 5; e1++)
                {
                    for (var j = 0; j < AreaTile; j++)
                    {
                        for (var i = 0; i < AreaTile; i++)
                        {
                            var (own, neighbour) = OrthogonalArea(e1, e2, i * i, j * j, SubsampleOffsets[block]);
                            var at = ((block * AreaBlock + e2 * AreaTile + j) * AreaWidth + e1 * AreaTile + i) * 2;
                            texels[at] = ToByte(own);
                            texels[at + 1] = ToByte(neighbour);
                        }
                    }
                }
            }
            for (var e2 = 0; e2 <= DiagonalEndCodes; e2++)
            {
                for (var e1 = 0; e1 <= DiagonalEndCodes; e1++)
                {
                    for (var j = 0; j < AreaTile; j++)
                    {
                        for (var i = 0; i < AreaTile; i++)
                        {
                            var (own, neighbour) = DiagonalArea(e1, e2, i, j, SubsampleOffsets[block]);
                            var at = ((block * AreaBlock + e2 * AreaTile + j) * AreaWidth + AreaBlock + e1 * AreaTile + i) * 2;
                            texels[at] = ToByte(own);
                            texels[at + 1] = ToByte(neighbour);
                        }
                    }
                }
            }
        }
        return texels;
    }

    /// <summary>One byte a texel, rows bottom first.</summary>
    public static byte[] Search()
    {
        var texels = new byte[SearchWidth * SearchHeight];
        for (var y = 0; y < SearchHeight; y++)
        {
            for (var x = 0; x < SearchWidth; x++)
                texels[y * SearchWidth + x] = (byte)(SearchStep * PixelsOnRun(x / 32, x % 32, y + SearchRowBase));
        }
        return texels;
    }

    public static byte[] AreaPng() => Png(Area(), AreaWidth, AreaHeight, ColorComponents.GreyAlpha);

    public static byte[] SearchPng() => Png(Search(), SearchWidth, SearchHeight, ColorComponents.Grey);

    public static IEnumerable<(string file, byte[] bytes)> Files() => [("smaa_area.png", AreaPng()), ("smaa_search.png", SearchPng())];

    /// <summary>
    /// The shares of the pixel and of its neighbour across the edge for a run of d1 + d2 + 1 pixels, the pixel d1 from
    /// its start. The edge lies at height 0 across the run, the neighbour's side above. A crossing edge at an end turns
    /// the line half a pixel towards its side there (code 1 up, 3 down); no crossing edge, or one on both sides (a
    /// junction, not a step), leaves that end flat. Both ends turned the opposite way: one straight line from end to end;
    /// the same way, or only one end turned: from each turned end to the run's middle. The line is shifted by the
    /// sample offset at its turned ends, so an unturned run stays unfiltered.
    /// </summary>
    public static (double own, double neighbour) OrthogonalArea(int e1, int e2, int d1, int d2, double offset)
    {
        double length = d1 + d2 + 1;
        var h1 = Turn(e1);
        var h2 = Turn(e2);
        if (h1 == 0 && h2 == 0)
            return (0.0, 0.0);
        Span<(double x, double y)> line = stackalloc (double, double)[3];
        int points;
        if (h1 != 0 && h2 != 0 && h1 != h2)
        {
            line[0] = (0.0, h1 + offset);
            line[1] = (length, h2 + offset);
            points = 2;
        }
        else
        {
            line[0] = (0.0, h1 == 0 ? 0.0 : h1 + offset);
            line[1] = (length / 2.0, 0.0);
            line[2] = (length, h2 == 0 ? 0.0 : h2 + offset);
            points = 3;
        }
        double own = 0.0, neighbour = 0.0;
        for (var p = 0; p + 1 < points; p++)
        {
            var (below, above) = Coverage(line[p], line[p + 1], d1, d1 + 1.0);
            own += below;
            neighbour += above;
        }
        return (own, neighbour);
    }

    /// <summary>
    /// The shares of the pixel (below the edge) and of its neighbour above it for a top edge on a rising staircase of
    /// unit steps (top edge, left edge one pixel right and up, top edge, ...), d1 steps before the pixel's and d2 after
    /// it; a falling staircase is this one mirrored, its pixel above the edge. The steps' middles lie on one 45° line.
    /// Where the staircase goes on flatter past an end, the true line is flatter: it meets that end half a pixel to the
    /// flat side (above at the start, below at the end); steeper, half a pixel to the other side; where it ends, on the
    /// line. The rebuilt line runs between those two points, shifted by the sample offset.
    /// </summary>
    public static (double own, double neighbour) DiagonalArea(int e1, int e2, int d1, int d2, double offset)
    {
        double steps = d1 + d2 + 1;
        // Pixel 0 is the first step's: its top edge at height 1 over 0 .. 1, the last step's at steps over steps - 1 .. steps.
        var start = (x: 0.0, y: 0.5 + DiagonalBend(e1) + offset);
        var end = (x: steps, y: steps + 0.5 - DiagonalBend(e2) + offset);
        var (below, above) = Coverage((start.x, start.y - (d1 + 1)), (end.x, end.y - (d1 + 1)), d1, d1 + 1.0);
        return (Math.Min(below, 1.0), Math.Min(above, 1.0));
    }

    private static double DiagonalBend(int code) => code switch { 1 => 0.5, 2 => -0.5, _ => 0.0 };

    /// <summary>
    /// How many of the two pixels read last still belong to the run, from the codes of that read: the run flags
    /// (near pixel 21, far pixel 7 of 32; the neighbour row's 3 and 1 play no part) and the crossing flags (the same
    /// weights). Side 0: a pixel's crossing flags mark the end of the run beyond it; side 1: before it. 0 for a code no
    /// read can give.
    /// </summary>
    public static int PixelsOnRun(int side, int crossingCode, int runCode)
    {
        if (!TryDecode(runCode, out var run) || !TryDecode(crossingCode, out var crossing))
            return 0;
        bool runNear = run.nearRow, runFar = run.farRow;
        bool crossNear = crossing.nearRow || crossing.nearNeighbour, crossFar = crossing.farRow || crossing.farNeighbour;
        if (side == 0)
            return !runNear ? 0 : crossNear || !runFar ? 1 : 2;
        return !runNear || crossNear ? 0 : !runFar || crossFar ? 1 : 2;
    }

    // Four flags weighted 21, 7, 3 and 1 (each more than all lighter ones together, so a code has one reading).
    private static bool TryDecode(int code, out (bool nearRow, bool farRow, bool nearNeighbour, bool farNeighbour) flags)
    {
        flags = default;
        if (code is < 0 or > 32)
            return false;
        var rest = code;
        bool Take(int weight)
        {
            if (rest < weight)
                return false;
            rest -= weight;
            return true;
        }
        flags = (Take(21), Take(7), Take(3), Take(1));
        return rest == 0;
    }

    private static double Turn(int code) => code switch { 1 => 0.5, 3 => -0.5, _ => 0.0 };

    // The area between the edge (height 0) and the segment a-b within x0..x1: below the edge it covers the pixel,
    // above it the neighbour.
    private static (double below, double above) Coverage((double x, double y) a, (double x, double y) b, double x0, double x1)
    {
        var from = Math.Max(a.x, x0);
        var to = Math.Min(b.x, x1);
        if (to <= from)
            return (0.0, 0.0);
        double At(double x) => a.y + (b.y - a.y) * (x - a.x) / (b.x - a.x);
        double y0 = At(from), y1 = At(to);
        double below = 0.0, above = 0.0;
        void Add(double xa, double ya, double xb, double yb)
        {
            var area = (ya + yb) / 2.0 * (xb - xa);
            if (area < 0.0)
                below -= area;
            else
                above += area;
        }
        if (y0 * y1 < 0.0)
        {
            var root = from + (to - from) * y0 / (y0 - y1);
            Add(from, y0, root, 0.0);
            Add(root, 0.0, to, y1);
        }
        else
        {
            Add(from, y0, to, y1);
        }
        return (below, above);
    }

    private static byte ToByte(double share) => (byte)Math.Round(Math.Clamp(share, 0.0, 1.0) * 255.0, MidpointRounding.AwayFromZero);

    private static byte[] Png(byte[] bottomUp, int width, int height, ColorComponents components)
    {
        var stride = width * (components == ColorComponents.GreyAlpha ? 2 : 1);
        var topDown = new byte[bottomUp.Length];
        for (var y = 0; y < height; y++)
            Buffer.BlockCopy(bottomUp, y * stride, topDown, (height - 1 - y) * stride, stride);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(topDown, width, height, components, stream);
        return stream.ToArray();
    }
}
