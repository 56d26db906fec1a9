using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Vorlune;

namespace UiBench;

/// <summary>
/// Virtualised lists. A four-column grid of 10,000 cells from a pooled cell source, scrolled two pages a second at
/// 60 frames a second: a frame's range update (goal: under 0.1 ms and 0 bytes a frame) against the same frames with
/// a full rebuild of the range each frame (the baseline), same run. Then a linear list of 100,000 cells of mixed sizes
/// finding its visible range by binary search (goal: under 5 us) against a linear scan of the same offsets.
/// </summary>
internal static class ListBench
{
    private const int Cells = 10000;
    private const int Frames = 600;
    private const float ViewSize = 200f;

    public static bool Run(HeadlessHost host, GameObject otherCanvas)
    {
        // The other canvas's 2,000 images would dwarf the list's work in each frame.
        otherCanvas.SetActive(false);
        try
        {
            return Grid(host) & Linear();
        }
        finally
        {
            otherCanvas.SetActive(true);
        }
    }

    private static bool Grid(HeadlessHost host)
    {
        var (root, content, grid) = GridScene();
        var (project, projectBytes) = Scroll(host, content, grid, rebuild: false);
        var (baseline, _) = Scroll(host, content, grid, rebuild: true);
        Engine.Object.DestroyImmediate(root);
        var met = project < 0.1 && projectBytes == 0;
        Console.WriteLine($"list view, {Cells}-cell grid scrolled two pages a second: {project * 1000:F1} us a frame, {projectBytes:F1} bytes; " +
                          $"baseline rebuilding the range each frame {baseline * 1000:F1} us; ratio {project / baseline:F2} " +
                          $"(goal: under 0.1 ms and 0 bytes) -> {(met ? "met" : "NOT met")}");
        return met;
    }

    /// <summary>A grid that counts the time and bytes of its own frame work (its update and late update).</summary>
    private sealed class TimedGrid : GridView
    {
        public long Ticks;
        public long Bytes;

        protected override void Update()
        {
            var (start, bytes) = (Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());
            base.Update();
            Ticks += Stopwatch.GetTimestamp() - start;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }

        protected override void LateUpdate()
        {
            var (start, bytes) = (Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());
            base.LateUpdate();
            Ticks += Stopwatch.GetTimestamp() - start;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
    }

    private static (GameObject root, RectTransform content, TimedGrid grid) GridScene()
    {
        var root = new GameObject("List Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var view = new GameObject("Scroll View");
        var viewRect = view.AddComponent<RectTransform>();
        viewRect.SetParent(root.transform, false);
        viewRect.sizeDelta = new Vector2(ViewSize, ViewSize);
        var viewport = new GameObject("Viewport").AddComponent<RectTransform>();
        viewport.SetParent(viewRect, false);
        viewport.anchorMin = Vector2.Zero;
        viewport.anchorMax = Vector2.One;
        viewport.sizeDelta = Vector2.Zero;
        var content = new GameObject("Content").AddComponent<RectTransform>();
        content.SetParent(viewport, false);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.inertia = false;
        scroll.horizontal = false;
        var grid = view.AddComponent<TimedGrid>();
        grid.scrollDirection = ScrollDirectionEnum.Vertical;
        grid.cellSize = new Vector2(50f, 50f);
        grid.arrangeCount = 4;
        var free = new Stack<GameObject>();
        grid.CellCountDel = () => Cells;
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
        return (root, content, grid);
    }

    /// <summary>Median milliseconds and mean bytes of the list's work in a frame, after a warm-up from the top.</summary>
    private static (double ms, double bytes) Scroll(HeadlessHost host, RectTransform content, TimedGrid grid, bool rebuild)
    {
        grid.Reload(null);
        host.Step(2);
        // Two 200-unit pages a second at 60 frames a second.
        const float step = 2f * ViewSize / 60f;
        var position = 0f;
        var times = new double[Frames];
        long bytes = 0;
        for (var f = -60; f < Frames; f++)
        {
            position += step;
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, position);
            if (rebuild)
                grid.Reload(null);
            (grid.Ticks, grid.Bytes) = (0, 0);
            host.Step();
            if (f < 0)
                continue;
            times[f] = grid.Ticks * 1000.0 / Stopwatch.Frequency;
            bytes += grid.Bytes;
        }
        return (Program.Median(times), (double)bytes / Frames);
    }

    private static bool Linear()
    {
        const int count = 100000;
        var list = new GameObject("Linear").AddComponent<LinearView>();
        list.cellSizeArray = new float[count];
        list.cellOffsetArray = new float[count];
        var sum = 0f;
        for (var i = 0; i < count; i++)
        {
            list.cellSizeArray[i] = 20f + i % 7 * 10f;
            list.cellOffsetArray[i] = sum;
            sum += list.cellSizeArray[i];
        }
        var offsets = list.cellOffsetArray;
        var positions = Enumerable.Range(0, 1000).Select(i => (float)(sum * ((i * 7919L) % 1000) / 1000.0)).ToArray();
        var found = 0L;
        var project = PerCall(() =>
        {
            foreach (var p in positions)
                found += list.GetCellIndexAtPosition(p, 0, count) + list.GetCellIndexAtPosition(p + ViewSize, 0, count);
        });
        var baseline = PerCall(() =>
        {
            foreach (var p in positions)
                found += Scan(offsets, p) + Scan(offsets, p + ViewSize);
        });
        Engine.Object.DestroyImmediate(list.gameObject);
        var met = project < 5.0;
        Console.WriteLine($"list view, {count}-cell linear list finding its range: {project:F3} us; baseline linear scan {baseline:F1} us; " +
                          $"ratio {project / baseline:F5} (goal: under 5 us) -> {(met ? "met" : "NOT met")} ({found % 10})");
        return met;

        // Microseconds per range (two look-ups), median of rounds over 1,000 positions.
        double PerCall(Action round)
        {
            var times = new double[21];
            for (var r = -2; r < times.Length; r++)
            {
                var start = Stopwatch.GetTimestamp();
                round();
                if (r >= 0)
                    times[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0 / positions.Length;
            }
            return Program.Median(times);
        }
    }

    private static int Scan(float[] offsets, float position)
    {
        var i = 0;
        while (i + 1 < offsets.Length && offsets[i + 1] <= position)
            i++;
        return i;
    }
}
