/*
 * Runs small Lua functions under the LuaMonitor hook and checks the error lines it logs once a
 * function accounts for 8000 calls or more. A test makes its calls through Call, lets the host
 * step a frame so that findings are written, and then reads them with Reports. The tests that
 * count calls step once beforehand, so they start on a new frame. LuaMonitor and Scheduler keep
 * static state, which the constructor and Dispose reset.
 */
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Lua;
using Vorlune;

namespace Client.Tests.Monitor;

/// <summary>The call monitor hooked on a script state of its own, reporting through the framework scheduler's frames.</summary>
[Collection("Engine")]
public sealed class LuaMonitorTests : IDisposable
{
    private const string Script = """
        function leaf() end
        function heavy(n)
          for i = 1, n do leaf() end
        end
        function outer(n)
          heavy(n)
        end
        function nest(depth)
          if depth > 0 then nest(depth - 1) end
        end
        function mid(n)
          for i = 1, n do leaf() end
        end
        function top(n)
          for i = 1, 7000 do leaf() end
          mid(n)
        end
        """;

    private readonly HeadlessHost host;
    private readonly LuaState lua = new();
    private readonly EngineLogRecorder log = new();

    public LuaMonitorTests()
    {
        Scheduler.Clear();
        LuaMonitor.ResetForTests();
        host = new HeadlessHost();
        // The script is loaded before the hook starts, so running the chunk itself is not counted.
        lua.DoString(Script, "@monitor.lua");
        LuaMonitor.Start(lua);
    }

    public void Dispose()
    {
        // The hook is removed while the Lua state is still alive, hence before it is disposed.
        LuaMonitor.Stop(lua);
        lua.Dispose();
        log.Dispose();
        host.Dispose();
        Scheduler.Clear();
        LuaMonitor.ResetForTests();
    }

    private string[] Reports() => log.Lines.Where(l => l.Type == LogType.Error && l.Message.StartsWith("lua代码写得太复杂：", StringComparison.Ordinal)).Select(l => l.Message).ToArray();

    private void Call(string function, int n)
    {
        using var f = lua.GetFunction(function)!;
        f.Call(n);
    }

    /// <summary>
    /// The function's own call counts: 7999 leaf calls plus heavy make 8000 and are reported, while
    /// 7998 plus one stay just below.
    /// </summary>
    [Theory]
    [InlineData(7999, 1)]
    [InlineData(7998, 0)]
    public void FunctionIsReportedFrom8000CallsCountingItself(int leafCalls, int reports)
    {
        host.Step();
        Call("heavy", leafCalls);
        host.Step();

        var lines = Reports();
        Assert.Equal(reports, lines.Length);
        if (reports == 1)
            Assert.Equal("lua代码写得太复杂：8000, 费性能! 请及时处理! monitor.lua, 2, , monitor.lua,2,:8000   ", lines[0]);
    }

    [Fact]
    public void CallerIsListedWithTheHeavyCalleeAndEachFindingIsReportedOncePerFrame()
    {
        host.Step();
        Call("outer", 8499);
        host.Step(3);

        // heavy counts 8499 + 1 = 8500 and outer adds itself for 8501. Both pass the threshold, so
        // there are two findings, and the two extra frames must not repeat them.
        var lines = Reports();
        Assert.Equal(2, lines.Length);
        // A function called from C# has no name in the debug interface; one called from a script has.
        Assert.Contains("lua代码写得太复杂：8500, 费性能! 请及时处理! monitor.lua, 2, heavy, monitor.lua,2,heavy:8500   ", lines);
        Assert.Contains("lua代码写得太复杂：8501, 费性能! 请及时处理! monitor.lua, 5, , monitor.lua,5,:8501   monitor.lua,2,heavy:8500   ", lines);

        // Eleven more calls would pass the threshold again if the earlier count were carried into
        // this frame.
        Call("heavy", 10);
        host.Step();
        Assert.Equal(2, Reports().Length);
    }

    /// <summary>
    /// top counts 7000 leaf calls, mid with its own calls, and itself: 7000 + 1001 + 1 = 8002. With
    /// 1000 leaf calls mid reaches 1001 and is listed; with 999 it stops at 1000 and is left out.
    /// </summary>
    [Theory]
    [InlineData(1000, "lua代码写得太复杂：8002, 费性能! 请及时处理! monitor.lua, 14, , monitor.lua,14,:8002   monitor.lua,11,mid:1001   ")]
    [InlineData(999, "lua代码写得太复杂：8001, 费性能! 请及时处理! monitor.lua, 14, , monitor.lua,14,:8001   ")]
    public void CalleeIsListedWhenMoreThan1000CallsLieBetweenItsEntryAndTheReportedReturn(int midCalls, string expected)
    {
        host.Step();
        Call("top", midCalls);
        host.Step();

        Assert.Equal([expected], Reports());
    }

    [Fact]
    public void StackDeeperThanItsCapacityStopsTrackingUntilTheNextFrame()
    {
        host.Step();
        Call("nest", 10050);
        // All nested calls have returned by now, yet the index still stands at the cap. That is
        // why the 8100 calls that follow in this frame go unreported.
        Assert.Equal(LuaMonitor.callMaxCount, LuaMonitor.callIndex);
        Call("heavy", 8100);
        host.Step();
        Assert.Empty(Reports());

        Call("heavy", 8100);
        host.Step();
        Assert.Single(Reports());
    }

    [Fact]
    public void HookAllocatesNothingOnceItsSlotsExist()
    {
        using var heavy = lua.GetFunction("heavy")!;
        // These calls and the frame between them create the slots, so one-time allocations fall
        // before the measurement.
        heavy.Call(100);
        host.Step();
        heavy.Call(100);

        var before = GC.GetAllocatedBytesForCurrentThread();
        heavy.Call(5000);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The call from C# itself may box a little; 5,001 hooked calls and returns must add nothing.
        Assert.InRange(allocated, 0, 512);
    }

    [Fact]
    public void StoppedMonitorSeesNoCalls()
    {
        // Dispose stops the same state again, so Stop has to accept a repeated call.
        LuaMonitor.Stop(lua);
        host.Step();
        Call("heavy", 9000);
        host.Step();

        Assert.Empty(Reports());
        Assert.Equal(0, LuaMonitor.curStatckLayer);
    }
}
