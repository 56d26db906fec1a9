/*
 * Checks the C# handles to Lua tables and functions: how long they hold their registry slot, and
 * how values pass through them. A handle disposed on the main thread frees its slot at once, while
 * one that is finalised or disposed on another thread only joins a queue, which Collect empties on
 * the state's own thread. The remaining tests cover raw table access, the typed, boxed and manual
 * ways to call a function, and the cost of a call in a loop.
 */
using System.Runtime.CompilerServices;
using static Lua.Native.LuaNative;

namespace Lua.Tests;

public sealed class LuaRefTests
{
    [Fact]
    public void A_finalised_reference_is_released_only_by_the_collect_step()
    {
        using var state = new LuaState();
        var reference = HoldAndDrop(state);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(1, state.PendingReleaseCount);
        // The finaliser ran on the finaliser thread and only queued: the registry still holds the function.
        lua_rawgeti(state.L, LUA_REGISTRYINDEX, reference);
        Assert.Equal(LUA_TFUNCTION, lua_type(state.L, -1));
        lua_pop(state.L, 1);

        // Collect returns the number of references it released.
        Assert.Equal(1, state.Collect());
        Assert.Equal(0, state.PendingReleaseCount);
        lua_rawgeti(state.L, LUA_REGISTRYINDEX, reference);
        // A released slot need not be nil, so the check only asks that the function is gone.
        Assert.NotEqual(LUA_TFUNCTION, lua_type(state.L, -1));
        lua_pop(state.L, 1);
    }

    /// <summary>
    /// The wrapper must live in a frame of its own that has ended before the collection. Inlined
    /// into the test, it could still be reachable from there and its finaliser would not run.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int HoldAndDrop(LuaState state)
    {
        state.DoString("function Held() return 1 end");
        var function = state.GetFunction("Held")!;
        // With the global gone, the registry slot is the last thing that holds the function in
        // Lua.
        state.DoString("Held = nil");
        return function.Reference;
    }

    [Fact]
    public void Dispose_on_the_main_thread_releases_at_once_and_elsewhere_only_queues()
    {
        using var state = new LuaState();
        var here = state.NewTable();
        var reference = here.Reference;
        here.Dispose();
        // The second Dispose must do nothing, since freeing the slot twice could hand it to two
        // later references.
        here.Dispose();
        Assert.Equal(0, state.PendingReleaseCount);
        Assert.False(here.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => here["x"]);

        var there = state.NewTable();
        var thread = new Thread(there.Dispose);
        thread.Start();
        thread.Join();
        Assert.Equal(1, state.PendingReleaseCount);
        Assert.Equal(1, state.Collect());
        // Released slots are reused by the next reference.
        using var next = state.NewTable();
        // Either slot will do, as the order of reuse is not part of the contract.
        Assert.True(next.Reference == reference || next.Reference == there.Reference);
    }

    /// <summary>
    /// The state is disposed first on purpose: using the table must then throw, but disposing it
    /// must not.
    /// </summary>
    [Fact]
    public void References_outliving_their_state_are_dead_but_harmless()
    {
        var state = new LuaState();
        var table = state.NewTable();
        state.Dispose();
        Assert.False(table.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => table["x"]);
        table.Dispose();
    }

    [Fact]
    public void Tables_read_and_write_raw_by_string_and_index()
    {
        using var state = new LuaState();
        using var table = state.NewTable();
        table["name"] = "n";
        table[1] = 10;
        table[2] = 20.5;
        Assert.Equal("n", table["name"]);
        Assert.Equal(10.0, table[1]);
        Assert.Equal(2, table.Length);
        state["T"] = table;
        // Both metamethods raise an error, so an access that was not raw would fail here.
        state.DoString("setmetatable(T, { __index = function() error('no') end, __newindex = function() error('no') end })");
        Assert.Null(table["missing"]);
        table["other"] = true;
        Assert.Equal(true, state.DoString("return rawget(T, 'other')")[0]);
        var pairs = table.ToList();
        // The four entries are name, 1, 2 and other. The failed read of missing must not add one.
        Assert.Equal(4, pairs.Count);
    }

    [Fact]
    public void Functions_are_called_with_typed_and_boxed_arguments()
    {
        using var state = new LuaState();
        state.DoString("function add(a, b) return a + b end; function greet(s) return 'hi ' .. s end; function pair(a) return a, a * 2 end; Seen = nil; function see(v) Seen = v end");
        using var add = state.GetFunction("add")!;
        using var greet = state.GetFunction("greet")!;
        using var pair = state.GetFunction("pair")!;
        using var see = state.GetFunction("see")!;
        Assert.Equal(5.0, add.Invoke<double, double, double>(2, 3));
        // Lua computes with doubles, so the typed call converts the result back to int.
        Assert.Equal(5, add.Invoke<int, int, int>(2, 3));
        Assert.Equal("hi 你好", greet.Invoke<string, string>("你好"));
        Assert.Equal([3.0, 6.0], pair.Call(new object?[] { 3 }));
        see.Call(true);
        Assert.Equal(true, state["Seen"]);

        var L = state.L;
        // The manual form leaves pushing and reading to the caller: BeginPCall returns the old
        // top, one argument is pushed, and the two results lie at top + 2 and top + 3. EndPCall
        // must follow the reads, because it cuts the stack back to top.
        var top = pair.BeginPCall();
        lua_pushnumber(L, 4);
        pair.PCall(top, 2);
        Assert.Equal(4.0, lua_tonumber(L, top + 2));
        Assert.Equal(8.0, lua_tonumber(L, top + 3));
        pair.EndPCall(top);
        Assert.Equal(top, lua_gettop(L));
    }

    [Fact]
    public void Calling_a_function_in_a_steady_loop_does_not_allocate()
    {
        using var state = new LuaState();
        state.DoString("function inc(x) return x + 1 end; function tick() end");
        using var inc = state.GetFunction("inc")!;
        using var tick = state.GetFunction("tick")!;
        var x = 0.0;
        // The first 100 calls let the JIT and any lazy set-up do their allocating before the
        // measurement. With the 1000 that follow, x reaches 1100.
        for (var i = 0; i < 100; i++)
            x = inc.Invoke<double, double>(x);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            x = inc.Invoke<double, double>(x);
            tick.Call();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1100.0, x);
    }
}
