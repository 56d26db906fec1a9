/*
 * Compares the committed icon sheets byte for byte with the output of the baker's IconSheets, then
 * checks the bounds and centre pixel of every icon it describes.
 */
using Baker;

namespace Client.Tests.UiRender.Atlas;

/// <summary>The bag's icon sheets: the committed files are the baker's, and every icon fits its cell at 32 to 64 texels.</summary>
public sealed class IconSheetsTests
{
    private static string Folder => Path.Combine(SampleContent.Folder(), "bundles", "ui", "icons");

    [Fact]
    public void The_committed_sheets_are_what_the_baker_writes()
    {
        // The loop follows the baker's list: a missing file fails in ReadAllBytes, while an extra
        // file in the folder goes unnoticed.
        foreach (var (file, bytes) in IconSheets.Files())
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Folder, file))),
                $"{file} is stale: run `dotnet run --project tools/Baker -- icons content/bundles/ui/icons`");
    }

    [Fact]
    public void Every_icon_fits_its_cell_and_shows_its_body_colour_at_its_centre()
    {
        for (var i = 0; i < IconSheets.Sheets * IconSheets.PerSheet; i++)
        {
            var (sheet, x, y, w, h, r, g, b) = IconSheets.Icon(i);
            Assert.InRange(w, 32, 64);
            Assert.InRange(h, 32, 64);
            Assert.True(x + w <= IconSheets.SheetWidth && y + h <= IconSheets.SheetHeight);
            var rgba = IconSheets.Rgba(sheet);
            // Byte offset of the centre texel at four bytes per texel, rows first: for a 32 by 32
            // icon at (0, 0) it is (16 * SheetWidth + 16) * 4.
            var at = ((y + h / 2) * IconSheets.SheetWidth + x + w / 2) * 4;
            Assert.Equal((r, g, b, (byte)255), (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]));
        }
    }
}
