using System.Numerics;
using Engine;
using Vorlune;

namespace Client.Tests.UI.Lists;

/// <summary>
/// Scrolling a 10,000-cell grid fed from a pooled cell source allocates nothing beyond what the same scroll of a scroll
/// view holding as many still cells allocates: cells leave and enter the range every frame, none is made after the
/// warm-up.
/// </summary>
[Collection("Engine")]
public sealed class ListViewAllocationTests
{
    private const int Frames = 120;

    [Fact]
    public void A_scroll_frame_of_the_grid_allocates_no_more_than_the_bare_scroll_view()
    {
        var bare = Measure(withList: false);
        var grid = Measure(withList: true);
        Assert.True(grid.bytes <= bare.bytes, $"the grid's scroll frames took {grid.bytes} bytes, the bare scroll view's {bare.bytes}");
        Assert.True(grid.turned > Frames / 2, $"only {grid.turned} frames moved the range");
    }

    private static (long bytes, int turned) Measure(bool withList)
    {
        using var scene = new ListScene();
        GridView? grid = null;
        if (!withList)
        {
            // The same hierarchy as the grid's: twenty cells (four visible lines and one more) under the content.
            for (var i = 0; i < 20; i++)
                scene.MakeCell(i).transform.SetParent(scene.Content, false);
        }
        else
        {
            grid = scene.Add<GridView>();
            grid.scrollDirection = ScrollDirectionEnum.Vertical;
            grid.cellSize = new Vector2(50f, 50f);
            grid.arrangeCount = 4;
            var free = new Stack<GameObject>();
            grid.CellCountDel = () => 10000;
            grid.GetCellDel = _ =>
            {
                if (!free.TryPop(out var go))
                {
                    go = new GameObject("Cell");
                    go.AddComponent<RectTransform>();
                }
                go.SetActive(true);
                return go;
            };
            grid.RecycleCellDel = (_, go) =>
            {
                go.SetActive(false);
                free.Push(go);
            };
            grid.Reload(null);
            scene.Step(2);
        }
        // Two 200-unit pages a second at 0.1 s a frame: 40 units, most frames cross a line of cells.
        var position = 0f;
        void Frame()
        {
            position += 40f;
            var content = scene.Content;
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, position);
            scene.Step();
        }
        for (var i = 0; i < 40; i++)
            Frame();
        var turned = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            var start = grid?.ActiveCellsStartIndex ?? 0;
            Frame();
            if (grid is not null && grid.ActiveCellsStartIndex != start)
                turned++;
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before, turned);
    }
}
