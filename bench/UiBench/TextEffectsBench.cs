/*
 * Checks three text features one after another, each part printing a line and returning whether
 * its goal was met. Rebuilds makes two canvases of equal labels and keeps only one active while
 * timing, because RebuildAll updates canvases globally. Parse works on strings, with a handle it
 * allocates and releases. Row fills the static pool of RichTextGroup, counts scene objects before
 * and after its rounds, and clears the pool at the end.
 */
using System.Diagnostics;
using System.Numerics;
using EmojiTextSpace;
using Engine;
using Engine.UI;
using Vorlune;

namespace UiBench;

/// <summary>
/// Text effects. 200 texts of 30 characters with a gradient and an outer bevel rebuilt in one canvas update against
/// the same texts without effects in another canvas, same run (goal: at most 7 times); parsing 1,000 chat lines of
/// emoji markup (goal: under 2 ms) against replacing their spaces, the least a parse does; a 200-character rich-text
/// row added with a warm pool (goal: no scene object made) against setting the same string on one text.
/// </summary>
internal static class TextEffectsBench
{
    private const int Texts = 200;
    private const int Rounds = 60;

    public static bool Run()
    {
        // The results go into locals first, so a missed goal does not short-circuit the later
        // parts and their lines still print.
        var effects = Rebuilds();
        var parse = Parse();
        var row = Row();
        return effects && parse && row;
    }

    private static Transform Canvas(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        return go.transform;
    }

    private static List<Text> Labels(Transform canvas, bool withEffects)
    {
        var list = new List<Text>();
        for (var i = 0; i < Texts; i++)
        {
            var go = new GameObject("Label" + i);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(canvas, false);
            rt.sizeDelta = new Vector2(300f, 24f);
            // Remainder and integer division give four columns and 50 rows: label 5 lands at (310,
            // 26).
            rt.anchoredPosition = new Vector2(i % 4 * 310f, i / 4 * 26f);
            var text = go.AddComponent<Text>();
            text.fontSize = 14;
            text.text = $"label {i:D3} with thirty chars.";
            if (withEffects)
            {
                go.AddComponent<UIGradient>();
                go.AddComponent<UIOuterBevel>();
            }
            list.Add(text);
        }
        return list;
    }

    /// <summary>
    /// Marks the vertices dirty before the clock starts, since otherwise the update would find no
    /// mesh to rebuild. The time covers whatever the global update has pending, not just the given
    /// texts.
    /// </summary>
    private static double RebuildAll(List<Text> texts)
    {
        foreach (var t in texts)
            t.SetVerticesDirty();
        var start = Stopwatch.GetTimestamp();
        // Qualified because in this class the plain name Canvas, used in an expression, finds the
        // method above.
        Engine.Canvas.ForceUpdateCanvases();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static bool Rebuilds()
    {
        var plainCanvas = Canvas("Plain");
        var effectCanvas = Canvas("Effects");
        var plain = Labels(plainCanvas, false);
        var rich = Labels(effectCanvas, true);
        // Switched off before the first update, so the new effect labels do not rebuild within the
        // plain timings.
        effectCanvas.gameObject.SetActive(false);
        // The time is dropped: this first rebuild also carries glyph and JIT work.
        RebuildAll(plain);
        var plainTimes = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
            plainTimes[r] = RebuildAll(plain);
        plainCanvas.gameObject.SetActive(false);
        effectCanvas.gameObject.SetActive(true);
        // Another untimed rebuild, which also absorbs the work caused by activating the canvas.
        RebuildAll(rich);
        var richTimes = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
            richTimes[r] = RebuildAll(rich);
        // Both canvases end inactive, so later updates in the same process do not carry these 400
        // labels.
        effectCanvas.gameObject.SetActive(false);
        var ratio = Program.Median(richTimes) / Program.Median(plainTimes);
        var met = ratio <= 7;
        Console.WriteLine($"200 texts of 30 characters with gradient and outer bevel rebuilt: {Program.Median(richTimes):F3} ms median; baseline the same texts " +
                          $"without effects {Program.Median(plainTimes):F3} ms; ratio {ratio:F2} (goal: at most 7) -> {(met ? "met" : "NOT met")}");
        return met;
    }

    private static bool Parse()
    {
        // The lookup is built before parsing because the lines below use its names smile and
        // heart.
        EmojiTextUtil.BuildEmojiLookUp("h\n0\tsmile\t1\t0\t0.75\t0.25\t0.25\t1\n1\theart\t1\t0.25\t0.75\t0.25\t0.25\t1\n");
        var handle = EmojiTextUtil.AllocEmojiTextHandle();
        var setting = new EmojiTextSetting { fontSize = 20, emojiScale = 1f, bigEmojiScale = 1f, longEmojiScale = 1f, workingRowWidth = 300f };
        var lines = Enumerable.Range(0, 1000).Select(i => $"<color=#ffcc00>player{i % 7}</color>: hi [smile] <button><{i % 5}>Go</button> <line>see</line> [heart]").ToArray();
        var parse = new double[Rounds];
        var replace = new double[Rounds];
        // Sums the lengths so that the results of both loops are used; its remainder is printed
        // for the same reason.
        var sink = 0;
        // Rounds -5 to -1 warm both loops up and are not stored.
        for (var r = -5; r < Rounds; r++)
        {
            var start = Stopwatch.GetTimestamp();
            foreach (var line in lines)
                sink += EmojiTextUtil.ParseText(line, setting, handle).Length;
            var parsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            start = Stopwatch.GetTimestamp();
            foreach (var line in lines)
                sink += line.Replace(' ', '\u00A0').Length;
            var replaced = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (r >= 0)
                (parse[r], replace[r]) = (parsed, replaced);
        }
        EmojiTextUtil.ReleaseEmojiTextHandle(handle);
        var median = Program.Median(parse);
        var met = median < 2.0;
        Console.WriteLine($"emoji markup, 1,000 chat lines parsed: {median:F3} ms median; baseline replacing their spaces {Program.Median(replace):F3} ms; " +
                          $"ratio {median / Program.Median(replace):F2} (goal: under 2 ms) -> {(met ? "met" : "NOT met")} ({sink % 7})");
        return met;
    }

    private static bool Row()
    {
        var canvas = Canvas("Row");
        var rowObject = new GameObject("Row");
        rowObject.AddComponent<RectTransform>().SetParent(canvas, false);
        rowObject.AddComponent<FlowLayoutGroup>().WorkingRowWidth = 300f;
        var group = rowObject.AddComponent<RichTextGroup>();
        // Serves twice: as the group's prefab and, in the timing loop, as the single text of the
        // baseline.
        var template = new GameObject("Template").AddComponent<Text>();
        template.fontSize = 16;
        group.SetTextPrefab(template);
        var pool = new GameObject("Pool");
        RichTextGroup.SetPool(pool.transform, null);
        var content = string.Concat(Enumerable.Repeat("<color=#ffd700>gold</color> words flow\n", 6)).PadRight(200, 'x');
        // One add and clear before the count, so that the objects a row needs have been made once
        // before the rounds begin.
        group.AddText(content);
        group.Clear();
        // Passing true counts inactive objects too, so one that is merely switched off between
        // rounds leaves the total unchanged. The later subtraction shows the net difference.
        var before = Engine.Object.FindObjectsOfType<Transform>(true).Length;
        var add = new double[Rounds];
        var set = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            var start = Stopwatch.GetTimestamp();
            group.AddText(content);
            add[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Sits between the two timed spans, so clearing counts in neither, and the next round
            // starts from an emptied group.
            group.Clear();
            start = Stopwatch.GetTimestamp();
            // The trailing space comes and goes so that the assigned string differs from the
            // previous one; an equal string could let the setter skip its work.
            template.text = r % 2 == 0 ? content : content + " ";
            set[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var made = Engine.Object.FindObjectsOfType<Transform>(true).Length - before;
        RichTextGroup.ClearPool();
        // Timing does not enter the verdict: one net new object fails it at any speed.
        var met = made == 0;
        Console.WriteLine($"rich-text row of 200 characters added with a warm pool: {Program.Median(add):F4} ms median, {made} scene objects made; baseline setting " +
                          $"the string on one text {Program.Median(set):F4} ms; ratio {Program.Median(add) / Math.Max(Program.Median(set), 1e-6):F1} " +
                          $"(goal: no scene object made) -> {(met ? "met" : "NOT met")}");
        return met;
    }
}
