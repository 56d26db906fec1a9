/*
 * Measures what it costs to set bound variables to values they already have. Run builds the view
 * under an inactive root, gives the table its variables and only then activates it, so the
 * bindings start with everything in place. SetAll and WriteWidgets push the same values by two
 * routes, and Measure times them one after the other. A last step changes one variable and reads
 * the static RebuildCounter.Count, which has to be reset just before the update it observes.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.UI;
using Vorlune;

namespace UiBench;

/// <summary>
/// A view of 200 bound widgets (texts, sliders, toggles) whose 200 variables a script sets every frame with the
/// values they already hold, against the baseline of writing the same values straight into the widgets, both warm in
/// the same run. Goals: under 0.05 ms and 0 bytes per frame; one changed variable rebuilds only its text's mesh.
/// </summary>
internal static class ViewModelBench
{
    private const int Widgets = 200;
    private const int Rounds = 2000;

    public static bool Run(Transform canvas)
    {
        var root = new GameObject("View");
        root.SetActive(false);
        root.AddComponent<RectTransform>().SetParent(canvas, false);
        var table = root.AddComponent<UIVariableTable>();
        var variables = new UIVariable[Widgets];
        var texts = new List<Text>();
        var sliders = new List<Slider>();
        var toggles = new List<Toggle>();
        for (var i = 0; i < Widgets; i++)
        {
            var go = new GameObject("W" + i);
            var rect = go.AddComponent<RectTransform>();
            rect.SetParent(root.transform, false);
            rect.sizeDelta = new Vector2(40f, 12f);
            // A grid of 20 columns and 10 rows: widget 45 sits at x = 5 * 44 - 400 = -180 and y =
            // 2 * 14 - 200 = -172.
            rect.anchoredPosition = new Vector2(i % 20 * 44f - 400f, i / 20 * 14f - 200f);
            // Of four widgets in a row two are texts, one is a slider and one a toggle, which
            // makes 100, 50 and 50. The starting values must match those SetAll writes, or its
            // first round would be a real change.
            switch (i % 4)
            {
                case 0 or 1:
                    variables[i] = new UIVariable { name = "v" + i, type = UIVariableType.Integer, integerValue = i };
                    var text = go.AddComponent<Text>();
                    text.fontSize = 8;
                    go.AddComponent<RebuildCounter>();
                    var bindText = go.AddComponent<UIVariableBindText>();
                    (bindText.format, bindText.paramBinds) = ("HP {0}", ["v" + i]);
                    texts.Add(text);
                    break;
                case 2:
                    variables[i] = new UIVariable { name = "v" + i, type = UIVariableType.Float, floatValue = 0.5f };
                    sliders.Add(go.AddComponent<Slider>());
                    go.AddComponent<UIVariableBindSlider>().valueBind = "v" + i;
                    break;
                default:
                    variables[i] = new UIVariable { name = "v" + i, type = UIVariableType.Boolean, booleanValue = true };
                    toggles.Add(go.AddComponent<Toggle>());
                    go.AddComponent<UIVariableBindToggle>().variables = [new UIVariableBindBool.VariableRef { variableName = "v" + i }];
                    break;
            }
        }
        table.variables = variables;
        root.SetActive(true);
        // Flushes the rebuilds caused by the setup, so the texts read below are settled and the
        // final count does not include them.
        Canvas.ForceUpdateCanvases();
        // Resolved once, so that lookup by name stays out of the timings. The order is kept:
        // found[i] is the variable created for widget i.
        var found = variables.Select(v => table.FindVariable(v.name)!).ToArray();
        // Captured as finished strings, so the baseline pays for no formatting.
        var textValues = texts.Select(t => t.text).ToArray();

        void SetAll()
        {
            for (var i = 0; i < found.Length; i++)
            {
                var v = found[i];
                switch (v.type)
                {
                    // An integer variable started with its own index as value, so this writes what
                    // it already holds.
                    case UIVariableType.Integer: v.SetInteger(i); break;
                    case UIVariableType.Float: v.SetFloat(0.5f); break;
                    default: v.SetBoolean(true); break;
                }
            }
        }

        void WriteWidgets()
        {
            for (var i = 0; i < texts.Count; i++)
                texts[i].text = textValues[i];
            foreach (var slider in sliders)
                slider.value = 0.5f;
            foreach (var toggle in toggles)
                toggle.isOn = true;
        }

        var (project, projectBytes) = Measure(SetAll);
        var (baseline, _) = Measure(WriteWidgets);

        // Variable 0 feeds a text and holds 0, so 12345 is a real change. It has to come after
        // Measure, since SetAll would write 0 back.
        found[0].SetInteger(12345);
        RebuildCounter.Count = 0;
        Canvas.ForceUpdateCanvases();
        var rebuilt = RebuildCounter.Count;

        // The limit is in milliseconds, so 0.05 is the 50 us of the printed goal. The bytes must
        // be exactly zero.
        var met = project < 0.05 && projectBytes == 0;
        Console.WriteLine($"view model, {Widgets} bound widgets set unchanged every frame: {project * 1000:F2} us per frame, {projectBytes:F1} bytes; " +
                          $"baseline writing the widgets directly {baseline * 1000:F2} us; ratio {project / baseline:F2} (goal: under 50 us and 0 bytes) -> {(met ? "met" : "NOT met")}");
        Console.WriteLine($"view model, one changed variable: {rebuilt} text mesh rebuilt (goal: 1) -> {(rebuilt == 1 ? "met" : "NOT met")}");
        return met && rebuilt == 1;
    }

    /// <summary>Median milliseconds of one call over the second half of the rounds (the first warms up), and bytes per call.</summary>
    private static (double Milliseconds, double Bytes) Measure(Action work)
    {
        var times = new double[Rounds];
        long bytes = 0;
        for (var r = 0; r < Rounds; r++)
        {
            // Read before the first timestamp and again after the call, but added up only for
            // rounds 1000 to 1999.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            work();
            times[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (r >= Rounds / 2)
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Both figures rest on the same 1,000 rounds: 24 bytes allocated in just one of them give
        // 0.024 per call, which prints as 0.0 yet is not zero.
        return (Program.Median(times[(Rounds / 2)..]), (double)bytes / (Rounds / 2));
    }
}
