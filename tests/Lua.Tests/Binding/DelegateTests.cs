/*
 * Passes Lua functions to C# as delegates and event listeners, then calls them from both sides and
 * checks the effect through Lua globals or the captured engine log. The calculator used by many
 * tests is created in C# and handed to the script as c, so that the test can call Fire itself
 * after the script has registered a callback with Later. Errors inside such callbacks do not reach
 * the C# caller; they appear in the log with the prefix [LuaDelegate].
 */
using System.Runtime.CompilerServices;
using Engine;
using Fixtures;

namespace Lua.Tests.Binding;

/// <summary>Lua functions as delegates and event listeners.</summary>
[Collection("EngineLog")]
public sealed class DelegateTests : IDisposable
{
    private readonly BoundState s = new();
    private readonly EngineLogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        s.Dispose();
    }

    [Fact]
    public void A_Lua_function_passed_as_a_delegate_is_called_from_CSharp()
    {
        Assert.Equal(42.0, s.State.DoString("return Fixtures.Calculator.Run(function(x) return x * 2 end, 21)")[0]);

        var calculator = new Calculator();
        s.State["c"] = calculator;
        s.State.DoString("hits = 0 c:Later(function() hits = hits + 1 end)");
        // The chunk that made the function has finished, so the delegate must keep it alive for
        // this and later calls.
        calculator.Fire();
        calculator.Fire();
        Assert.Equal(2.0, s.State["hits"]);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_caller_goes_on()
    {
        var calculator = new Calculator();
        s.State["c"] = calculator;
        s.State.DoString("c:Later(function() error('callback failed') end)");
        // Must return normally although the callback raises an error. Where a result is expected,
        // as in Run below, the caller gets 0, and 0 + 1 gives 1.
        calculator.Fire();
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("[LuaDelegate]") && e.Message.Contains("callback failed"));
        // A delegate with a result gives its default.
        Assert.Equal(1.0, s.State.DoString("return Fixtures.Calculator.Run(function(x) error('no') end, 5) + 1")[0]);
        Assert.Equal(3.0, s.State.DoString("return Fixtures.Calculator.Sum(1, 2)")[0]);
    }

    [Fact]
    public void Events_take_listeners_added_and_removed_from_scripts()
    {
        var calculator = new Calculator();
        s.State["c"] = calculator;
        // Add(1, 2) raises Changed with 3 and reaches both listeners. Then both are removed, one
        // through the minus operator and one through Remove with the same function and self it was
        // added with, and first is put back, so Add(2, 2) reaches first alone.
        s.State.DoString("""
            seen = {}
            function first(v) seen[#seen + 1] = "first " .. v end
            local listener = { name = "second" }
            function listener:On(v) seen[#seen + 1] = self.name .. " " .. v end
            c.Changed:Add(first)
            c.Changed:Add(listener.On, listener)
            c:Add(1, 2)
            c.Changed = c.Changed - first
            c.Changed:Remove(listener.On, listener)
            c.Changed = c.Changed + first
            c:Add(2, 2)
            """);
        var seen = (LuaTable)s.State["seen"]!;
        Assert.Equal(["first 3", "second 3", "first 4"], Enumerable.Range(1, seen.Length).Select(i => (string)seen[i]!));
        // Plain assignment would throw away the other listeners, so only the result of adding or
        // removing may be assigned.
        var error = Assert.Throws<LuaException>(() => s.State.DoString("c.Changed = first"));
        Assert.Contains("event Fixtures.Calculator.Changed can only be added to or removed from", error.Message);
    }

    [Fact]
    public void A_delegate_type_makes_delegates_from_functions_that_both_sides_can_call()
    {
        s.State.DoString("n = 0 action = System.Action(function() n = n + 1 end) action() action:Invoke()");
        var action = (Action)s.State["action"]!;
        action();
        // Two calls from the script, one direct and one through Invoke, plus one from C#.
        Assert.Equal(3.0, s.State["n"]);
    }

    [Fact]
    public void An_adapter_releases_its_function_when_the_delegate_is_collected()
    {
        var calculator = new Calculator();
        s.State["c"] = calculator;
        s.State.DoString("c:Later(function() end)");
        Assert.Equal(0, s.State.PendingReleaseCount);
        // Replaces the stored delegate, so the calculator no longer keeps the Lua adapter
        // reachable.
        calculator.Later(() => { });
        Collect();
        // The finaliser only queued the reference; the collect step releases it on the main thread.
        Assert.True(s.State.PendingReleaseCount >= 1);
        // Empties the queue, after which no reference is left waiting.
        s.State.Collect();
        Assert.Equal(0, s.State.PendingReleaseCount);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Collect()
    {
        GC.Collect();
        // Finalisers run on a thread of their own; without this wait the pending count could be
        // read before the adapter has queued its reference.
        GC.WaitForPendingFinalizers();
    }

    [Fact]
    public void A_callback_from_another_thread_is_refused_and_logged()
    {
        var calculator = new Calculator();
        s.State["c"] = calculator;
        s.State.DoString("hits = 0 c:Later(function() hits = hits + 1 end)");
        var thread = new Thread(calculator.Fire);
        thread.Start();
        // Waiting for the thread ensures that the callback has been tried before hits is read;
        // otherwise 0 would prove nothing. An exception leaving Fire would be unhandled on that
        // thread and end the process.
        thread.Join();
        Assert.Equal(0.0, s.State["hits"]);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("[LuaDelegate]"));
    }
}
