using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lua;
using static Lua.Native.LuaNative;
using NLuaState = NLua.Lua;

namespace LuaBench;

/// <summary>
/// The same three shapes on our LuaJIT host and on NLua (Lua 5.4), each reported per call:
/// a script calling a C# function (one number in, one out), C# calling a script function, and a string pushed and
/// read back. The NLua method of each category is the baseline, so the ratio column reads "ours / NLua".
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class CallBenchmarks
{
    public const int Calls = 1000;
    private const string Text = "hello, 世界: a short script string";

    private const string LoopChunk = """
        function loop(n)
          local x = 0
          for i = 1, n do x = inc(x) end
          return x
        end
        function add1(x) return x + 1 end
        """;

    private LuaState ours = null!;
    private LuaFunction oursLoop = null!;
    private LuaFunction oursAdd = null!;
    private NLuaState nlua = null!;
    private NLua.LuaFunction nluaLoop = null!;
    private NLua.LuaFunction nluaAdd = null!;

    [GlobalSetup]
    public void Setup()
    {
        NLuaIsolation.Preload();
        ours = new LuaState();
        ours.RegisterFunction("inc", &Increment);
        ours.DoString(LoopChunk);
        oursLoop = ours.GetFunction("loop")!;
        oursAdd = ours.GetFunction("add1")!;

        nlua = new NLuaState();
        nlua.RegisterFunction("inc", null, typeof(CallBenchmarks).GetMethod(nameof(NLuaIncrement))!);
        nlua.DoString(LoopChunk);
        nluaLoop = nlua.GetFunction("loop");
        nluaAdd = nlua.GetFunction("add1");

        if (OursLuaToCSharp() != Calls || NLuaLuaToCSharp() != Calls || OursCSharpToLua() != Calls
            || NLuaCSharpToLua() != Calls || OursStringPushRead() != Text.Length * Calls
            || NLuaStringPushRead() != Text.Length * Calls || OursStringGlobal() != Text.Length * Calls
            || NLuaStringGlobal() != Text.Length * Calls)
            throw new InvalidOperationException("[CallBenchmarks] the two hosts disagree on a result");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        oursLoop.Dispose();
        oursAdd.Dispose();
        ours.Dispose();
        nluaLoop.Dispose();
        nluaAdd.Dispose();
        nlua.Dispose();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Increment(nint L)
    {
        try
        {
            lua_pushnumber(L, lua_tonumber(L, 1) + 1);
            return 1;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    public static double NLuaIncrement(double x) => x + 1;

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua -> C#")]
    public double OursLuaToCSharp() => oursLoop.Invoke<double, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("Lua -> C#")]
    public double NLuaLuaToCSharp() => Convert.ToDouble(nluaLoop.Call(Calls)[0]);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("C# -> Lua")]
    public double OursCSharpToLua()
    {
        var x = 0.0;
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
