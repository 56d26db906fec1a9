/*
 * Checks how MeshTextMarkup.Parse turns marked-up text into a flat list of elements plus a list of
 * links, both supplied by the caller. Visible joins the elements back into a string, so a test can
 * compare at once which tags took effect and which stayed as text. A new instance per test case
 * gives empty lists; the allocation test deliberately parses into the same ones repeatedly.
 */
using Engine.UI;

namespace Engine.Tests.UI.MeshText;

public sealed class MeshTextMarkupTests
{
    private readonly List<MeshTextElement> elements = new();
    private readonly List<MeshTextLink> links = new();

    /// <summary>
    /// Sprites show as [name] and line breaks as |. ConvertFromUtf32 turns a code point above
    /// U+FFFF, such as the emoji, back into its two UTF-16 units.
    /// </summary>
    private string Visible() => string.Concat(elements.Select(e => e.kind switch
    {
        MeshTextElementKind.Sprite => "[" + e.sprite + "]",
        MeshTextElementKind.LineBreak => "|",
        _ => char.ConvertFromUtf32(e.codepoint),
    }));

    [Fact]
    public void Bold_and_colour_tags_style_their_characters_and_vanish()
    {
        MeshTextMarkup.Parse("<b>a</b><color=#FF0000>b</color>", true, elements, links);
        Assert.Equal("ab", Visible());
        Assert.True(elements[0].bold);
        Assert.False(elements[0].hasColor);
        Assert.False(elements[1].bold);
        Assert.Equal(new Color32(255, 0, 0, 255), elements[1].color);
        // Source indices count the tags: "a" follows the 3 characters of <b>, and "b" follows 3 +
        // 1 + 4 + 15 = 23.
        Assert.Equal([3, 23], elements.Select(e => e.sourceIndex));
    }

    /// <summary>
    /// A tag needs a known name, a usable value and a partner, otherwise both it and its closing
    /// tag stay as text. In the crossed case &lt;/b&gt; pairs with &lt;b&gt; across the open
    /// &lt;i&gt;, which thereby loses its partner, so both i tags stay visible.
    /// </summary>
    [Theory]
    [InlineData("x<b y", "x<b y")]
    [InlineData("<foo>x</foo>", "<foo>x</foo>")]
    [InlineData("<b>x", "<b>x")]
    [InlineData("x</i>", "x</i>")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]
    [InlineData("<size=0>x</size>", "<size=0>x</size>")]
    [InlineData("<b><i>x</b>y</i>", "<i>xy</i>")]
    [InlineData("a<br>b\nc", "a|b|c")]
    [InlineData("hi <sprite=\"smile\"> there", "hi [smile] there")]
    [InlineData("汉😀字", "汉😀字")]
    public void Unpaired_unknown_and_malformed_tags_stay_text(string text, string visible)
    {
        MeshTextMarkup.Parse(text, true, elements, links);
        Assert.Equal(visible, Visible());
    }

    [Fact]
    public void Without_rich_text_every_tag_is_text()
    {
        MeshTextMarkup.Parse("<b>a</b>", false, elements, links);
        Assert.Equal("<b>a</b>", Visible());
        Assert.All(elements, e => Assert.False(e.bold));
    }

    [Fact]
    public void Links_sizes_underline_and_alpha_reach_their_characters()
    {
        MeshTextMarkup.Parse("<link=\"7\">Go</link> <size=150%><u>big</u></size><size=12>s</size><alpha=#80>z", true, elements, links);
        Assert.Equal("Go bigsz", Visible());
        var link = Assert.Single(links);
        // The link holds its id, first element and element count, so it covers G and o; the space
        // after them has link -1.
        Assert.Equal(new MeshTextLink("7", 0, 2), link);
        Assert.Equal([0, 0, -1], elements.Take(3).Select(e => e.link));
        Assert.True(elements[3].sizeIsPercent);
        Assert.Equal(150f, elements[3].size);
        Assert.True(elements[3].underline);
        Assert.False(elements[6].sizeIsPercent);
        Assert.Equal(12f, elements[6].size);
        // Alpha has no closing tag and applies from its place onward, so z has 0x80 while the
        // earlier s keeps -1, meaning none was set.
        Assert.Equal(0x80, elements[7].alpha);
        Assert.Equal(-1, elements[6].alpha);
    }

    [Fact]
    public void Reading_again_into_the_same_lists_allocates_nothing()
    {
        const string text = "<b>a</b><color=#FF0000>b</color> <size=50%>c</size><alpha=#80>d<br>x<b y";
        // The first parse lets the lists grow to the size they need; the hundred repeats must then
        // manage with that capacity. The counter covers this thread only, so tests running in
        // parallel do not disturb it.
        MeshTextMarkup.Parse(text, true, elements, links);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            MeshTextMarkup.Parse(text, true, elements, links);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
