/*
 * Reads the current thread's allocation counter before and after a batch of calls between C# and
 * scripts, and expects no difference once an uncounted first call or batch has paid the one-off
 * costs.
 */
using Fixtures;

namespace Lua.Tests.Binding;

/// <summary>The hot shapes allocate no managed memory once warm.</summary>
public sealed class AllocationTests : IDisposable
{
    private readonly BoundState s = new();

    public void Dispose() => s.Dispose();

    [Theory]
    [InlineData("local x = 0 for i = 1, n do x = c:Add(i, 1) end return x")]
    [InlineData("local x = 0 for i = 1, n do x = x + c.Value end return x")]
    [InlineData("local v for i = 1, n do v = Fixtures.Calculator.MakeVector(i, 2, 3) end return v.x")]
    [InlineData("local v for i = 1, n do v = c.Position end return v.x")]
    [InlineData("for i = 1, n do c.Value = i end return c.Value")]
    public void A_steady_call_loop_allocates_no_managed_memory(string loop)
    {
        s.State["c"] = new Calculator(1);
        // The loop bound is a parameter, so the same Lua function serves the warm-up and the
        // measured run.
        s.State.DoString("function run(n) " + loop + " end");
        using var run = s.State.GetFunction("run")!;
        run.Invoke<double, double>(1000);
        var before = GC.GetAllocatedBytesForCurrentThread();
        run.Invoke<double, double>(10000);
        // Taken before the assert, so that nothing the assert allocates is counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Calling_a_delegate_adapter_allocates_no_managed_memory()
    {
        s.State.DoString("total = 0 action = System.Action(function() total = total + 1 end)");
        var action = (Action)s.State["action"]!;
        action();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
            action();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One warm-up call plus 1000 counted ones makes 1001, which shows that the calls reached
        // the script.
        Assert.Equal(1001.0, s.State["total"]);
    }
}
