/*
 * Times how sorting orders are handed out and what outline and shadow add to a mesh text rebuild.
 * Run builds canvas trees with Group, lets Settle run the manager's first updates, then times
 * mgr.Update and WriteOrders in the same loop, so both share the same conditions. The manager is a
 * singleton, so OnGameStop is called before a new set of groups is built and again after the last.
 * The order figures are only printed; the returned verdict is that of MeshTextExRebuild, which
 * uses no groups.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.UI;

namespace UiBench;

/// <summary>
/// Sorting-order groups: 50 root canvases (with scalers) of 40 items each (20 nested canvases, 20 effects with a
/// renderer), one root's order changing every frame. Measures the group manager's per-frame step (goal: under 0.1 ms)
/// and a full refresh of one group of 200 items (goal: under 0.2 ms), each against a baseline that writes the same orders
/// by a plain loop over the same canvases and renderers; and the bytes a frame of the step allocates (goal: 0). Then an
/// outlined and shadowed <see cref="MeshTextEx"/> rebuilt against a plain <see cref="MeshText"/> of the same string
/// (goal: at most 2.5 times).
/// </summary>
internal static class OrderGroupBench
{
    private const int Groups = 50;
    private const int ItemsPerGroup = 40;
    private const int Frames = 2000;

    public static bool Run()
    {
        var mgr = OverrideOrderGroupMgr.Instance;
        mgr.OnGameStop();
        var roots = new Canvas[Groups];
        var canvases = new List<Canvas>();
        var renderers = new List<Renderer>();
        for (var g = 0; g < Groups; g++)
            roots[g] = Group("Group " + g, ItemsPerGroup, canvases, renderers);
        Settle(mgr);

        var step = new double[Frames];
        var loop = new double[Frames];
        for (var f = 0; f < Frames; f++)
        {
            // The order is 100 on even passes over the roots and 200 on odd ones: root 0 gets 100
            // at frame 0, 200 at frame 50 and 100 again at frame 100. Frames 0 to 49 write the 100
            // that Group already set.
            roots[f % Groups].sortingOrder = 100 + (f / Groups % 2) * 100;
            var start = Stopwatch.GetTimestamp();
            mgr.Update();
            step[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            start = Stopwatch.GetTimestamp();
            // Group appends its items in creation order, so the first 20 entries of both lists are
            // the 40 items of group 0, as many as the group whose root changed.
            WriteOrders(canvases, renderers, ItemsPerGroup / 2);
            loop[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // Allocation gets a loop of its own, since the counter covers what this thread allocates
        // and must not take in the baseline's writes. The order setter is still part of the
        // figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < Frames; f++)
        {
            roots[f % Groups].sortingOrder = 100 + (f / Groups % 2) * 100;
            mgr.Update();
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        var stepMedian = Program.Median(step);
        // The floor of 1e-6 keeps the ratio finite when the baseline's median is zero. The byte
        // goal is exact: one allocation in 2,000 frames fails it, even where F1 prints 0.0.
        Console.WriteLine($"order groups, {Groups} groups of {ItemsPerGroup} items, one root order changed a frame: {stepMedian:F4} ms median, {bytes:F1} bytes a frame; " +
                          $"baseline plain loop over one group's items {Program.Median(loop):F4} ms; ratio {stepMedian / Math.Max(Program.Median(loop), 1e-6):F2} " +
                          $"(goal: under 0.1 ms and 0 bytes) -> {(stepMedian < 0.1 && bytes == 0 ? "met" : "NOT met")}");

        mgr.OnGameStop();
        // Fresh lists, because WriteOrders starts at index 0 and would otherwise write to the
        // earlier groups' items.
        var bigCanvases = new List<Canvas>();
        var bigRenderers = new List<Renderer>();
        var big = Group("Big group", 200, bigCanvases, bigRenderers);
        Settle(mgr);
        var refresh = new double[Frames / 4];
        var bigLoop = new double[Frames / 4];
        for (var f = 0; f < refresh.Length; f++)
        {
            // No order changes here, so the refresh is requested by marking the group dirty,
            // outside the timed span.
            mgr.SetGroupCanvasDirty(big);
            var start = Stopwatch.GetTimestamp();
            mgr.Update();
            refresh[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            start = Stopwatch.GetTimestamp();
            // A count of 100 means 100 canvases and 100 renderers, the big group's 200 items.
            WriteOrders(bigCanvases, bigRenderers, 100);
            bigLoop[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var refreshMedian = Program.Median(refresh);
        Console.WriteLine($"order group refresh, 200 items: {refreshMedian:F4} ms median; baseline plain loop {Program.Median(bigLoop):F4} ms; " +
                          $"ratio {refreshMedian / Math.Max(Program.Median(bigLoop), 1e-6):F2} (goal: under 0.2 ms) -> {(refreshMedian < 0.2 ? "met" : "NOT met")}");
        mgr.OnGameStop();
        return MeshTextExRebuild();
    }

    // A root canvas with a scaler and items alternating a nested canvas and an effect with one mesh renderer.
    private static Canvas Group(string name, int items, List<Canvas> canvases, List<Renderer> renderers)
    {
        var root = new GameObject(name);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        // WriteOrders starts at 101, one above this order, so the two numbers belong together.
        canvas.sortingOrder = 100;
        root.AddComponent<CanvasScaler>();
        for (var i = 0; i < items; i++)
        {
            var go = new GameObject("Item " + i);
            go.AddComponent<RectTransform>().SetParent(root.transform, false);
            // Even items append a canvas and odd ones a renderer, so entry n of the two lists
            // comes from items 2n and 2n + 1 when the lists start empty. An odd item count would
            // leave one canvas without a renderer to pair with.
            if (i % 2 == 0)
            {
                canvases.Add(go.AddComponent<Canvas>());
                OverrideOrderGroupMgr.Instance.AddToGroup(go.AddComponent<UIOverrideOrder>());
                continue;
            }
            var mesh = new GameObject("fx");
            mesh.transform.SetParent(go.transform, false);
            mesh.AddComponent<MeshFilter>();
            renderers.Add(mesh.AddComponent<MeshRenderer>());
            go.AddComponent<UIEffect>();
        }
        return canvas;
    }

    /// <summary>
    /// Runs updates before timing starts, so that setup work does not land in the first samples.
    /// The number of calls is fixed at 50, one for each group of the first measurement, and the
    /// single big group gets as many.
    /// </summary>
    private static void Settle(OverrideOrderGroupMgr mgr)
    {
        for (var i = 0; i < Groups; i++)
            mgr.Update();
    }

    // The same orders a group hands out, written directly: two for each canvas, one for each renderer.
    private static void WriteOrders(List<Canvas> canvases, List<Renderer> renderers, int count)
    {
        // With a count of 2 the writes are canvas 101, renderer 103, canvas 104, renderer 106.
        // Both lists must hold at least count entries.
        var order = 101;
        for (var i = 0; i < count; i++)
        {
            var canvas = canvases[i];
            canvas.overrideSorting = true;
            canvas.sortingOrder = order;
            order += 2;
            renderers[i].sortingOrder = order;
            order++;
        }
    }

    /// <summary>
    /// Calls RebuildMeshNow directly, so the times hold no canvas update. The two texts differ in
    /// type, position and effect settings, and their rebuilds alternate within a round, so drift
    /// during the run affects both medians alike.
    /// </summary>
    private static bool MeshTextExRebuild()
    {
        const int Rounds = 400;
        var canvasObject = new GameObject("Mesh text ex canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var builtin = Resources.GetBuiltinResource<Font>("Arial.ttf")!;
        var font = SdfFont.TryCreate(builtin.fontData, "Bench Ex SDF")!;
        var plain = Text<MeshText>(canvasObject.transform, font, -100f);
        var rich = Text<MeshTextEx>(canvasObject.transform, font, 100f);
        rich.EnableOutline = true;
        rich.OutlineConfig = new Vector2(0.3f, 0.3f);
        rich.EnableShadow = true;
        var plainTimes = new double[Rounds];
        var richTimes = new double[Rounds];
        // Rounds -20 to -1 run both rebuilds without storing them, which keeps JIT compilation and
        // other first-time work out of the medians.
        for (var r = -20; r < Rounds; r++)
        {
            var start = Stopwatch.GetTimestamp();
            plain.RebuildMeshNow();
            var p = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            start = Stopwatch.GetTimestamp();
            rich.RebuildMeshNow();
            var e = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (r >= 0)
                (plainTimes[r], richTimes[r]) = (p, e);
        }
        var ratio = Program.Median(richTimes) / Program.Median(plainTimes);
        var met = ratio <= 2.5;
        Console.WriteLine($"mesh text with outline and shadow rebuilt: {Program.Median(richTimes):F4} ms median; baseline plain mesh text " +
                          $"{Program.Median(plainTimes):F4} ms; ratio {ratio:F2} (goal: at most 2.5) -> {(met ? "met" : "NOT met")}");
        return met;
    }

    /// <summary>
    /// The constraint lets one method set up both kinds, so font, size and string cannot drift
    /// apart between them.
    /// </summary>
    private static T Text<T>(Transform parent, SdfFont font, float y) where T : MeshText
    {
        var go = new GameObject(typeof(T).Name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(600f, 40f);
        rt.anchoredPosition = new Vector2(0f, y);
        var text = go.AddComponent<T>();
        text.font = font;
        text.fontSize = 24f;
        text.text = "Player 042 scored 001234 points in the arena";
        return text;
    }
}
