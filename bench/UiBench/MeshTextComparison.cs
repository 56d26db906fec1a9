using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.UI;

namespace UiBench;

/// <summary>
/// 200 mesh texts of 40 characters whose text changes every frame, against 200 engine texts of the same font file, size
/// and strings (the baseline), on the same canvas in the same run, both warm. Goal: the mesh texts' rebuild at most 1.5
/// times the engine texts'.
/// </summary>
internal static class MeshTextComparison
{
    private const int Count = 200;
    private const int Rounds = 200;
    private const int Variants = 8;

    public static void Run()
    {
        var canvasObject = new GameObject("Mesh text canvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>().transform;
        var builtin = Resources.GetBuiltinResource<Font>("Arial.ttf")!;
        var sdf = SdfFont.TryCreate(builtin.fontData, "Bench SDF")!;
        var strings = new string[Variants][];
        for (var v = 0; v < Variants; v++)
            strings[v] = Enumerable.Range(0, Count).Select(i => $"Player {i:000} scored {v * 1000 + i:000000} points now!!").ToArray();
        var meshTexts = new MeshText[Count];
        var texts = new Text[Count];
        for (var i = 0; i < Count; i++)
        {
            meshTexts[i] = Add<MeshText>(canvas, i, 0f);
            meshTexts[i].font = sdf;
            meshTexts[i].fontSize = 14f;
            texts[i] = Add<Text>(canvas, i, 640f);
            texts[i].font = builtin;
            texts[i].fontSize = 14;
        }
        var mesh = new double[Rounds];
        var engine = new double[Rounds];
        // Warm-up rounds first (glyphs in both atlases, JIT), then the measured ones alternating the two kinds.
        for (var r = -Variants; r < Rounds; r++)
        {
            var set = strings[(r + Variants) % Variants];
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < Count; i++)
                meshTexts[i].text = set[i];
            Canvas.ForceUpdateCanvases();
            var meshTime = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            start = Stopwatch.GetTimestamp();
            for (var i = 0; i < Count; i++)
                texts[i].text = set[i];
            Canvas.ForceUpdateCanvases();
            var engineTime = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (r >= 0)
                (mesh[r], engine[r]) = (meshTime, engineTime);
        }
        var ratio = Program.Median(mesh) / Program.Median(engine);
        Console.WriteLine($"mesh text rebuild, {Count} texts of 40 characters changed: {Program.Median(mesh):F3} ms median; baseline engine text " +
                          $"{Program.Median(engine):F3} ms; ratio {ratio:F2} (goal: at most 1.5) -> {(ratio <= 1.5 ? "met" : "NOT met")}");
    }

    private static T Add<T>(Transform parent, int index, float x) where T : Graphic
    {
        var go = new GameObject(typeof(T).Name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0f, 1f);
        rt.sizeDelta = new Vector2(620f, 16f);
        rt.anchoredPosition = new Vector2(x, -index * 3f);
        return go.AddComponent<T>();
    }
}
