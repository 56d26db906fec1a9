using BenchShared;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lua;
using NLuaState = NLua.Lua;

namespace BindingBench;

/// <summary>
/// The binding's hot shapes on our LuaJIT binding and on NLua (Lua 5.4, reflection), per call: a script calling an
/// instance method with two numbers, reading a property, calling a static method that returns a Vector3, getting a
/// new object pushed, and C# calling a Lua function through a delegate. Each script shape loops in Lua, so one
/// benchmark call is <see cref="Calls"/> binding calls. NLua is the baseline of each category. The number shapes
/// run twice on our side: bound as usual, and with the members listed for direct calls (a second state bound by
/// <see cref="DirectBenchBindings"/>). The instance method also runs against the C API floor (<see cref="CApiLimit"/>).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BindingBenchmarks
{
    public const int Calls = 1000;

    private const string OursChunk = """
        local Target = BindingBench.Target
        function method(t, n) local x = 0 for i = 1, n do x = t:Add(x, 1) end return x end
        function property(t, n) local x = 0 for i = 1, n do x = x + t.Value end return x end
        function vector(n) local v for i = 1, n do v = Target.MakeVector(i, 2, 3) end return v.x end
        function create(n) local o for i = 1, n do o = Target.Create() end return o.Value end
        function add1(x) return x + 1 end
        function rawmethod(n) local x = 0 for i = 1, n do x = raw:Add(x, 1) end return x end
        """;

    private const string NLuaChunk = """
        luanet.load_assembly("BindingBench")
        local Target = luanet.import_type("BindingBench.Target")
        function method(t, n) local x = 0 for i = 1, n do x = t:Add(x, 1) end return x end
        function property(t, n) local x = 0 for i = 1, n do x = x + t.Value end return x end
        function vector(n) local v for i = 1, n do v = Target.MakeVector(i, 2, 3) end return v.X end
        function create(n) local o for i = 1, n do o = Target.Create() end return o.Value end
        function add1(x) return x + 1 end
        """;

    /// <summary>Set when a setup found that LuaJIT compiled no trace (the benchmarks run in one process).</summary>
    public static bool NoTraceCompiled { get; private set; }

    private LuaState ours = null!;
    private LuaFunction oursMethod = null!;
    private LuaFunction oursProperty = null!;
    private LuaFunction oursVector = null!;
    private LuaFunction oursCreate = null!;
    private LuaFunction rawMethod = null!;
    private LuaState direct = null!;
    private LuaFunction directMethod = null!;
    private LuaFunction directProperty = null!;
    private LuaFunction directVector = null!;
    private Func<double, double> oursDelegate = null!;
    private NLuaState nlua = null!;
    private NLua.LuaFunction nluaMethod = null!;
    private NLua.LuaFunction nluaProperty = null!;
    private NLua.LuaFunction nluaVector = null!;
    private NLua.LuaFunction nluaCreate = null!;
    private Func<double, double> nluaDelegate = null!;
    private readonly Target oursTarget = new();
    private readonly Target nluaTarget = new();

    [GlobalSetup]
    public void Setup()
    {
        NLuaIsolation.Preload();
        ours = new LuaState();
        BenchBindings.Bind(ours);
        ours.DoString(OursChunk);
        ours["target"] = oursTarget;
        ours.DoString("target:SetCallback(add1)");
        oursDelegate = oursTarget.Callback;
        oursMethod = ours.GetFunction("method")!;
        oursProperty = ours.GetFunction("property")!;
        oursVector = ours.GetFunction("vector")!;
        oursCreate = ours.GetFunction("create")!;
        CApiLimit.Install(ours);
        rawMethod = ours.GetFunction("rawmethod")!;

        direct = new LuaState();
        DirectBenchBindings.Bind(direct);
        direct.DoString(OursChunk);
        directMethod = direct.GetFunction("method")!;
        directProperty = direct.GetFunction("property")!;
        directVector = direct.GetFunction("vector")!;

        nlua = new NLuaState();
        nlua.LoadCLRPackage();
        nlua.DoString(NLuaChunk);
        nlua["target"] = nluaTarget;
        nlua.DoString("target:SetCallback(add1)");
        nluaDelegate = nluaTarget.Callback;
        nluaMethod = nlua.GetFunction("method");
        nluaProperty = nlua.GetFunction("property");
        nluaVector = nlua.GetFunction("vector");
        nluaCreate = nlua.GetFunction("create");

        if (OursMethod() != NLuaMethod() || OursProperty() != NLuaProperty() || OursVector() != NLuaVector()
            || OursCreate() != NLuaCreate() || OursDelegate() != NLuaDelegate() || DirectMethod() != NLuaMethod()
            || DirectProperty() != NLuaProperty() || DirectVector() != NLuaVector() || RawMethod() != NLuaMethod())
            throw new InvalidOperationException("[BindingBenchmarks] the two hosts disagree on a result");
        // The loops above ran far past the hot-loop count, so they are compiled unless LuaJIT found no room for machine
        // code near its own code in this process; the figures are then the interpreter's.
        if (ours.DoString("return require('jit.util').traceinfo(1) ~= nil")[0] is not true
            || direct.DoString("return require('jit.util').traceinfo(1) ~= nil")[0] is not true)
            NoTraceCompiled = true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        oursMethod.Dispose();
        oursProperty.Dispose();
        oursVector.Dispose();
        oursCreate.Dispose();
        rawMethod.Dispose();
        ours.Dispose();
        directMethod.Dispose();
        directProperty.Dispose();
        directVector.Dispose();
        direct.Dispose();
        nluaMethod.Dispose();
        nluaProperty.Dispose();
        nluaVector.Dispose();
        nluaCreate.Dispose();
        nlua.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method, two numbers")]
    public double OursMethod() => oursMethod.Invoke<Target, double, double>(oursTarget, Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method, two numbers")]
    public double DirectMethod() => directMethod.Invoke<Target, double, double>(oursTarget, Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("instance method, two numbers")]
    public double RawMethod() => rawMethod.Invoke<double, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("instance method, two numbers")]
    public double NLuaMethod() => Convert.ToDouble(nluaMethod.Call(nluaTarget, Calls)[0]);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property get")]
    public double OursProperty() => oursProperty.Invoke<Target, double, double>(oursTarget, Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property get")]
    public double DirectProperty() => directProperty.Invoke<Target, double, double>(oursTarget, Calls);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("property get")]
    public double NLuaProperty() => Convert.ToDouble(nluaProperty.Call(nluaTarget, Calls)[0]);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static call returning Vector3")]
    public double OursVector() => oursVector.Invoke<double, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static call returning Vector3")]
    public double DirectVector() => directVector.Invoke<double, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("static call returning Vector3")]
    public double NLuaVector() => Convert.ToDouble(nluaVector.Call(Calls)[0]);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("new object pushed")]
    public double OursCreate()
    {
        var result = oursCreate.Invoke<double, double>(Calls);
        // Released slots are part of the cost of a pushed object.
        ours.Collect();
        return result;
    }

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("new object pushed")]
    public double NLuaCreate() => Convert.ToDouble(nluaCreate.Call(Calls)[0]);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua function through a delegate")]
    public double OursDelegate()
    {
        var x = 0.0;
        for (var i = 0; i < Calls; i++)
            x = oursDelegate(x);
        return x;
    }

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("Lua function through a delegate")]
    public double NLuaDelegate()
    {
        var x = 0.0;
        for (var i = 0; i < Calls; i++)
            x = nluaDelegate(x);
        return x;
    }
}
