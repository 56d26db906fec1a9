using System.Globalization;
using System.Text;
using StbImageWriteSharp;

namespace Baker;

/// <summary>
/// The sample bag's icons: six sheets of 256 × 128 texels, each holding eight icons of 32 to 64 texels a side in a 4 × 2
/// grid of 64 × 64 cells, every icon at its cell's lower left. An icon is a flat body colour of its own inside a
/// 3-texel darker frame, with a lighter square at its middle that leaves the centre texel in the body colour. Each
/// sheet comes with its import record naming the sprites "icon_00" … "icon_47". The same input always gives the same bytes.
/// </summary>
public static class IconSheets
{
    public const int Sheets = 6;
    public const int PerSheet = 8;
    public const int Cell = 64;
    public const int SheetWidth = 4 * Cell;
    public const int SheetHeight = 2 * Cell;
    private const int Frame = 3;

    /// <summary>Icon <paramref name="index"/>'s sheet, rect (texels from the lower left) and body colour.</summary>
    public static (int sheet, int x, int y, int w, int h, byte r, byte g, byte b) Icon(int index)
    {
        var sheet = index / PerSheet;
        var slot = index % PerSheet;
        // Sizes step through 32 … 64 so that the sheets mix widths; the hues go round the colour wheel.
        var w = 32 + (index * 7 % 5) * 8;
        var h = 32 + (index * 3 % 5) * 8;
        var hue = index * 360f / (Sheets * PerSheet) * 7f % 360f;
        var (r, g, b) = Hsv(hue, 0.75f, 0.9f);
        return (sheet, slot % 4 * Cell, slot / 4 * Cell, w, h, r, g, b);
    }

    public static string Name(int index) => "icon_" + index.ToString("00", CultureInfo.InvariantCulture);

    public static IEnumerable<(string file, byte[] bytes)> Files()
    {
        for (var s = 0; s < Sheets; s++)
        {
            yield return ($"sheet{s}.png", Png(s));
            yield return ($"sheet{s}.png.import.json", new UTF8Encoding(false).GetBytes(Import(s)));
        }
    }

    /// <summary>Rows bottom first: row 0 is the texture's lowest, as sprite rects count them.</summary>
    public static byte[] Rgba(int sheet)
    {
        var rgba = new byte[SheetWidth * SheetHeight * 4];
        for (var i = sheet * PerSheet; i < (sheet + 1) * PerSheet; i++)
        {
            var (_, x0, y0, w, h, r, g, b) = Icon(i);
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var frame = x < Frame || y < Frame || x >= w - Frame || y >= h - Frame;
                    // The lighter square spans the middle quarter of each side, but not the centre texel's 3 × 3.
                    var dx = Math.Abs(2 * x + 1 - w);
                    var dy = Math.Abs(2 * y + 1 - h);
                    var ring = Math.Max(dx, dy) is var d && d > 6 && d < w / 4 && d < h / 4;
                    var at = ((y0 + y) * SheetWidth + x0 + x) * 4;
                    rgba[at] = Shade(r, frame, ring);
                    rgba[at + 1] = Shade(g, frame, ring);
                    rgba[at + 2] = Shade(b, frame, ring);
                    rgba[at + 3] = 255;
                }
            }
        }
        return rgba;
    }

    public static byte[] Png(int sheet)
    {
        // The PNG stores the top row first.
        var rows = Rgba(sheet);
        var flipped = new byte[rows.Length];
        var stride = SheetWidth * 4;
        for (var y = 0; y < SheetHeight; y++)
            Array.Copy(rows, y * stride, flipped, (SheetHeight - 1 - y) * stride, stride);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(flipped, SheetWidth, SheetHeight, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    private static string Import(int sheet)
    {
        var text = new StringBuilder();
        text.Append("{\n  \"mipmaps\": false,\n  \"filterMode\": \"Bilinear\",\n  \"wrapMode\": \"Clamp\",\n  \"sprites\": [\n");
        for (var i = sheet * PerSheet; i < (sheet + 1) * PerSheet; i++)
        {
            var (_, x, y, w, h, _, _, _) = Icon(i);
            text.Append(CultureInfo.InvariantCulture, $"    {{ \"name\": \"{Name(i)}\", \"rect\": [{x}, {y}, {w}, {h}], \"pixelsPerUnit\": 100 }}");
            text.Append(i == (sheet + 1) * PerSheet - 1 ? "\n" : ",\n");
        }
        text.Append("  ]\n}\n");
        return text.ToString();
    }

    private static byte Shade(byte c, bool frame, bool ring) => frame ? (byte)(c * 0.45f) : ring ? (byte)(c + (255 - c) * 0.5f) : c;

    private static (byte, byte, byte) Hsv(float hue, float s, float v)
    {
        var c = v * s;
        var x = c * (1 - Math.Abs(hue / 60f % 2 - 1));
        var m = v - c;
        var (r, g, b) = (int)(hue / 60f) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return ((byte)MathF.Round((r + m) * 255f), (byte)MathF.Round((g + m) * 255f), (byte)MathF.Round((b + m) * 255f));
    }
}
