/*
 * Tests the scheduler, signals, an event hook, the layer table and the physics counter as Lua
 * reaches them. Script functions are registered in one chunk and triggered from C# or a later
 * chunk, with globals carrying the outcome between them. The scheduler is static and is ticked by
 * hand here, so the constructor and Dispose both clear it, and nothing queued by one test runs in
 * another.
 */
using Engine;
using Engine.Hosting;
using Vorlune;

namespace Client.Tests.Binding;

/// <summary>The core services scripts reach: the framework scheduler, signals, the event hooks and the layer table.</summary>
[Collection("Engine")]
public sealed class CoreServicesBindingTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly ScriptState s;

    public CoreServicesBindingTests()
    {
        // This is done in the constructor body because field initializers would create the host
        // before the scheduler is cleared.
        Scheduler.Clear();
        host = new HeadlessHost();
        s = new ScriptState();
    }

    public void Dispose()
    {
        s.Dispose();
        host.Dispose();
        Scheduler.Clear();
    }

    [Fact]
    public void Delayed_script_functions_run_on_the_next_update()
    {
        s.Run("""
            x, posted = 0, 0
            Vorlune.Scheduler.Delay(function() x = 1 end)
            Vorlune.Scheduler.Delay(function() x = 2 end, 0)
            Vorlune.Scheduler.PostTask(function() posted = posted + 1 end)
            """);
        // Neither Delay nor PostTask runs its function at once, even with a delay of 0.
        Assert.Equal(0.0, s.State["x"]);
        Scheduler.Tick();
        // Both functions are due in the same tick and run in the order they were added, so the
        // second one's 2 stays.
        Assert.Equal(2.0, s.State["x"]);
        Assert.Equal(1.0, s.State["posted"]);
    }

    [Theory]
    [InlineData("Vorlune.Scheduler.Delay()")]
    [InlineData("Vorlune.Scheduler.Delay(function() end, 1, 2)")]
    public void Delay_with_another_argument_count_is_a_script_error(string call)
    {
        var error = Assert.Throws<Lua.LuaException>(() => s.Run(call));
        Assert.Contains("invalid arguments to method: Vorlune.Scheduler.Delay", error.Message);
    }

    [Fact]
    public void A_frame_listener_added_by_a_script_runs_until_its_handle_is_removed()
    {
        s.Run("""
            ticks = 0
            handle = Vorlune.Scheduler.AddFrameListener(function() ticks = ticks + 1 end)
            """);
        Scheduler.Tick();
        Scheduler.Tick();
        s.Run("Vorlune.Scheduler.RemoveFrameListener(handle)");
        Scheduler.Tick();
        // Two ticks came before the removal and one after it, so a count of 3 would mean the
        // handle did not work.
        Assert.Equal(2.0, s.State["ticks"]);
    }

    [Fact]
    public void A_script_handler_on_a_signal_gets_the_arguments_and_its_handle_removes_it()
    {
        var signal = new Signal();
        s.State["signal"] = signal;
        var results = s.Run("""
            got = {}
            local handle = signal:Add(function(name, n) got[#got + 1] = name .. ":" .. n end)
            signal:Invoke("a", 7)
            local before = signal.Count
            handle:Dispose()
            signal:Invoke("b", 8)
            return before, signal.Count, #got, got[1]
            """);
        // One handler before Dispose and none after; the second Invoke adds nothing to the table.
        Assert.Equal(new object?[] { 1.0, 0.0, 1.0, "a:7" }, results);
    }

    [Fact]
    public void An_event_hook_set_from_a_script_gets_the_report_list_as_a_table()
    {
        var dispatcher = new GameObject("dispatcher").AddComponent<EventDispatcher>();
        s.State["dispatcher"] = dispatcher;
        s.Run("""
            destroyed = nil
            dispatcher.DestroyLoadRawImageFunc = function(ids) destroyed = #ids end
            """);
        Assert.NotNull(dispatcher.DestroyLoadRawImageFunc);
        dispatcher.DestroyLoadRawImageFunc!([3, 4, 5]);
        // This is the number of ids, taken with the length operator, and not the first id, which
        // happens to be 3 as well.
        Assert.Equal(3.0, s.State["destroyed"]);
    }

    [Fact]
    public void Layers_are_read_only_numbers_and_the_physics_counter_is_shared()
    {
        // The counter belongs to a shared instance, so it is reset before the test and again once
        // it has been read.
        PhysicsMgr.Instance.OnGameStop();
        var results = s.Run("""
            PhysicsMgr.Instance:IncSimulatePhysicsObjectCount()
            PhysicsMgr.Instance:IncSimulatePhysicsObjectCount()
            PhysicsMgr.Instance:DecSimulatePhysicsObjectCount()
            return GameLayers.Default
            """);
        Assert.Equal(new object?[] { 0.0 }, results);
        // Two increments and one decrement leave 1.
        Assert.Equal(1, PhysicsMgr.Instance.SimulatePhysicsObjectCount);
        PhysicsMgr.Instance.OnGameStop();
        var error = Assert.Throws<Lua.LuaException>(() => s.Run("GameLayers.Default = 3"));
        Assert.Contains("GameLayers.Default is read-only", error.Message);
    }
}
