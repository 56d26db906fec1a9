/*
 * Checks how a UIVariable converts, compares and stores values, when it raises its two events, and
 * how a variable table finds variables and feeds the bindings below it. The event tests take a
 * lone variable from Counted and read its counters. The binding tests build a view with
 * ViewFixture, open it, then look at the label text or the handler count. Opening is the step that
 * binds, so a value set before Open shows at binding time and a later one arrives through the
 * change event. FindVariable builds its name lookup on first use, so names must be in place before
 * that.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Vorlune;
using static Client.Tests.UI.ViewModel.ViewFixture;

namespace Client.Tests.UI.ViewModel;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel, which keeps hosts of different
/// classes from being alive together.
/// </summary>
[Collection("Engine")]
public sealed class UIVariableTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so a case starts with its own host
    /// and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A variable of <paramref name="type"/> counting the events it raises.</summary>
    private static (UIVariable Variable, int[] Counts) Counted(UIVariableType type)
    {
        var variable = Var("v", type);
        // Slot 0 counts changes and slot 1 initialisations. An array is used because the handlers
        // and the caller must see the same counters; plain ints would be copied into the tuple.
        var counts = new int[2];
        variable.OnValueChanged += () => counts[0]++;
        variable.OnValueInitialized += () => counts[1]++;
        return (variable, counts);
    }

    /// <summary>
    /// Each row gives the variable's kind, the argument and the expected ValueObject. Floats are
    /// cut towards zero (-2.9 gives -2) and clamp at the ends of long, so 1e30 gives long.MaxValue.
    /// Boolean text may have spaces and mixed case.
    /// </summary>
    public static TheoryData<UIVariableType, object, object> Conversions => new()
    {
        { UIVariableType.Integer, true, 1L },
        { UIVariableType.Integer, 2.9f, 2L },
        { UIVariableType.Integer, -2.9f, -2L },
        { UIVariableType.Integer, "12", 12L },
        { UIVariableType.Integer, 1e30f, long.MaxValue },
        { UIVariableType.Integer, -1e30f, long.MinValue },
        { UIVariableType.Boolean, 5f, true },
        { UIVariableType.Boolean, " tRUe ", true },
        { UIVariableType.Boolean, 7L, true },
        { UIVariableType.Float, 3L, 3f },
        { UIVariableType.Float, true, 1f },
        { UIVariableType.Float, "2.5", 2.5f },
        { UIVariableType.String, true, "True" },
        { UIVariableType.String, -42L, "-42" },
        { UIVariableType.String, 0.1f, "0.1" },
        { UIVariableType.String, 1e20f, "1E+20" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void SetValue_converts_to_the_variables_kind_and_raises_one_change(UIVariableType type, object argument, object expected)
    {
        var (variable, counts) = Counted(type);

        // The argument arrives boxed, so its runtime type has to pick the SetValue overload here.
        switch (argument)
        {
            case bool b: variable.SetValue(b); break;
            case long l: variable.SetValue(l); break;
            case float f: variable.SetValue(f); break;
            case string s: variable.SetValue(s); break;
        }

        Assert.Equal(expected, variable.ValueObject);
        Assert.Equal([1, 0], counts);
    }

    /// <summary>
    /// The flag starts false, so 0 converts to the value it already has. For the number, only the
    /// first InitInteger(4) and the final SetInteger(5) alter anything: one initialisation, one
    /// change. The text "4" is converted before it is compared.
    /// </summary>
    [Fact]
    public void Zero_on_a_boolean_and_an_equal_value_raise_nothing_for_set_and_init()
    {
        var (flag, flagCounts) = Counted(UIVariableType.Boolean);
        flag.SetValue(0f);
        flag.InitBoolean(false);
        Assert.False(flag.GetBoolean());

        var (number, counts) = Counted(UIVariableType.Integer);
        number.InitInteger(4);
        number.InitInteger(4);
        number.SetInteger(4);
        number.InitValue("4");
        number.SetInteger(5);

        Assert.Equal([0, 0], flagCounts);
        Assert.Equal([1, 1], counts);
    }

    [Fact]
    public void An_unparsable_text_raises_and_keeps_the_value_and_the_bound_text()
    {
        var table = View("View", null, Var("hp", UIVariableType.Integer));
        var (text, _) = TextBind(table, "HP {0}", "hp");
        table.Open();
        var hp = table.FindVariable("hp")!;
        hp.SetInteger(7);
        var raised = 0;
        hp.OnValueChanged += () => raised++;

        Assert.Throws<FormatException>(() => hp.SetValue("abc"));
        // The cast selects the string overload. Null text fails as a format error, just like
        // "abc".
        Assert.Throws<FormatException>(() => table.FindVariable("hp")!.InitValue((string?)null));

        // The conversion fails before anything is written, so the value 7, the label and the event
        // count all stay as they were.
        Assert.Equal(7, hp.GetInteger());
        Assert.Equal("HP 7", text.text);
        Assert.Equal(0, raised);
    }

    /// <summary>
    /// NaN is unequal to itself, so setting it twice counts two changes. 0.3 and 0.3000001 are
    /// different floats and add two more, which makes four; a tolerance here would lose the last
    /// one.
    /// </summary>
    [Fact]
    public void Floats_compare_exactly_so_NaN_raises_every_time()
    {
        var (variable, counts) = Counted(UIVariableType.Float);
        variable.SetFloat(float.NaN);
        variable.SetFloat(float.NaN);
        variable.SetFloat(0.3f);
        variable.SetFloat(0.3000001f);
        Assert.Equal([4, 0], counts);
    }

    /// <summary>
    /// GetInteger narrows the stored long: 2^32 + 5 reads as 5, and 2^31 lands on the sign bit and
    /// reads as int.MinValue. ValueObject still returns the full long. NaN is stored as 0.
    /// </summary>
    [Fact]
    public void Integers_read_their_low_32_bits_and_keep_all_64_in_the_value()
    {
        var variable = Var("n", UIVariableType.Integer);
        variable.SetInteger((1L << 32) + 5);
        Assert.Equal(5, variable.GetInteger());
        Assert.Equal((1L << 32) + 5, variable.ValueObject);
        variable.SetInteger(1L << 31);
        Assert.Equal(int.MinValue, variable.GetInteger());
        variable.SetValue(float.NaN);
        Assert.Equal(0L, variable.ValueObject);
    }

    /// <summary>
    /// Null and then the empty string are two changes; repeating the empty string adds none.
    /// </summary>
    [Fact]
    public void Null_and_empty_strings_differ()
    {
        var (variable, counts) = Counted(UIVariableType.String);
        variable.SetString(null);
        variable.SetString("");
        variable.SetString("");
        Assert.Equal([2, 0], counts);
    }

    [Fact]
    public void Asset_variables_ignore_SetValue_and_SetAsset_ignores_the_kind()
    {
        var (asset, assetCounts) = Counted(UIVariableType.Asset);
        asset.SetValue(true);
        asset.SetValue(3L);
        asset.SetValue(1f);
        asset.SetValue("x");
        // Resetting an asset that was not set leaves it equal, so this raises nothing either.
        asset.ResetAsset();
        Assert.Equal([0, 0], assetCounts);

        var (text, counts) = Counted(UIVariableType.String);
        text.SetAsset("icons", "sword.png");
        Assert.Equal(new AssetID("icons", "sword.png"), text.GetAsset());
        // An AssetID with a bundle but no asset name still differs from the reset one, so setting
        // it and then resetting count as two changes after the first SetAsset.
        text.SetAsset("icons", "");
        text.ResetAsset();
        Assert.Equal([3, 0], counts);
        Assert.Equal("", text.GetString());
    }

    /// <summary>
    /// The kind decides which slot ValueObject and the label read. Writing the boolean or integer
    /// slot of a String variable is therefore kept and readable, yet leaves "Ayla" on show.
    /// </summary>
    [Fact]
    public void Typed_setters_of_another_kind_write_their_own_slot_only()
    {
        var table = View("View", null, Var("name", UIVariableType.String));
        var (label, _) = TextBind(table, "", "name");
        table.Open();
        var name = table.FindVariable("name")!;
        name.SetString("Ayla");
        name.SetBoolean(true);
        name.SetInteger(9);

        Assert.True(name.GetBoolean());
        Assert.Equal("Ayla", name.ValueObject);
        Assert.Equal("Ayla", label.text);
    }

    [Theory]
    [InlineData("hp", "hp", "names the variable hp twice")]
    [InlineData("hp", "", "holds a variable without a name")]
    public void A_bad_saved_name_fails_every_lookup(string first, string second, string message)
    {
        var table = View("Bag", null, Var(first, UIVariableType.Integer), Var(second, UIVariableType.Integer));

        // The second round shows that a failed build leaves no half-filled lookup behind: the same
        // error comes again.
        for (var i = 0; i < 2; i++)
        {
            var error = Assert.Throws<InvalidOperationException>(() => table.FindVariable("hp"));
            Assert.Contains("Bag", error.Message);
            Assert.Contains(message, error.Message);
        }
        // A null name is rejected before the saved names are checked; otherwise this table would
        // throw InvalidOperationException.
        Assert.Throws<ArgumentNullException>(() => table.FindVariable(null!));
    }

    /// <summary>
    /// The first FindVariable fixes the set of names. Replacing the array afterwards has no effect,
    /// so "a" is still found and "b" is not.
    /// </summary>
    [Fact]
    public void Lookup_is_built_once_and_ignores_later_array_changes()
    {
        var table = View("View", null, Var("a", UIVariableType.Integer));
        Assert.NotNull(table.FindVariable("a"));
        table.variables = [Var("b", UIVariableType.Integer)];
        Assert.NotNull(table.FindVariable("a"));
        Assert.Null(table.FindVariable("b"));
    }

    /// <summary>
    /// Both tables use the name "title", so a label bound to the wrong table would show the other
    /// text. Opening the outer view stops at the inner table, whose binding waits for its own Open.
    /// </summary>
    [Fact]
    public void A_nested_table_hides_its_subtree_and_binds_it_itself()
    {
        var outer = View("Outer", null, Var("title", UIVariableType.String));
        var (outerText, outerBind) = TextBind(outer, "", "title");
        var inner = View("Inner", outer.transform, Var("title", UIVariableType.String));
        var (innerText, innerBind) = TextBind(inner, "", "title");
        outer.FindVariable("title")!.SetString("outer");
        inner.FindVariable("title")!.SetString("inner");

        outer.Open();
        Assert.Same(outer, outerBind.VariableTable);
        Assert.False(innerBind.binded);
        inner.Open();

        Assert.Same(inner, innerBind.VariableTable);
        Assert.Equal(("outer", "inner"), (outerText.text, innerText.text));
    }

    /// <summary>
    /// Open has to reach children that are inactive, and binding has to apply the current value,
    /// because 42 was set before any subscription existed.
    /// </summary>
    [Fact]
    public void A_binding_on_an_inactive_child_shows_values_set_before_the_view_was_made()
    {
        var table = View("View", null, Var("hp", UIVariableType.Integer));
        var hidden = Child(table, "Hidden", active: false);
        var text = hidden.AddComponent<Text>();
        var bind = hidden.AddComponent<UIVariableBindText>();
        bind.format = "{0}";
        bind.paramBinds = ["hp"];
        table.FindVariable("hp")!.SetInteger(42);

        table.Open();

        Assert.True(bind.binded);
        Assert.Equal("42", text.text);
        table.FindVariable("hp")!.SetInteger(43);
        Assert.Equal("43", text.text);
    }

    [Fact]
    public void Binding_twice_applies_twice_and_destroying_unbinds()
    {
        var table = View("View", null, Var("n", UIVariableType.Integer));
        var bind = Child(table, "Counter").AddComponent<CountingBind>();
        table.Open();
        bind.BindVariables();
        // Drops the runs made while binding, so that only changes are counted from here.
        bind.applied = 0;

        table.FindVariable("n")!.SetInteger(1);
        Assert.Equal(2, bind.applied);

        // Two subscriptions exist and destroying the binding removes one. The change to 2
        // therefore runs the handler once more, taking the count from 2 to 3.
        Engine.Object.DestroyImmediate(bind);
        Assert.False(bind.binded);
        table.FindVariable("n")!.SetInteger(2);
        Assert.Equal(3, bind.applied);
    }

    /// <summary>Counts how often its handler runs; unbinding takes one subscription off.</summary>
    private sealed class CountingBind : UIVariableBind
    {
        private static readonly Vorlune.Logger logger = LogSystem.GetLogger("CountingBind");
        public int applied;
        private UIVariable? variable;
        private Action? handler;

        /// <summary>
        /// The delegate is made once and kept, so UnbindVariables hands back the very one that was
        /// subscribed.
        /// </summary>
        public override void BindVariables() => variable = Subscribe("n", handler ??= () => applied++, logger);

        public override void UnbindVariables() => Unsubscribe(variable, handler!);
    }

    [Fact]
    public void A_binding_without_a_table_finds_nothing_and_a_found_table_stays()
    {
        var lone = new GameObject("Lone").AddComponent<UIVariableBindText>();
        Assert.Null(lone.VariableTable);
        Assert.Null(lone.FindVariable("x"));

        var first = View("First", null, Var("x", UIVariableType.Integer));
        var (_, bind) = TextBind(first, "{0}", "x");
        first.Open();
        var second = View("Second", null, Var("x", UIVariableType.Integer));
        bind.transform.SetParent(second.transform, false);
        // The binding now sits under the second table, but a refresh does not replace a table that
        // was already found.
        bind.RefreshVariableTable();
        Assert.Same(first, bind.VariableTable);
        Assert.Null(bind.FindVariable(""));
    }

    /// <summary>
    /// Without arguments the attribute accepts Asset. With kinds given, each takes one bit: Boolean
    /// and Float together make 5 (1 + 4), which leaves Integer out.
    /// </summary>
    [Fact]
    public void Variable_name_masks_accept_their_kinds()
    {
        Assert.True(new VariableNameAttribute().IsValid(UIVariableType.Asset));
        var mask = new VariableNameAttribute(UIVariableType.Boolean, UIVariableType.Float);
        Assert.Equal(5, mask.mask);
        Assert.True(mask.IsValid(UIVariableType.Float));
        Assert.False(mask.IsValid(UIVariableType.Integer));
    }
}
