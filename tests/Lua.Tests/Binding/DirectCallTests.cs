using Fixtures;

namespace Lua.Tests.Binding;

/// <summary>
/// Members listed for direct calls: every call shape gives what the normal path gives, and every error reads the
/// same (wrong counts and types, a throwing member, a destroyed object). A member that tries to use the state from
/// a direct call is stopped with an error and the state goes on working. Each script runs in two states, one bound
/// plainly and one with the direct list, and in a loop long enough for LuaJIT to compile it.
/// </summary>
public sealed class DirectCallTests : IDisposable
{
    // Past LuaJIT's hot-loop count, so the later iterations run as machine code.
    private const int Rounds = 300;

    private readonly LuaState plain = new();
    private readonly LuaState direct = new();

    public DirectCallTests()
    {
        PlainMeterBindings.Bind(plain);
        DirectMeterBindings.Bind(direct);
    }

    public void Dispose()
    {
        plain.Dispose();
        direct.Dispose();
    }

    /// <summary>Runs <paramref name="body"/> (which sees a meter m and the round i) in a loop; the last round's values.</summary>
    private static object?[] Loop(LuaState state, string body) => state.DoString($$"""
        local m = Fixtures.Meter.New()
        local function body(i) {{body}} end
        for i = 1, {{Rounds - 1}} do body(i) end
        return body({{Rounds}})
        """);

    [Theory]
    [InlineData("return m:Add(i, 0.5)")]
    [InlineData("return Fixtures.Meter.Add(m, i, 2)")]
    [InlineData("m:Add(i, 0) return m:IsAbove(100), m:IsAbove(1000)")]
    [InlineData("m:Add(i, 0) m:Reset() return m.Level, select('#', m:Reset())")]
    [InlineData("m:Toggle(i % 2 == 0) return m.Enabled")]
    [InlineData("return Fixtures.Meter.Clamp(i + 0.75, 5, 100), Fixtures.Meter.Clamp(-i, 0, 9)")]
    [InlineData("local v = Fixtures.Meter.Point(i, 2.5, -3) return v.x, v.y, v.z, Engine.Vector3 ~= nil")]
    [InlineData("m.Level = i * 3 return m.Level")]
    [InlineData("m.Enabled = i > 150 return m.Enabled")]
    [InlineData("Fixtures.Meter.Scale = i / 4 return Fixtures.Meter.Scale")]
    [InlineData("m.Level = i local p = m.Position return p.x, p.y, p.z")]
    [InlineData("return select('#', m:Add(1, 2)), select('#', Fixtures.Meter.Point(1, 2, 3)), select('#', m:Toggle(true))")]
    public void A_direct_call_gives_what_the_normal_path_gives(string body)
    {
        var expected = Loop(plain, body);
        Assert.NotEmpty(expected);
        Assert.Equal(expected, Loop(direct, body));
    }

    // Calls the direct form does not take (other counts, other types, nil receivers) go the normal way, and a member
    // that throws is raised from the wrapper: the messages, script line included, are the same on both paths.
    [Theory]
    [InlineData("m:Add(1)")]
    [InlineData("m:Add(1, 2, 3)")]
    [InlineData("m:Add('one', 2)")]
    [InlineData("m:Add(1, nil)")]
    [InlineData("m.Add(nil, 1, 2)")]
    [InlineData("m.Add({}, 1, 2)")]
    [InlineData("m.Add(io.stdout, 1, 2)")]
    [InlineData("m:Toggle(1)")]
    [InlineData("Fixtures.Meter.Clamp(1, 2)")]
    [InlineData("Fixtures.Meter.Point(1, 2, '3')")]
    [InlineData("m.Level = 'high'")]
    [InlineData("m.Enabled = 0")]
    [InlineData("Fixtures.Meter.Scale = true")]
    [InlineData("Fixtures.Meter.Broken(i)")]
    [InlineData("m.Position = Engine.Vector3.New(1, 2, 3)")]
    public void A_failing_direct_call_reads_as_the_normal_one(string call)
    {
        var chunk = $$"""
            local m = Fixtures.Meter.New()
            local function try(i) {{call}} end
            for i = 1, {{Rounds}} do
              local ok = pcall(try, i)
              assert(not ok)
            end
            try({{Rounds}})
            """;
        var expected = Assert.Throws<LuaException>(() => plain.DoString(chunk));
        var actual = Assert.Throws<LuaException>(() => direct.DoString(chunk));
        Assert.Equal(expected.Message, actual.Message);
        Assert.StartsWith("[string \"LuaState\"]:", actual.Message);
    }

    [Fact]
    public void A_destroyed_object_reads_as_it_does_on_the_normal_path()
    {
        string[] uses = ["held:Add(1, 2)", "local l = held.Level", "held.Level = 1", "held:Toggle(true)"];
        var messages = new List<string>[2];
        foreach (var (state, index) in new[] { (plain, 0), (direct, 1) })
        {
            var meter = new Meter();
            state["held"] = meter;
            state.DoString($"for i = 1, {Rounds} do held:Add(i, 1) held.Level = held.Level + 1 end");
            Engine.Object.DestroyImmediate(meter);
            ((Lua.Binding.ObjectTranslator)state.Translator!).StepCollect();
            messages[index] = uses.Select(use => Assert.Throws<LuaException>(() => state.DoString(use)).Message).ToList();
        }
        Assert.Equal(messages[0], messages[1]);
        Assert.Contains("attempt to use a destroyed object: Fixtures.Meter.Level", messages[1][1]);
    }

    [Theory]
    [InlineData("local x = 0 for i = 1, n do x = m:Add(i, 1) end return x")]
    [InlineData("local x = 0 for i = 1, n do m.Level = i x = x + m.Level end return x")]
    [InlineData("local v for i = 1, n do v = Fixtures.Meter.Point(i, 2, 3) end return v.x")]
    public void A_steady_direct_call_loop_allocates_no_managed_memory(string loop)
    {
        direct.DoString("local m = Fixtures.Meter.New() function run(n) " + loop + " end");
        using var run = direct.GetFunction("run")!;
        // Past the warm-up the runtime's one-off work (tiering up the direct functions) is done.
        run.Invoke<double, double>(1000);
        run.Invoke<double, double>(10000);
        var before = GC.GetAllocatedBytesForCurrentThread();
        run.Invoke<double, double>(10000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData("Relay")]
    [InlineData("RelayQuietly")]
    public void A_direct_member_that_calls_a_script_is_stopped_and_the_state_goes_on(string member)
    {
        var chunk = $$"""
            local m = Fixtures.Meter.New()
            m:SetCallback(function(x) return x * 2 end)
            local refused, sum, last = 0, 0, nil
            local function relay(i) local r = m:{{member}}(i) return r end
            for i = 1, {{Rounds}} do
              local ok, r = pcall(relay, i)
              if ok then sum = sum + r else refused, last = refused + 1, r end
              sum = sum + m:Add(i, 0)
            end
            return refused, sum, last
            """;
        // Bound plainly, the member may call the script.
        var normal = plain.DoString(chunk);
        Assert.Equal(0.0, normal[0]);

        var results = direct.DoString(chunk);
        Assert.Equal((double)Rounds, results[0]);
        var sum = Enumerable.Range(1, Rounds).Sum();
        Assert.Equal((double)sum, results[1]);
        Assert.Contains("a member bound for direct calls tried to use the script state", (string)results[2]!);
        Assert.StartsWith("[string \"LuaState\"]:", (string)results[2]!);

        Assert.Equal(true, direct.DoString("return require('jit.util').traceinfo(1) ~= nil")[0]);

        // Nothing is left half done: the state takes calls from C# and scripts as before.
        Assert.Equal(7.0, direct.DoString("return Fixtures.Meter.New():Add(3, 4)")[0]);
        using var function = direct.GetFunction("tostring")!;
        Assert.Equal("5", function.Invoke<double, string>(5));
    }
}
