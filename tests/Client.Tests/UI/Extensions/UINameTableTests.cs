/*
 * Tests UINameTable, which maps names to widgets from a saved list. The first read turns the list
 * into a lookup and drops it, and Find and Add go through that lookup. GetLookupInfo copies the
 * entries into arrays shared between tables, so the last test fills them from a large table and
 * then from a small one to check what is left behind.
 */
using Engine;
using Vorlune;

namespace Client.Tests.UI.Extensions;

[Collection("Engine")]
public sealed class UINameTableTests : IDisposable
{
    private readonly UiScene ui = new();

    public void Dispose() => ui.Dispose();

    private static UINameTable Table(int count, string prefix = "w")
    {
        var table = new GameObject("View").AddComponent<UINameTable>();
        for (var i = 0; i < count; i++)
            table.binds!.Add(new UINameTable.BindPair { Name = prefix + i, Widget = new GameObject(prefix + i) });
        return table;
    }

    [Fact]
    public void The_lookup_is_built_once_in_saved_order_and_the_saved_list_dropped()
    {
        var table = Table(3);
        // A name saved without a widget stays a key, but Find answers null for it just as for an
        // unknown name.
        table.binds!.Add(new UINameTable.BindPair { Name = "none", Widget = null });

        var lookup = table.Lookup;

        Assert.Same(lookup, table.Lookup);
        Assert.Null(table.binds);
        Assert.Equal(["w0", "w1", "w2", "none"], lookup.Keys);
        Assert.Equal("w1", table.Find("w1")!.name);
        Assert.Null(table.Find("none"));
        Assert.Null(table.Find("never"));
    }

    [Fact]
    public void Add_builds_the_lookup_first_and_refuses_a_taken_name()
    {
        var table = Table(1);
        var other = new GameObject("other");

        // Nothing has read the lookup yet, so refusing "w0" shows that Add takes in the saved list
        // first.
        Assert.False(table.Add("w0", other));
        Assert.True(table.Add("extra", other));

        Assert.Equal("w0", table.Find("w0")!.name);
        Assert.Same(other, table.Find("extra"));
    }

    [Fact]
    public void A_repeated_saved_name_is_an_error_on_first_read()
    {
        var table = Table(2);
        table.binds!.Add(new UINameTable.BindPair { Name = "w0", Widget = null });

        var error = Assert.Throws<InvalidOperationException>(() => table.Lookup);
        Assert.Contains("\"w0\"", error.Message);
        Assert.Contains("View", error.Message);
        // A failed build keeps the saved list, so a later read fails again, even for the
        // unrepeated name "w1".
        Assert.NotNull(table.binds);
        Assert.Throws<InvalidOperationException>(() => table.Find("w1"));
    }

    [Fact]
    public void A_small_table_after_a_large_one_reuses_the_arrays_and_empties_the_rest()
    {
        // Grows the shared arrays to 100 slots. The exact lengths checked below hold only while no
        // earlier caller in the process has asked for more.
        Table(100).GetLookupInfo(out var bigKeys, out _, out _, out var bigCount);
        var small = Table(3, "s");
        // A destroyed widget keeps its slot and is counted, but its id reads 0.
        Engine.Object.DestroyImmediate(small.Find("s2")!);

        small.GetLookupInfo(out var keys, out var values, out var ids, out var count);

        Assert.Equal(100, bigCount);
        Assert.Same(bigKeys, keys);
        Assert.Equal(3, count);
        Assert.Equal((100, 100, 100), (keys.Length, values.Length, ids.Length));
        Assert.Equal(["s0", "s1", "s2"], keys[..3]);
        Assert.Equal(small.Find("s1")!.GetInstanceID(), ids[1]);
        Assert.Equal(0, ids[2]);
        Assert.All(keys[3..], k => Assert.Equal("", k));
        Assert.All(values[3..], Assert.Null);
        Assert.All(ids[3..], id => Assert.Equal(0, id));

        small.ClearCachedLookupInfo();
        Assert.All(keys, k => Assert.Equal("", k));
        Assert.All(ids, id => Assert.Equal(0, id));
    }
}
