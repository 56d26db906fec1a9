namespace Integration.Tests.UiRender;

/// <summary>
/// Reading the lobby showcase back from a 1280 x 720 RGBA picture (rows from the top), with its shipped colours and the
/// places its window tests probe.
/// </summary>
internal static class ShowcasePixels
{
    public const int Width = 1280;
    public const int Height = 720;

    // Shipped colours, as 8-bit values: the back image and the front frame.
    public static readonly (int R, int G, int B) Back = (31, 77, 107);
    public static readonly (int R, int G, int B) Front = (237, 219, 158);

    public static (int R, int G, int B) Pixel(byte[] rgba, int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    public static IEnumerable<(int R, int G, int B)> Pixels(byte[] rgba, int x0, int y0, int x1, int y1)
    {
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                yield return Pixel(rgba, x, y);
    }

    public static int Count(byte[] rgba, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match) =>
        Pixels(rgba, x0, y0, x1, y1).Count(match);

    public static bool Near((int R, int G, int B) p, (int R, int G, int B) q, int tolerance) =>
        Math.Abs(p.R - q.R) <= tolerance && Math.Abs(p.G - q.G) <= tolerance && Math.Abs(p.B - q.B) <= tolerance;

    public static bool IsGrey((int R, int G, int B) p) => Math.Abs(p.R - p.G) <= 3 && Math.Abs(p.G - p.B) <= 3;

    public static bool IsOrangeSpark((int R, int G, int B) p) => p.R > 200 && p.G > 100 && p.G < 180 && p.B < 80;

    /// <summary>Orange spark pixels in the sparks' box (x 545..655, y 45..135) less the frame's bar across it (y 82..98).</summary>
    public static int OrangeSparks(byte[] rgba) => Count(rgba, 550, 50, 650, 78, IsOrangeSpark) + Count(rgba, 550, 102, 650, 130, IsOrangeSpark);
}
