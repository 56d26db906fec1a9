using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace UiBench;

/// <summary>
/// An overlay canvas of 2,000 images (one shared atlas) and 200 texts (one font), laid out in a grid. Measures the UI
/// rebuild when one text changes (goal: only that text's mesh rebuilt, under 0.5 ms), the draw list build, and the
/// draw calls the canvas batches into (goal: a handful). Figures are medians of many rounds.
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

        var lists = new List<CanvasDrawList>();
        var build = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            lists.Clear();
            var start = Stopwatch.GetTimestamp();
            Canvas.GetOverlayDrawLists(lists);
            build[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var drawCalls = lists.Sum(l => l.drawCalls.Count);
        var elements = lists.Sum(l => l.elementCount);

        var frame = new double[Rounds / 4];
        for (var r = 0; r < frame.Length; r++)
        {
            texts[r % Texts].text = $"y{r}";
            var start = Stopwatch.GetTimestamp();
            host.Step();
            frame[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        // Frames with nothing changed: the goal is no mesh refill, so little time and no allocation.
        host.Step(3);
        var unchanged = new double[Rounds / 4];
        long unchangedBytes = 0;
        for (var r = 0; r < unchanged.Length; r++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            unchanged[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            unchangedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }

        Console.WriteLine($"canvas: {Images} images (one atlas), {Texts} texts (one font); {elements} elements drawn");
        Console.WriteLine($"rebuild after one text change:  {Median(rebuild):F3} ms median, {Percentile(rebuild, 0.95):F3} ms p95 (goal: under 0.5 ms)");
        Console.WriteLine($"meshes rebuilt per change:      {rebuilt.Min()}..{rebuilt.Max()} (goal: 1)");
        Console.WriteLine($"draw list build (all elements): {Median(build):F3} ms median");
        Console.WriteLine($"draw calls:                     {drawCalls} (goal: a handful)");
        Console.WriteLine($"headless frame with one change: {Median(frame):F3} ms median");
        var unchangedMedian = Median(unchanged);
        var perFrameBytes = (double)unchangedBytes / unchanged.Length;
        Console.WriteLine($"headless frame, nothing changed: {unchangedMedian:F3} ms median, {perFrameBytes:F1} bytes allocated per frame");
        Console.WriteLine($"  ratio to the frame with one change: {unchangedMedian / Median(frame):F2}; goal: under 0.2 ms and 0 bytes: {(unchangedMedian < 0.2 && unchangedBytes == 0 ? "met" : "not met")}");
        GestureRecognition();
        MeshTextComparison.Run();
        var viewModel = ViewModelBench.Run(canvasObject.transform);
        return rebuilt.All(n => n == 1) && viewModel ? 0 : 1;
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
        TouchGestures.Update();
        var input = new double[Frames];
        var recognition = new double[Frames];
        for (var frame = 0; frame < Frames; frame++)
        {
            for (var f = 0; f < Fingers; f++)
                InputState.TouchMove(f, new Vector2(50f + 100f * f + frame % 200, 300f + frame % 50));
            var start = Stopwatch.GetTimestamp();
            InputState.BeginFrame();
            var mid = Stopwatch.GetTimestamp();
            TouchGestures.Update();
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
