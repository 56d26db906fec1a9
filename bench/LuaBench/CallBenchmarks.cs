/*
 * Times one operation repeated Calls times on each host. Setup creates both hosts, loads the same
 * script into them and runs each benchmark once, throwing if a result is wrong, so that only equal
 * work is compared. The hosts and function handles are fields shared by the benchmarks until
 * Cleanup. Benchmarks return a value built from their results, which keeps the work from being
 * optimised away and gives Setup something to check. Those that use the raw Lua stack pop what
 * they push, so repeated runs start at the same height.
 */
using BenchShared;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lua;
using static Lua.Native.LuaNative;
using NLuaState = NLua.Lua;

namespace LuaBench;

/// <summary>
/// The same shapes on our LuaJIT host and on NLua (Lua 5.4), each reported per call: a script calling a C#
/// function (one number in, one out; ours through the fixed-arity wrapper generated glue uses, and through the
/// general vararg wrapper), C# calling a script function, a string pushed and read back (the same string again and
/// again, and a thousand distinct strings in turn, which defeats the string cache), and a string global set and
/// read. The NLua method of each category is the baseline, so the ratio column reads "ours / NLua".
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class CallBenchmarks
{
    /// <summary>
    /// Serves as loop length, as the divisor BenchmarkDotNet applies and as the number of distinct
    /// strings, so the three stay in step.
    /// </summary>
    public const int Calls = 1000;
    /// <summary>
    /// The two Chinese characters take three bytes each in UTF-8 but one char each in C#, so a byte
    /// count returned as a length would fail Setup's checks.
    /// </summary>
    private const string Text = "hello, 世界: a short script string";

    /// <summary>
    /// loop and loopv differ only in the global they call. Starting from 0 and adding 1 per call,
    /// both return n, which shows that every call took place.
    /// </summary>
    private const string LoopChunk = """
        function loop(n)
          local x = 0
          for i = 1, n do x = inc(x) end
          return x
        end
        function loopv(n)
          local x = 0
          for i = 1, n do x = incv(x) end
          return x
        end
        function add1(x) return x + 1 end
        """;

    private LuaState ours = null!;
    private LuaFunction oursLoop = null!;
    private LuaFunction oursLoopVararg = null!;
    private string[] distinct = null!;
    private LuaFunction oursAdd = null!;
    private NLuaState nlua = null!;
    private NLua.LuaFunction nluaLoop = null!;
    private NLua.LuaFunction nluaAdd = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Has to come before the LuaState below, whose creation brings in LuaJIT.
        NLuaIsolation.Preload();
        // The four-digit suffix makes each string different while keeping them equally long.
        distinct = Enumerable.Range(0, Calls).Select(i => $"distinct 字符串 {i:D4}").ToArray();
        ours = new LuaState();
        ours.RegisterFunction("incv", &Increment);
        // lua_rawset expects the key below the value and pops both, so the name is pushed first
        // and the stack ends as it began.
        LuaStack.PushString(ours.L, "inc");
        LuaStack.PushFixedFunction(ours.L, &Increment, 1);
        lua_rawset(ours.L, LUA_GLOBALSINDEX);
        ours.DoString(LoopChunk);
        oursLoop = ours.GetFunction("loop")!;
        oursLoopVararg = ours.GetFunction("loopv")!;
        oursAdd = ours.GetFunction("add1")!;

        nlua = new NLuaState();
        nlua.RegisterFunction("inc", null, typeof(CallBenchmarks).GetMethod(nameof(NLuaIncrement))!);
        // NLua has a single wrapper, so only inc is registered there and loopv is pointed at it;
        // that function is loaded but not fetched.
        nlua.DoString(LoopChunk.Replace("incv(", "inc("));
        nluaLoop = nlua.GetFunction("loop");
        nluaAdd = nlua.GetFunction("add1");

        // The counting loops must reach exactly 1000, which doubles hold without rounding. The
        // distinct strings have no fixed total here, so the two hosts are compared with each
        // other.
        if (OursLuaToCSharp() != Calls || OursLuaToCSharpVararg() != Calls || NLuaLuaToCSharp() != Calls || OursCSharpToLua() != Calls
            || NLuaCSharpToLua() != Calls || OursStringPushRead() != Text.Length * Calls
            || NLuaStringPushRead() != Text.Length * Calls || OursStringGlobal() != Text.Length * Calls
            || OursDistinctStrings() != NLuaDistinctStrings()
            || NLuaStringGlobal() != Text.Length * Calls)
            throw new InvalidOperationException("[CallBenchmarks] the two hosts disagree on a result");
    }

    /// <summary>
    /// Function handles refer to values inside their host, so they are released before it.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        oursLoop.Dispose();
        oursLoopVararg.Dispose();
        oursAdd.Dispose();
        ours.Dispose();
        nluaLoop.Dispose();
        nluaAdd.Dispose();
        nlua.Dispose();
    }

    /// <summary>
    /// Lua calls this through its raw address, so it must be static and use the C calling
    /// convention; C# code can take its address but not call it by name.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Increment(nint L)
    {
        // An exception must not escape into the native frames that called this, so each one is
        // handed to LuaError instead.
        try
        {
            lua_pushnumber(L, lua_tonumber(L, 1) + 1);
            // Tells Lua how many values on top of the stack are results.
            return 1;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    /// <summary>
    /// Must stay public: Setup finds it with GetMethod by name alone, which does not see private
    /// methods.
    /// </summary>
    public static double NLuaIncrement(double x) => x + 1;

    /// <summary>
    /// One entry from C# covers a thousand calls back, so the entry adds only a thousandth of its
    /// cost to the figure per call.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua -> C#")]
    public double OursLuaToCSharp() => oursLoop.Invoke<double, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua -> C#")]
    public double OursLuaToCSharpVararg() => oursLoopVararg.Invoke<double, double>(Calls);

    /// <summary>
    /// Call returns an array of boxed values; Convert accepts an integer or a floating-point
    /// number, whichever the host hands back.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("Lua -> C#")]
    public double NLuaLuaToCSharp() => Convert.ToDouble(nluaLoop.Call(Calls)[0]);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("C# -> Lua")]
    public double OursCSharpToLua()
    {
        var x = 0.0;
        // Each result is the next argument, so the calls form a chain from 0 to 1000 and none can
        // be skipped.
        for (var i = 0; i < Calls; i++)
            x = oursAdd.Invoke<double, double>(x);
        return x;
    }

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("C# -> Lua")]
    public double NLuaCSharpToLua()
    {
        var x = 0.0;
        for (var i = 0; i < Calls; i++)
            x = Convert.ToDouble(nluaAdd.Call(x)[0]);
        return x;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("string push+read")]
    public int OursStringPushRead()
    {
        var L = ours.L;
        var total = 0;
        for (var i = 0; i < Calls; i++)
        {
            LuaStack.PushString(L, Text);
            total += LuaStack.ReadString(L, -1)!.Length;
            // Index -2 makes the second value from the top the new top, which pops one value.
            // Without it the stack would grow by a thousand entries per run.
            lua_settop(L, -2);
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("string push+read")]
    public int NLuaStringPushRead()
    {
        var L = nlua.State;
        var total = 0;
        for (var i = 0; i < Calls; i++)
        {
            L.PushString(Text);
            // With false, the value is read directly, without going through a tostring metamethod.
            total += L.ToString(-1, false).Length;
            L.Pop(1);
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("distinct strings push+read")]
    public int OursDistinctStrings()
    {
        var L = ours.L;
        var total = 0;
        foreach (var text in distinct)
        {
            LuaStack.PushString(L, text);
            total += LuaStack.ReadString(L, -1)!.Length;
            lua_settop(L, -2);
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("distinct strings push+read")]
    public int NLuaDistinctStrings()
    {
        var L = nlua.State;
        var total = 0;
        foreach (var text in distinct)
        {
            L.PushString(text);
            total += L.ToString(-1, false).Length;
            L.Pop(1);
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("string global set+get")]
    public int OursStringGlobal()
    {
        var total = 0;
        for (var i = 0; i < Calls; i++)
        {
            // The indexer is used for both the write and the read, so unlike the raw stack loops
            // there is nothing to pop here.
            ours["s"] = Text;
            total += ((string)ours["s"]!).Length;
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("string global set+get")]
    public int NLuaStringGlobal()
    {
        var total = 0;
        for (var i = 0; i < Calls; i++)
        {
            nlua["s"] = Text;
            total += ((string)nlua["s"]).Length;
        }
        return total;
    }
}
