using System.Diagnostics;
using System.Numerics;
using BenchAccess;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace UiBench;

/// <summary>
/// An overlay canvas of 2,000 images (one shared atlas) and 200 texts (one font), laid out in a grid. Measures the UI
/// rebuild when one text changes (goal: only that text's mesh rebuilt, under 0.5 ms), the draw list build, the draw
/// calls the canvas batches into (goal: a handful), and a frame with nothing changed (goal: last frame's draw list and
/// mesh kept, under 0.2 ms and 0 bytes) against a frame that builds the draw list again for one element's new tint.
/// Figures are medians of many rounds.
/// </summary>
internal static class Program
{
    private const int Images = 2000;
    private const int Texts = 200;
    private const int Rounds = 400;

    private static int Main()
    {
        using var host = new HeadlessHost();
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var atlas = new Texture2D(256, 256, TextureFormat.RGBA32, false) { name = "Atlas" };
        var sprites = Enumerable.Range(0, 16).Select(i => Sprite.Create(atlas, new Rect(i % 4 * 64, i / 4 * 64, 64, 64), new Vector2(0.5f, 0.5f))).ToArray();
        var texts = new List<Text>();
        var cell = 0;
        for (var i = 0; i < Images; i++)
        {
            var image = Add<Image>(canvasObject.transform, cell++, new Vector2(10f, 10f));
            image.sprite = sprites[i % sprites.Length];
            // A text after every tenth image, in its own cell.
            if (i % (Images / Texts) == 0)
            {
                var text = Add<Text>(canvasObject.transform, cell++, new Vector2(26f, 12f));
                text.fontSize = 8;
                text.text = $"t{texts.Count}";
                texts.Add(text);
            }
        }
        host.Step(3);

        // Warm the font with the digits the rounds will write.
        texts[0].text = "0123456789x";
        host.Step();

        var rebuild = new double[Rounds];
        var rebuilt = new int[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            texts[r % Texts].text = $"x{r % 1000}";
            RebuildCounter.Count = 0;
            var start = Stopwatch.GetTimestamp();
            Canvas.ForceUpdateCanvases();
            rebuild[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            rebuilt[r] = RebuildCounter.Count;
        }

        // A build from scratch each round: the canvas keeps its lists while nothing changed.
        var lists = new List<CanvasDrawList>();
        var build = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            lists.Clear();
            EngineInternals.MarkCanvasesChanged();
            var start = Stopwatch.GetTimestamp();
            Canvas.GetOverlayDrawLists(lists);
            build[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var drawCalls = lists.Sum(l => l.drawCalls.Count);
        var elements = lists.Sum(l => l.elementCount);

        // Texts keep their length here ("y" and three digits), so a change moves no later vertex.
        var frame = new double[Rounds / 4];
        var written = new int[Rounds / 4];
        for (var r = 0; r < frame.Length; r++)
        {
            texts[r % Texts].text = $"y{r % 1000:D3}";
            var start = Stopwatch.GetTimestamp();
            host.Step();
            frame[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            written[r] = EngineInternals.LastWrittenVertexCount;
        }
        var totalVertices = lists.Sum(l => l.vertices.Count);
        // The first of these frames also writes the texts the rebuild rounds above changed without drawing.
        var writtenAfterFirst = written[1..];

        // Frames with nothing changed (the goal: no draw-list build and no mesh refill, so little time and no
        // allocation), alternating with the baseline: frames whose only change is one image's tint, which builds the
        // draw list again and refills that image's vertices, as every frame did before canvases kept their lists.
        var tinted = texts[0].transform.parent!.GetChild(1).GetComponent<CanvasRenderer>()!;
        host.Step(3);
        var unchanged = new double[Rounds / 4];
        var baseline = new double[Rounds / 4];
        long unchangedBytes = 0;
        for (var r = 0; r < unchanged.Length; r++)
        {
            tinted.SetColor(r % 2 == 0 ? new Color(1f, 1f, 1f, 0.5f) : Color.white);
            var start = Stopwatch.GetTimestamp();
            host.Step();
            baseline[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

            var bytes = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
            host.Step();
            unchanged[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            unchangedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }

        Console.WriteLine($"canvas: {Images} images (one atlas), {Texts} texts (one font); {elements} elements drawn");
        Console.WriteLine($"rebuild after one text change:  {Median(rebuild):F3} ms median, {Percentile(rebuild, 0.95):F3} ms p95 (goal: under 0.5 ms)");
        Console.WriteLine($"meshes rebuilt per change:      {rebuilt.Min()}..{rebuilt.Max()} (goal: 1)");
        Console.WriteLine($"draw list build (all elements): {Median(build):F3} ms median");
        Console.WriteLine($"draw calls:                     {drawCalls} (goal: a handful)");
        Console.WriteLine($"headless frame with one change: {Median(frame):F3} ms median; overlay vertices written {writtenAfterFirst.Min()}..{writtenAfterFirst.Max()} of {totalVertices} " +
                          $"(goal: that text's batch only) -> {(writtenAfterFirst.Min() > 0 && writtenAfterFirst.Max() < totalVertices / 10 ? "met" : "NOT met")}");
        var unchangedMedian = Median(unchanged);
        var perFrameBytes = (double)unchangedBytes / unchanged.Length;
        Console.WriteLine($"headless frame, nothing changed: {unchangedMedian:F3} ms median, {perFrameBytes:F1} bytes allocated per frame; " +
                          $"baseline frame that builds the draw list again (one tint changed) {Median(baseline):F3} ms; " +
                          $"ratio {unchangedMedian / Median(baseline):F3} (goal: under 0.2 ms and 0 bytes) -> {(unchangedMedian < 0.2 && unchangedBytes == 0 ? "met" : "NOT met")}");
        GestureRecognition();
        MeshTextComparison.Run();
        var viewModel = ViewModelBench.Run(canvasObject.transform);
        var orders = OrderGroupBench.Run();
        var hud = HudBench.Run();
        var listViews = ListBench.Run(host, canvasObject);
        var packing = AtlasBench.Run();
        var textEffects = TextEffectsBench.Run();
        return rebuilt.All(n => n == 1) && viewModel && orders && hud && listViews && packing && textEffects ? 0 : 1;
    }

    /// <summary>
    /// Ten fingers moving every frame: the recogniser's time per frame (goal: under 20 µs) against the input frame that
    /// takes the same touches in (the baseline), both warm, each with a handler on every event.
    /// </summary>
    private static void GestureRecognition()
    {
        const int Fingers = 10;
        const int Frames = 20_000;
        var handled = 0;
        Action<Gesture> count = _ => handled++;
        TouchGestures.TouchDown += count;
        TouchGestures.Swipe += count;
        TouchGestures.SwipeStart += count;
        for (var f = 0; f < Fingers; f++)
            InputState.TouchDown(f, new Vector2(50f + 100f * f, 300f));
        InputState.BeginFrame();
        EngineInternals.UpdateTouchGestures();
        var input = new double[Frames];
        var recognition = new double[Frames];
        for (var frame = 0; frame < Frames; frame++)
        {
            for (var f = 0; f < Fingers; f++)
                InputState.TouchMove(f, new Vector2(50f + 100f * f + frame % 200, 300f + frame % 50));
            var start = Stopwatch.GetTimestamp();
            InputState.BeginFrame();
            var mid = Stopwatch.GetTimestamp();
            EngineInternals.UpdateTouchGestures();
            var end = Stopwatch.GetTimestamp();
            input[frame] = Stopwatch.GetElapsedTime(start, mid).TotalMicroseconds;
            recognition[frame] = Stopwatch.GetElapsedTime(mid, end).TotalMicroseconds;
        }
        // The second half only: the first is the JIT's warm-up.
        var warmRecognition = recognition[(Frames / 2)..];
        var warmInput = input[(Frames / 2)..];
        var cost = Median(warmRecognition);
        Console.WriteLine($"gesture recognition, {Fingers} fingers: {cost:F2} us per frame median; baseline input frame of the same touches " +
                          $"{Median(warmInput):F2} us; ratio {cost / Median(warmInput):F2} (goal: under 20 us) -> {(cost < 20 ? "met" : "NOT met")} ({handled} events)");
    }

    private static T Add<T>(Transform parent, int cell, Vector2 size) where T : Graphic
    {
        var go = new GameObject(typeof(T).Name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0f, 1f);
        rt.sizeDelta = size;
        rt.anchoredPosition = new Vector2(cell % 46 * 27f + 4f, -(cell / 46) * 14f - 4f);
        var graphic = go.AddComponent<T>();
        go.AddComponent<RebuildCounter>();
        return graphic;
    }

    internal static double Median(double[] values) => Percentile(values, 0.5);

    private static double Percentile(double[] values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[(int)Math.Min(sorted.Length - 1, Math.Floor(p * sorted.Length))];
    }
}
