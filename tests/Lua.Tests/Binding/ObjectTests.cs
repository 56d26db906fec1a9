/*
 * Checks the identity, lifetime and lazy registration of .NET objects that Lua holds. Release
 * takes two stages: Lua's collector finalises a userdata, which leaves its slot pending, and a
 * later collect step, or the pushing of more objects, frees the slot in the translator's object
 * table. The lifetime tests therefore drop the script's reference, run collectgarbage, and only
 * then call Collect. xUnit builds a new instance of the class for each test, so each one starts
 * with its own BoundState.
 */
using System.Runtime.CompilerServices;
using Fixtures;
using Lua.Binding;
using static Lua.Native.LuaNative;

namespace Lua.Tests.Binding;

/// <summary>.NET objects in Lua: one userdata per object, slots released after Lua collects, engine objects.</summary>
public sealed unsafe class ObjectTests : IDisposable
{
    private readonly BoundState s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void The_same_object_pushed_twice_is_the_same_Lua_value()
    {
        var calculator = new Calculator();
        s.State["a"] = calculator;
        s.State["b"] = calculator;
        s.State["other"] = new Calculator();
        // The last comparison uses two objects with equal contents, so its false shows that
        // equality follows the object and not its values.
        var results = s.State.DoString("return rawequal(a, b), rawequal(a, other), a == b, a == other, Fixtures.Calculator.Make() == Fixtures.Calculator.Make()");
        Assert.Equal(new object?[] { true, false, true, false, false }, results);
        Assert.Same(calculator, s.State["a"]);
    }

    [Fact]
    public void A_slot_is_released_at_the_collect_step_after_Lua_collects_its_userdata()
    {
        // Only a weak reference comes back, so this frame does not itself keep the calculator
        // alive.
        var probe = PushAndForget(s.State);
        s.State.DoString("held = nil collectgarbage() collectgarbage()");
        Assert.True(s.Translator.PendingCollectCount >= 1);
        // Lua has finalised the userdata, but until the collect step the object table still holds the object.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(probe.IsAlive);

        s.State.Collect();
        Assert.Equal(0, s.Translator.PendingCollectCount);
        // The object table was the last thing holding the calculator, so a .NET collection can now
        // reclaim it.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(probe.IsAlive);
    }

    [Fact]
    public void Objects_made_faster_than_the_frames_collect_step_are_released_while_pushing()
    {
        // No collect step runs during the loop: without the release while pushing, every one of the objects would
        // keep its slot until the frame's collect step. Every 1000th object is kept by the script and must stay usable.
        const int Count = 200_000;
        // One object in 1000 is kept, so 200,000 rounds leave 200 in the table, and their
        // untouched Values add up to 0.
        var kept = s.State.DoString($$"""
            kept = {}
            for i = 1, {{Count}} do
              local c = Fixtures.Calculator.Make()
              if i % 1000 == 0 then kept[#kept + 1] = c end
            end
            local sum = 0
            for _, c in ipairs(kept) do sum = sum + c.Value end
            return #kept, sum
            """);
        Assert.Equal(new object?[] { 200.0, 0.0 }, kept);
        // The script needs just 200 slots; the limit of 100,000 leaves ample room for garbage that
        // Lua has not collected yet, while still failing if nothing is released during the loop.
        Assert.True(s.Translator.ObjectCount < Count / 2, $"{s.Translator.ObjectCount} slots held after {Count} objects");
        s.State.Collect();
        // Each kept object adds 1 only if its own Add answers 1, so a total of 200 shows that no
        // slot still in use was released.
        Assert.Equal(200.0, s.State.DoString("local n = 0 for _, c in ipairs(kept) do n = n + (c:Add(1, 0) == 1 and 1 or 0) end return n")[0]);
    }

    /// <summary>
    /// Without NoInlining the JIT could merge this into the test and keep the calculator reachable
    /// from that frame, and the final IsAlive check would then fail.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference PushAndForget(LuaState state)
    {
        var calculator = new Calculator(7);
        state["held"] = calculator;
        Assert.Equal(7.0, state.DoString("return held.Value")[0]);
        return new WeakReference(calculator);
    }

    [Fact]
    public void An_object_pushed_again_before_its_old_userdata_was_released_keeps_its_slot()
    {
        var calculator = new Calculator();
        s.State["held"] = calculator;
        s.State.DoString("held = nil collectgarbage()");
        // The weak entry is gone but the slot is not yet released: pushing again makes a second userdata.
        s.State["held"] = calculator;
        // Processes the pending release of the first userdata. The slot has to survive it, because
        // the second userdata refers to the same object.
        s.State.Collect();
        Assert.True(s.Translator.TryGetSlot(calculator, out _));
        Assert.Equal(0.0, s.State.DoString("return held.Value")[0]);
        // No userdata is left this time, so the same two stages do free the slot.
        s.State.DoString("held = nil collectgarbage()");
        s.State.Collect();
        Assert.False(s.Translator.TryGetSlot(calculator, out _));
    }

    [Fact]
    public void Objects_convert_to_text_through_ToString()
    {
        s.State["c"] = new Calculator(2);
        s.State["u"] = new Uri("http://example.invalid/a");
        var results = s.State.DoString("return tostring(c), c:ToString(), tostring(u), u:ToString()");
        Assert.Equal(new object?[] { "Calculator(2)", "Calculator(2)", "http://example.invalid/a", "http://example.invalid/a" }, results);
    }

    [Fact]
    public void An_extension_method_is_callable_as_a_method_of_the_object()
    {
        s.State["c"] = new Calculator(5);
        var results = s.State.DoString("return c:Doubled(), c:Plus(1.5), Fixtures.CalculatorExtensions.Plus(c, 2)");
        Assert.Equal(new object?[] { 10.0, 6.5, 7.0 }, results);
    }

    [Fact]
    public void Typeof_gives_the_Type_of_a_bound_class()
    {
        // The last result compares two separate typeof calls, so the Type must be equal to itself
        // across pushes.
        var results = s.State.DoString("local t = typeof(Fixtures.Calculator) return t, t.Name, t == typeof(Fixtures.Calculator)");
        Assert.Equal(typeof(Calculator), results[0]);
        Assert.Equal("Calculator", results[1]);
        Assert.Equal(true, results[2]);
    }

    [Fact]
    public void A_destroyed_engine_object_pushes_as_nil_and_a_held_one_reads_as_destroyed()
    {
        var asset = new Engine.TextAsset("text");
        s.State["held"] = asset;
        Assert.Equal("text", s.State.DoString("return held.text")[0]);
        Engine.Object.DestroyImmediate(asset);
        s.State["again"] = asset;
        Assert.Equal(true, s.State.DoString("return again == nil")[0]);

        // The incremental release drops destroyed objects; a script that still holds one gets a clear error.
        s.Translator.StepCollect();
        // The userdata is still in Lua although its object was dropped, so the access must raise
        // an error that names the class and the member.
        var error = Assert.Throws<LuaException>(() => s.State.DoString("local t = held.text"));
        Assert.Contains("attempt to use a destroyed object: Engine.TextAsset.text", error.Message);
        Assert.False(s.Translator.TryGetSlot(asset, out _));
    }

    [Fact]
    public void A_lazy_class_is_bound_when_first_looked_up()
    {
        // TestBindings marks this class as Lazy, so a fresh state knows its name but has not
        // registered it.
        Assert.False(s.Translator.IsRegistered(typeof(Engine.TextAsset)));
        Assert.Equal("hi", s.State.DoString("return Engine.TextAsset.New('hi').text")[0]);
        Assert.True(s.Translator.IsRegistered(typeof(Engine.TextAsset)));
        // The require call must return the very table reached through the namespace, not a second
        // one.
        Assert.Equal(true, s.State.DoString("return require('Engine.TextAsset') == Engine.TextAsset")[0]);
    }

    [Fact]
    public void A_lazy_class_whose_table_exists_already_is_bound_by_a_look_up_in_it()
    {
        // A nested type registered eagerly makes the table first.
        s.Translator.PushNamespace(s.State.L, "Engine.TextAsset.Nested");
        // PushNamespace leaves the table on the Lua stack; popping it keeps the stack balanced for
        // the calls that follow.
        lua_pop(s.State.L, 1);
        Assert.False(s.Translator.IsRegistered(typeof(Engine.TextAsset)));
        Assert.Equal("late", s.State.DoString("return Engine.TextAsset.New('late').text")[0]);
        Assert.True(s.Translator.IsRegistered(typeof(Engine.TextAsset)));
    }

    [Fact]
    public void A_lazy_class_is_bound_when_an_object_of_it_is_pushed()
    {
        // No script has named the class yet, so the push alone has to trigger the registration.
        s.State["asset"] = new Engine.TextAsset("pushed");
        Assert.True(s.Translator.IsRegistered(typeof(Engine.TextAsset)));
        Assert.Equal("pushed", s.State.DoString("return asset.text")[0]);
    }

    [Fact]
    public void Values_held_by_Lua_and_read_back_keep_their_type()
    {
        var pair = new Pair(1, 2);
        s.State["p"] = pair;
        s.State["v"] = new System.Numerics.Vector3(1, 2, 3);
        // Pair is a struct, so this compares field values and not references.
        Assert.Equal(pair, s.State["p"]);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), s.State["v"]);
        Assert.Equal("cdata", s.State.DoString("return type(v)")[0]);
    }

    [Fact]
    public void Foreign_userdata_is_not_taken_for_a_bound_object()
    {
        var L = s.State.L;
        // A bare block of 8 bytes that the binding did not create, so the translator has to
        // recognise it as foreign and not read a slot from it.
        lua_newuserdata(L, 8);
        Assert.Null(s.Translator.GetObject(L, -1));
        Assert.False(s.Translator.IsOurUserdata(L, -1));
        lua_pop(L, 1);
    }
}
