/*
 * Checks virtualised list views by what reaches the back buffer. The single test builds a grid and
 * a page view on one canvas, jumps both, runs six frames, then reads the whole frame back and
 * compares it with the lists' own record of their active cells. ScrollView and Cell build the
 * scene, while Expect and Run judge pixels through Near and Pixel. Cells are recognised by colour
 * alone, so positions, sizes and Palette have to agree with the coordinates the assertions use.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Vorlune;

namespace Integration.Tests.UI;

/// <summary>
/// Virtualised lists drawn in the real window, stepped at 1/60 s: a four-column grid of 10,000 cells jumped far down,
/// and a page view whose centre page is drawn at full size between scaled neighbours.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ListViewPixelTests
{
    private const float Step = 1f / 60f;

    /// <summary>
    /// Black is not in Palette, so a spot where no cell was drawn cannot pass for a cell.
    /// </summary>
    private static readonly Color Background = Color.black;

    /// <summary>
    /// Cell i takes entry i % 7. In four columns, neighbours on a line differ by 1 and neighbours
    /// in a column by 4, so a grid shifted by one cell or one line shows the wrong colours.
    /// </summary>
    private static readonly Color[] Palette = [Color.red, Color.green, Color.blue, Color.yellow, Color.magenta, Color.cyan, Color.white];

    private readonly WindowFixture fixture;

    public ListViewPixelTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        // xUnit makes a new instance for each test while the fixture outlives it, so the size is
        // restored here before fixed pixel coordinates are used.
        fixture.Invoke(fixture.RestoreSize);
    }

    [Fact]
    public void A_far_jump_shows_its_cell_at_the_top_left_with_only_the_visible_lines_alive_and_the_centre_page_at_full_size()
    {
        fixture.WithRuntime(Background, runtime =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            // 160 x 160: four 40-unit columns, four lines visible.
            var grid = ScrollView(canvas.transform, "Grid", new Vector2(0f, 20f), new Vector2(160f, 160f), horizontal: false).AddComponent<GridView>();
            grid.scrollDirection = ScrollDirectionEnum.Vertical;
            grid.cellSize = new Vector2(40f, 40f);
            grid.arrangeCount = 4;
            var made = 0;
            grid.CellCountDel = () => 10000;
            grid.GetCellDel = index =>
            {
                made++;
                return Cell(Palette[index % 7]);
            };
            // A recycled cell is destroyed, not pooled, so GetCellDel builds a new object whenever
            // it is asked.
            grid.RecycleCellDel = (_, go) => Engine.Object.Destroy(go);
            grid.Reload(null);
            grid.JumpToIndex(5000, 0f, -1f);
            // Pages of 60 on a 140-unit view: page 1 centred, its neighbours a scale range of 200 away.
            var pages = ScrollView(canvas.transform, "Pages", new Vector2(170f, 50f), new Vector2(140f, 100f), horizontal: true).AddComponent<PageView>();
            pages.pageSize = new Vector2(60f, 60f);
            pages.pageScale = 0.5f;
            pages.scaleRange = 100f;
            pages.CellCountDel = () => 5;
            pages.GetCellDel = index => Cell(Palette[index % 7]);
            pages.RecycleCellDel = (_, go) => Engine.Object.Destroy(go);
            pages.Reload(() => pages.JumpToIndex(1, 0f, -1f));
            for (var i = 0; i < 6; i++)
                runtime.RunFrame(Step);
            var (w, h) = (fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight);
            var pixels = fixture.Device.ReadPixels(0, 0, w, h);
            Screenshot.WritePng(pixels, w, h, Path.Combine(AppContext.BaseDirectory, "artefacts", "list-view-pixels.png"));

            // The jump's float position may leave a sliver of the line above: the range then starts a line early.
            Assert.True(grid.ActiveCellsStartIndex is 5000 or 4996, $"range starts at {grid.ActiveCellsStartIndex}");
            // Four lines of four cells make 16; a sliver of a fifth line makes 20.
            Assert.InRange(grid.ActiveCells.Length, 16, 20);
            // The end index is exclusive: a range of 5000 to 5016 holds 16 cells.
            Assert.Equal(grid.ActiveCellsEndIndex - grid.ActiveCellsStartIndex, grid.ActiveCells.Length);
            for (var line = 0; line < 4; line++)
            {
                for (var column = 0; column < 4; column++)
                {
                    var index = 5000 + line * 4 + column;
                    Expect(pixels, w, h, 20 + column * 40, 160 - line * 40, Palette[index % 7], $"cell {index}");
                }
            }
            Assert.Equal(1, pages.ActiveCellsMiddleIndex);
            // Row 100 is the middle of the page view (50 + 100 / 2), and 170 to 310 are its side
            // edges. Page 1 is green between red and blue pages, so a neighbour's colour ends the
            // run.
            var (left, right) = Run(pixels, w, h, 100, 170, 310, Palette[1]);
            // Full size is 60 pixels; the software rasteriser may give or take a column at each edge.
            Assert.InRange(right - left, 58, 62);
            // The view's centre is 170 + 140 / 2 = 240; a full-size page covers 210 to 270.
            Assert.InRange((left + right) / 2f, 238f, 242f);
        });
    }

    private static GameObject ScrollView(Transform parent, string name, Vector2 position, Vector2 size, bool horizontal)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        // With anchors and pivot at zero, position is the bottom-left corner measured from the
        // parent's, which lets the test reuse these numbers as pixel coordinates.
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        var viewport = new GameObject("Viewport").AddComponent<RectTransform>();
        viewport.SetParent(rect, false);
        viewport.anchorMin = Vector2.Zero;
        // Anchors from zero to one with a zero sizeDelta stretch the viewport over the whole
        // scroll view, so RectMask2D clips at its edges.
        viewport.anchorMax = Vector2.One;
        viewport.sizeDelta = Vector2.Zero;
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = new GameObject("Content").AddComponent<RectTransform>();
        content.SetParent(viewport, false);
        var scroll = go.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = horizontal;
        scroll.vertical = !horizontal;
        scroll.inertia = false;
        return go;
    }

    private static GameObject Cell(Color colour)
    {
        var go = new GameObject("Cell");
        go.AddComponent<RectTransform>();
        go.AddComponent<CanvasRenderer>();
        go.AddComponent<Image>().color = colour;
        return go;
    }

    // Opaque colours come back from the 8-bit back buffer at most one step off.
    private static bool Near((int R, int G, int B) p, Color c) =>
        Math.Abs(p.R - (int)(c.r * 255f)) <= 1 && Math.Abs(p.G - (int)(c.g * 255f)) <= 1 && Math.Abs(p.B - (int)(c.b * 255f)) <= 1;

    private static void Expect(byte[] pixels, int w, int h, int x, int y, Color want, string what)
    {
        var p = Pixel(pixels, w, h, x, y);
        Assert.True(Near(p, want), $"{what} at ({x}, {y}): expected {want}, got {p}");
    }

    /// <summary>The first and one-past-last columns of <paramref name="colour"/> on row <paramref name="y"/> between two columns.</summary>
    private static (int Left, int Right) Run(byte[] pixels, int w, int h, int y, int from, int to, Color colour)
    {
        // Both scans stop at the limit, so a missing colour leaves left and right equal to it and
        // the assertion below fails instead of returning an empty run.
        var left = from;
        while (left < to && !Near(Pixel(pixels, w, h, left, y), colour))
            left++;
        var right = left;
        while (right < to && Near(Pixel(pixels, w, h, right, y), colour))
            right++;
        Assert.True(right > left, $"no {colour} on row {y}");
        return (left, right);
    }

    private static (int R, int G, int B) Pixel(byte[] rgba, int width, int height, int x, int y)
    {
        // Callers count y from the bottom, but the buffer starts with the top row, four bytes a
        // pixel. On a 320 x 180 buffer, (20, 160) is row 19 from the top and byte (19 * 320 + 20)
        // * 4 = 24400.
        var i = ((height - 1 - y) * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }
}
