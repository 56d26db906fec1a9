/*
 * Checks how RichTextGroup and RichTextGroup2 cut text into runs that fit a row, place inline
 * objects among them and reuse their items through pools. Group builds a row with the matching
 * flow layout and a monospace template, so that widths can be worked out by hand, and Runs turns
 * the group's children into strings to compare. Each group type keeps its own static pool. The
 * constructor and Dispose clear both, or items cached by one test would turn up in the next.
 */
using System.Numerics;
using Client.Tests.Core;
using Engine;
using Engine.UI;

namespace Client.Tests.UiRender.TextLayout;

[Collection("Engine")]
public sealed class RichTextGroupTests : IDisposable
{
    // DejaVu Sans Mono advances 0.6 em: 9.6 pixels at size 16, rounded to 10 for every Latin letter.
    private static readonly Font mono = new("DejaVuSansMono", File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf"));
    private const int MonoSize = 16;

    private readonly UiOrderScene scene = new();
    private readonly LogRecorder log = new();

    public RichTextGroupTests()
    {
        RichTextGroup.ClearPool();
        RichTextGroup2.ClearPool();
    }

    public void Dispose()
    {
        RichTextGroup.ClearPool();
        RichTextGroup2.ClearPool();
        log.Dispose();
        scene.Dispose();
    }

    private T Group<T>(float rowWidth = 200f) where T : RichTextGroupCore
    {
        var go = scene.Child("Row");
        ((RectTransform)go.transform).sizeDelta = new Vector2(rowWidth, 100f);
        var flow = typeof(T) == typeof(RichTextGroup2) ? go.AddComponent<FlowLayoutGroup2>() : go.AddComponent<FlowLayoutGroup>();
        flow.WorkingRowWidth = rowWidth;
        var template = scene.Child("Template").AddComponent<Engine.UI.Text>();
        template.font = mono;
        template.fontSize = MonoSize;
        template.rectTransform.sizeDelta = new Vector2(30f, 20f);
        var group = go.AddComponent<T>();
        // The setter is called on RichTextGroup alone; for the other type the template goes into
        // the private field of the shared base class by reflection.
        if (group is RichTextGroup first)
            first.SetTextPrefab(template);
        else
            typeof(RichTextGroupCore).GetField("textPrefab", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(group, template);
        return group;
    }

    /// <summary>
    /// A child without a text component is shown as a bar and its name, so a spacer can't be
    /// mistaken for a run.
    /// </summary>
    private static string[] Runs(RichTextGroupCore group) =>
        group.Children.Select(c => c.GetComponent<Engine.UI.Text>() is { } t ? t.text : "|" + c.name).ToArray();

    [Fact]
    public void A_text_is_cut_where_the_next_character_would_reach_the_row_width()
    {
        // Character info is available only for glyphs already in the font's texture, so the letter
        // is requested first. The advance of 10 is what the widths in these tests rest on.
        mono.RequestCharactersInTexture("a", MonoSize);
        Assert.True(mono.GetCharacterInfo('a', out var info, MonoSize));
        Assert.Equal(10, info.advance);
        var group = Group<RichTextGroup>();

        group.AddText(new string('a', 25));

        // Twenty letters would be exactly 200, and reaching the row width is already too much, so
        // a run holds 19 letters, 190 wide, and six are left over.
        Assert.Equal([new string('a', 19), new string('a', 6)], Runs(group));
        Assert.All(group.Children, c => Assert.Equal(RichTextPool.TextItemName, c.name));
        Assert.All(group.Children, c => Assert.Same(group.transform, c.transform.parent));
    }

    [Fact]
    public void A_tag_split_over_two_rows_is_closed_and_opened_again()
    {
        var group = Group<RichTextGroup>();

        group.AddText("<color=#ff0000>" + new string('b', 25) + "</color>");

        // The tags add no width: the cut still falls after 19 letters, and each run is valid
        // markup by itself.
        Assert.Equal(["<color=#ff0000>" + new string('b', 19) + "</color>", "<color=#ff0000>" + new string('b', 6) + "</color>"], Runs(group));
    }

    [Fact]
    public void A_line_feed_ends_the_run_with_a_spacer_filling_the_row()
    {
        var group = Group<RichTextGroup>();

        group.AddText("ab\ncd");

        Assert.Equal(["ab", "|RichTextNewLine", "cd"], Runs(group));
        // The spacer asks for the whole row of 200 less 0.001, not for the 180 that "ab" leaves
        // free.
        Assert.Equal(200f - 0.001f, group.Children[1].GetComponent<LayoutElement>()!.preferredWidth, 3);
    }

    [Fact]
    public void A_lone_angle_bracket_is_text_in_runs_and_in_label_widths()
    {
        var group = Group<RichTextGroup>();
        group.AddText("a<b");
        Assert.Equal(["a<b"], Runs(group));

        var label = scene.Child("Label").AddComponent<Engine.UI.Text>();
        label.font = mono;
        label.fontSize = MonoSize;
        label.text = "x<y";
        // Three characters of 10, the bracket among them, plus the margin of 10 give 40. The real
        // tags below count nothing, so two letters give 30.
        Assert.Equal(40f, group.GetTextBtnWidth(label, 10f));
        label.text = "<b>xy</b>";
        Assert.Equal(30f, group.GetTextBtnWidth(label, 10f));
    }

    [Fact]
    public void An_inline_object_counts_as_its_label_plus_ten_when_that_is_wider()
    {
        var group = Group<RichTextGroup>();
        var button = scene.Child("Go");
        ((RectTransform)button.transform).sizeDelta = new Vector2(50f, 20f);
        var label = scene.Child("Label", button.transform).AddComponent<Engine.UI.Text>();
        label.font = mono;
        label.fontSize = MonoSize;
        label.text = "abcdefg";

        group.AddObject(button);

        // The label's seven letters take 70, and 70 + 10 exceeds the object's own width of 50.
        Assert.Equal(80f, group.LastRowWidthEstimate);
        Assert.Same(group.transform, button.transform.parent);
    }

    [Fact]
    public void The_pool_keeps_thirty_of_each_kind_and_hands_others_back()
    {
        var pool = scene.Child("Pool");
        var handedBack = new List<GameObject>();
        RichTextGroup.SetPool(pool.transform, handedBack.Add);
        var items = Enumerable.Range(0, 35).Select(_ => new GameObject(RichTextPool.TextItemName)).ToList();
        var other = new GameObject("Button");
        // PushPool empties the list it is given, so it gets a copy and items stays whole for the
        // count below.
        var all = items.Append(other).ToList();

        RichTextGroup.PushPool(all);
        // The five items over the limit are destroyed only at the end of a frame.
        scene.Host.Step();

        Assert.Empty(all);
        Assert.Equal(30, RichTextGroup.TextItemCacheCount);
        Assert.Equal(5, items.Count(i => !Engine.Object.IsAlive(i)));
        Assert.Equal([other], handedBack);
        Assert.All(RichTextGroup.TextChache, c => Assert.False(c.activeSelf));
        // No spacer was pushed, so there is none to give; the caller has to handle null.
        Assert.Null(RichTextGroup.PopPool(RichTextPool.NewLineName));
        var popped = RichTextGroup.PopPool(RichTextPool.TextItemName)!;
        Assert.True(popped.activeSelf);
        Assert.Equal(29, RichTextGroup.TextItemCacheCount);
    }

    [Fact]
    public void Clearing_with_a_warm_pool_and_adding_again_creates_no_scene_object()
    {
        var pool = scene.Child("Pool");
        RichTextGroup.SetPool(pool.transform, null);
        var group = Group<RichTextGroup>();
        var text = string.Concat(Enumerable.Repeat("abcdefghi\n", 20));
        // Each of the 20 lines is 90 wide and makes one run and one spacer. Clearing then puts 20
        // of each kind into the pool, under its limit of 30, so the second round can take all 40
        // from there.
        group.AddText(text);
        group.Clear();
        Assert.Equal(0f, group.GetComponent<FlowLayoutGroup>()!.LastRowWidth);
        // Inactive objects are counted too, so taking an item out of the pool doesn't change the
        // number; only creating one would.
        var before = Engine.Object.FindObjectsOfType<RectTransform>(true).Length;

        group.AddText(text);

        Assert.Equal(before, Engine.Object.FindObjectsOfType<RectTransform>(true).Length);
        Assert.Equal(40, group.Children.Count);
    }

    [Fact]
    public void The_second_group_names_its_spacers_NewLine_never_caches_them_and_leaves_zero_width_objects_out()
    {
        var pool = scene.Child("Pool");
        var handedBack = new List<GameObject>();
        RichTextGroup2.SetPool(pool.transform, handedBack.Add);
        var group = Group<RichTextGroup2>();
        var empty = scene.Child("Empty");
        ((RectTransform)empty.transform).sizeDelta = Vector2.Zero;

        group.AddText("ab\ncd");
        // An object of zero width doesn't become a child of the group's list, so Clear neither
        // hands it back nor destroys it.
        group.AddObject(empty);
        Assert.Equal(["ab", "|NewLine", "cd"], Runs(group));
        group.Clear();

        // The two runs are cached while the spacer goes to the callback. The other group type's
        // count stays 0 because the pools are separate.
        Assert.Equal(2, RichTextGroup2.TextItemCacheCount);
        Assert.Equal(0, RichTextGroup2.NewLineCacheCount);
        Assert.Equal(["NewLine"], handedBack.Select(h => h.name));
        Assert.Equal(0, RichTextGroup.TextItemCacheCount);
        Assert.True(Engine.Object.IsAlive(empty));
    }

    [Fact]
    public void Clearing_without_a_pool_destroys_what_the_group_placed()
    {
        var group = Group<RichTextGroup>();
        group.AddText("ab\ncd");
        // Clear empties the group's list, so the objects are copied first; they are gone only
        // after the frame that follows.
        var placed = group.Children.ToList();

        group.Clear();
        scene.Host.Step();

        Assert.Empty(group.Children);
        Assert.All(placed, p => Assert.False(Engine.Object.IsAlive(p)));
    }
}
