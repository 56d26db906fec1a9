/*
 * Exercises a whole Lua state from the host's side: running chunks, errors with tracebacks,
 * globals by dotted path, function and table handles, call hooks, thread ownership and disposal. A
 * test typically makes its own state, runs a script with DoString and checks the returned array,
 * often ending with lua_gettop to show that nothing stayed on the stack. Two tests look at the
 * process instead: one asks the dynamic loader about LuaJIT, the other measures how much address
 * space is taken around a mapping made inside CodeRoom.Open.
 */
using System.Text;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua.Tests;

public sealed unsafe class LuaStateTests
{
    /// <summary>
    /// The hook is a static method passed as a function pointer and can capture nothing, so it
    /// finds its list here. Being per thread, the list stays apart from tests running on other
    /// threads; null means nothing is recorded.
    /// </summary>
    [ThreadStatic]
    private static List<string>? hookCalls;

    private static void RecordCall(nint L, LuaDebugRecord ar)
    {
        // GetInfo has to succeed before the name, source and line are read: "n" asks for the name,
        // "S" for the source and the defining line. Return events stop at the first test.
        if (ar.Event != LUA_HOOKCALL || !ar.GetInfo("nS\0"u8))
            return;
        // A function called without a known name, such as the main chunk, is recorded as "?".
        var name = ar.Name.IsEmpty ? "?" : Encoding.UTF8.GetString(ar.Name);
        hookCalls?.Add($"{name}@{Encoding.UTF8.GetString(ar.ShortSource)}:{ar.LineDefined}");
    }

    [Fact]
    public void A_call_hook_sees_names_sources_and_lines()
    {
        using var state = new LuaState();
        hookCalls = [];
        // Returns are hooked as well, so RecordCall also has to sort out events it does not want.
        state.SetHook(&RecordCall, LuaState.HookMaskCall | LuaState.HookMaskReturn);
        // "@" marks the chunk name as a file name and is dropped from the short source. Since
        // "helper() + 1" is no tail call, the calling frame remains and Lua can take the name
        // helper from it.
        state.DoString("local function helper() return 1 end\nfunction Outer()\n  return helper() + 1\nend\nOuter()", "@hooked.lua");
        state.SetHook(null, 0);
        Assert.Contains("Outer@hooked.lua:2", hookCalls);
        Assert.Contains("helper@hooked.lua:1", hookCalls);
        hookCalls = null;
    }

    [Fact]
    public void DoString_returns_the_chunk_results_and_leaves_the_stack_clean()
    {
        using var state = new LuaState();
        var results = state.DoString("return 1 + 2, 'two', true, nil, {}");
        // The nil in fourth place keeps its position and does not shorten the array.
        Assert.Equal(5, results.Length);
        Assert.Equal(3.0, results[0]);
        Assert.Equal("two", results[1]);
        Assert.Equal(true, results[2]);
        Assert.Null(results[3]);
        // A table comes back as a handle that has to be disposed, unlike the plain values before
        // it.
        using var table = Assert.IsType<LuaTable>(results[4]);
        Assert.Equal(0, lua_gettop(state.L));
    }

    [Fact]
    public void Script_errors_carry_the_message_and_a_traceback()
    {
        using var state = new LuaState();
        var error = Assert.Throws<LuaException>(() => state.DoString("local function f() error('bad thing') end\nf()", "@test.lua"));
        // error() puts the position in front of its message. The exact match shows that the
        // traceback is kept out of Message.
        Assert.Equal("test.lua:1: bad thing", error.Message);
        Assert.NotNull(error.LuaTraceback);
        Assert.StartsWith("stack traceback:", error.LuaTraceback);
        Assert.Contains("test.lua:2", error.LuaTraceback);
        Assert.Equal(0, lua_gettop(state.L));
    }

    [Fact]
    public void Syntax_errors_are_script_errors()
    {
        using var state = new LuaState();
        // "=" makes Lua use the rest of the name as it stands, hence "chunk:1:" in the message.
        var error = Assert.Throws<LuaException>(() => state.DoString("x = = 1", "=chunk"));
        Assert.Contains("chunk:1:", error.Message);
        Assert.Equal(0, lua_gettop(state.L));
    }

    [Fact]
    public void Standard_libraries_and_ffi_are_open()
    {
        using var state = new LuaState();
        var results = state.DoString("return type(string.format), type(table.insert), type(math.floor), type(io.open), type(os.time), type(debug.traceback), type(bit.band), type(jit.version), type(require('ffi').new), package.loaded.ffi ~= nil");
        Assert.Equal(["function", "function", "function", "function", "function", "function", "function", "string", "function", true], results);
    }

    [Fact]
    public void Build_uses_gc64_so_the_lua_heap_has_no_low_address_limit()
    {
        using var state = new LuaState();
        Assert.Equal(true, state.DoString("return require('ffi').abi('gc64')")[0]);
    }

    [Fact]
    public void Globals_are_read_and_written_raw_along_dotted_paths()
    {
        using var state = new LuaState();
        // Once the metatable is set, an ordinary read or write of an absent global raises an
        // error, so the accesses below from C# work only if they bypass metamethods. A is created
        // first for the same reason.
        state.DoString("A = { B = { value = 7 } }; setmetatable(_G, { __index = function(_, k) error('undefined global ' .. k) end, __newindex = function(_, k) error('new global ' .. k) end })");
        Assert.Equal(7.0, state["A.B.value"]);
        Assert.Null(state["Missing"]);
        // A missing table in the middle of a path reads as null, whereas writing through one
        // throws, as "Nope.x" shows below.
        Assert.Null(state["A.Missing.value"]);
        state["Created"] = "yes";
        state.SetGlobal("A.B.other", 2);
        Assert.Equal("yes", state.GetGlobal("Created"));
        // "and" yields its second operand when the first is true, so 2.0 proves both writes.
        Assert.Equal(2.0, state.DoString("return rawget(_G, 'Created') and A.B.other")[0]);
        Assert.Throws<LuaException>(() => state.SetGlobal("Nope.x", 1));
        Assert.Equal(0, lua_gettop(state.L));
    }

    [Fact]
    public void Functions_and_tables_are_fetched_by_name_and_absent_ones_are_null()
    {
        using var state = new LuaState();
        state.DoString("function GameUpdate() return 1 end; Beat = {}; NotAFunction = 3");
        using var update = state.GetFunction("GameUpdate");
        Assert.NotNull(update);
        Assert.Null(state.GetFunction("GameStop"));
        // A global of another type counts as absent: a number is no function, and a function is no
        // table.
        Assert.Null(state.GetFunction("NotAFunction"));
        using var beat = state.GetTable("Beat");
        Assert.NotNull(beat);
        Assert.Null(state.GetTable("GameUpdate"));
    }

    [Fact]
    public void The_state_belongs_to_the_thread_that_made_it()
    {
        using var state = new LuaState();
        Exception? seen = null;
        // The exception is caught inside the thread, since one escaping from it would end the
        // process. Join makes sure the result is there before it is checked.
        var thread = new Thread(() => seen = Record.Exception(() => state.DoString("return 1")));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(seen);
        Exception? disposeOff = null;
        thread = new Thread(() => disposeOff = Record.Exception(state.Dispose));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(disposeOff);
        // The refused Dispose must leave the state open, so that the using on the owning thread
        // can still close it.
        Assert.False(state.IsDisposed);
    }

    [Fact]
    public void A_disposed_state_refuses_work_and_disposing_twice_is_harmless()
    {
        var state = new LuaState();
        state.Dispose();
        state.Dispose();
        Assert.True(state.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => state.DoString("return 1"));
    }

    [Fact]
    public void Several_states_live_side_by_side()
    {
        using var first = new LuaState();
        using var second = new LuaState();
        first.DoString("x = 1");
        second.DoString("x = 2");
        Assert.Equal(1.0, first["x"]);
        Assert.Equal(2.0, second["x"]);
        // FromLua gives back the very instance that owns the pointer, not a new wrapper.
        Assert.Same(first, LuaState.FromLua(first.L));
        Assert.Same(second, LuaState.FromLua(second.L));
    }

    [Fact]
    public void FromLua_finds_the_state_from_a_coroutine()
    {
        using var state = new LuaState();
        LuaState? seen = null;
        // Inside a coroutine the callback receives the coroutine's own L, which differs from
        // state.L; it pushes that comparison and returns 1 for one result.
        state.RegisterFunction("probe", L =>
        {
            seen = LuaState.FromLua(L);
            lua_pushboolean(L, L != state.L ? 1 : 0);
            return 1;
        });
        var results = state.DoString("local co = coroutine.create(function() return probe() end); return coroutine.resume(co)");
        // The first true is coroutine.resume reporting success, the second is what probe pushed.
        Assert.Equal([true, true], results);
        Assert.Same(state, seen);
    }

    [Fact]
    public void Registry_slots_of_the_host_do_not_collide_with_references()
    {
        using var state = new LuaState();
        using var table = state.NewTable();
        // A first reference at or below 7 would fall among the slots this test keeps for the host,
        // and one entry could overwrite the other.
        Assert.True(table.Reference > 7);
    }

    [Fact]
    public void Require_runs_preloaded_modules()
    {
        using var state = new LuaState();
        // require looks in package.preload first and passes the module's name to the function
        // found there.
        state.DoString("package.preload['m'] = function(name) return { name = name } end");
        using var module = Assert.IsType<LuaTable>(state.Require("m"));
        Assert.Equal("m", module["name"]);
    }

    [Fact]
    public void GetStackTrace_gives_the_script_traceback()
    {
        using var state = new LuaState();
        Assert.StartsWith("stack traceback:", LuaLog.GetStackTrace(state));
    }

    [Fact]
    public void LuaJit_is_loaded_with_global_symbols()
    {
        LuaNativeLibrary.Load();
        // RTLD_NOLOAD gives a handle only if the library is already in the process. It still takes
        // a reference, which dlclose gives back.
        var again = LibDl.dlopen("libluajit-5.1.so.2", LibDl.RTLD_NOW | LibDl.RTLD_NOLOAD | LibDl.RTLD_GLOBAL);
        Assert.NotEqual(0, again);
        LibDl.dlclose(again);
        // Handle 0 is RTLD_DEFAULT, which searches the global scope, so the symbol must be found
        // without naming the library.
        Assert.NotEqual(0, LibDl.dlsym(0, "lua_pushnumber"));
    }

    // LuaJIT's machine code must lie within 1 GiB of the library; in this process's crowded address space it often
    // found no room there, compiled nothing, and ran hot loops in the interpreter after a failed recording each time.
    [Fact]
    public void A_hot_loop_is_compiled_to_machine_code()
    {
        using var state = new LuaState();
        // The callback counts aborted recordings, and jit.attach without an event detaches it
        // again. 100000 rounds are far more than LuaJIT needs to call a loop hot, and traceinfo(1)
        // is nil unless a first trace was compiled.
        var results = state.DoString("""
            local aborts = {}
            local function count(what, _, _, _, code) if what == "abort" then aborts[#aborts + 1] = code end end
            jit.attach(count, "trace")
            local x = 0
            for i = 1, 100000 do x = x + i % 7 end
            jit.attach(count)
            return require("jit.util").traceinfo(1) ~= nil, #aborts, x
            """);
        Assert.Equal(true, results[0]);
        Assert.Equal(0.0, results[1]);
    }

    [Fact]
    public void The_library_is_opened_with_free_addresses_on_both_sides()
    {
        // The other tests' threads map and unmap memory while this runs and may take the hole first; a plain mapping
        // (what the loader makes without the arrangement) lands among them every time.
        var taken = new List<long>();
        // Tries up to three times and stops at the first result below 256 MiB, half of Reach. The
        // last entry is therefore the one that decides.
        for (var attempt = 0; attempt < 3 && (taken.Count == 0 || taken[^1] >= Reach / 2); attempt++)
            taken.Add(TakenAroundAMapping());
        Assert.True(taken[^1] < Reach / 2, $"MiB taken within 512 MiB of the mapping: {string.Join(", ", taken.Select(t => t >> 20))}");
    }

    /// <summary>
    /// Bytes looked at on each side of the mapping: 512 MiB below and 512 MiB above.
    /// </summary>
    private const long Reach = 512L << 20;

    private static long TakenAroundAMapping()
    {
        // The mapping only reserves 1 MiB of addresses: it allows no access and sets no memory
        // aside.
        const long Size = 1L << 20;
        nint placed = 0;
        // The loader's first mapping of a library is a plain one like this: the kernel picks the place.
        CodeRoom.Open(() => placed = CodeRoom.mmap(0, (nuint)Size, CodeRoom.ProtNone, CodeRoom.MapPrivate | CodeRoom.MapAnonymous | CodeRoom.MapNoReserve, -1, 0));
        try
        {
            // mmap reports failure as -1, not as 0.
            Assert.NotEqual(-1, (long)placed);
            var (low, high) = ((long)placed - Reach, (long)placed + Size + Reach);
            var taken = 0L;
            // Adds the part of each mapping that lies inside the window. With low 100 and high
            // 200, a mapping from 90 to 130 adds 130 - 100 = 30, while one from 210 to 250 gives
            // 200 - 210, which Max turns into 0.
            foreach (var (start, end, _) in CodeRoom.ReadMappings())
                taken += Math.Max(0, Math.Min(end, high) - Math.Max(start, low));
            // The probe is itself among the mappings read, so its size is taken off again.
            return taken - Size;
        }
        finally
        {
            // Releasing the probe keeps it from counting as taken space in the next attempt.
            CodeRoom.munmap(placed, (nuint)Size);
        }
    }
}
