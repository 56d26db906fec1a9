/*
 * Runs whole traces without a network: Route plugs a simulated route into the trace tool,
 * StartTrace begins sending echoes, and completions arrive on pool threads. StepUntil advances
 * frames until the reports have reached the Lua table, where the test script stores each one as a
 * line of text. Tests then compare those lines with the echoes the route recorded. Route must be
 * called before StartTrace, because the trace takes its sender and its name resolver from the
 * factory set there.
 */
using System.Net;
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Lua;
using Vorlune;

namespace Client.Tests.Tracert;

/// <summary>The trace route over a simulated route, reported to a script table through the framework scheduler.</summary>
[Collection("Engine")]
public sealed class TracertTests : IDisposable
{
    /// <summary>
    /// Each report is stored as "ip|rtt|status|done". The assert checks that the function is called
    /// as a method, with the table itself as the first argument.
    /// </summary>
    private const string Script = """
        hops = {}
        NetTracertTool = {}
        function NetTracertTool:OnNetNodeTraceRouted(ip, rtt, status, done)
          assert(self == NetTracertTool)
          hops[#hops + 1] = ip .. "|" .. rtt .. "|" .. status .. "|" .. tostring(done)
        end
        """;

    private readonly HeadlessHost host;
    private readonly LuaState lua = new();
    private readonly EngineLogRecorder log = new();
    private readonly List<SimulatedRoute> routes = new();

    public TracertTests()
    {
        Scheduler.Clear();
        LuaTracertTool.ResetForTests();
        host = new HeadlessHost();
        LuaTracertTool.StateProvider = () => lua;
    }

    /// <summary>
    /// The trace tool is reset before the Lua state it was given is disposed, and the scheduler is
    /// cleared last so that queued work does not carry over to the next test.
    /// </summary>
    public void Dispose()
    {
        LuaTracertTool.ResetForTests();
        lua.Dispose();
        log.Dispose();
        host.Dispose();
        Scheduler.Clear();
    }

    /// <summary>
    /// The factory hands out the same route that is returned, so a test can inspect what the trace
    /// sent. The resolver ignores the host name: it gives loopback by default, while an empty array
    /// stands for a name without addresses.
    /// </summary>
    private SimulatedRoute Route(int destinationHop, bool answerNull = false, IPAddress[]? resolved = null)
    {
        var route = new SimulatedRoute(destinationHop, answerNull);
        routes.Add(route);
        LuaTracertTool.TracertFactory = () => new global::Tracert(() => route, _ => Task.FromResult(resolved ?? [IPAddress.Loopback]));
        return route;
    }

    /// <summary>
    /// Needs Script to have run, since that creates the table. Lua arrays start at 1, and the first
    /// missing index ends the loop.
    /// </summary>
    private string[] Hops()
    {
        var table = (LuaTable)lua["hops"]!;
        var hops = new List<string>();
        for (var i = 1; table[i] is string hop; i++)
            hops.Add(hop);
        return hops.ToArray();
    }

    // Frames until the condition holds; bounded so a broken trace fails instead of hanging.
    private void StepUntil(Func<bool> done)
    {
        for (var i = 0; i < 500 && !done(); i++)
        {
            // The pause gives pool threads time to complete echoes between frames. After 500
            // rounds, at least 2.5 s, the loop ends without an error and the caller's assertions
            // report the failure.
            host.Step();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void DestinationAnsweringTheThirdEchoGivesThreeScriptCallsTheLastDoneWithStatus0()
    {
        lua.DoString(Script);
        var route = Route(destinationHop: 3);

        LuaTracertTool.StartTrace("127.0.0.1");
        StepUntil(() => Hops().Length >= 3 && route.Disposed);
        // Extra frames give a surplus report the chance to appear before the exact comparison.
        host.Step(5);

        Assert.Equal(["10.0.0.1|1|11013|false", "10.0.0.2|2|11013|false", "127.0.0.1|3|0|true"], Hops());
        Assert.Equal([1, 2, 3], route.Sent.Select(s => s.Ttl));
        // Called with the host only: 5,000 ms per echo, 32 bytes of payload, do not fragment.
        Assert.All(route.Sent, s => Assert.Equal((5000, 32, true), (s.Timeout, s.BufferLength, s.DontFragment)));
        Assert.True(route.Disposed);
    }

    [Fact]
    public void HopLimitOfOneGivesExactlyOneFinalReport()
    {
        lua.DoString(Script);
        var route = Route(destinationHop: 30);

        // The last argument limits the trace to one hop. The destination is 30 hops away, so the
        // only answer is a router's 11013, yet it must be marked done.
        LuaTracertTool.StartTrace("127.0.0.1", 100, 1);
        StepUntil(() => Hops().Length >= 1 && route.Disposed);
        host.Step(5);

        Assert.Equal(["10.0.0.1|1|11013|true"], Hops());
        Assert.Single(route.Sent);
    }

    [Fact]
    public void MissingReplyIsReportedAsTheFinalHopWithStatusMinus1()
    {
        lua.DoString(Script);
        var route = Route(destinationHop: 3, answerNull: true);

        LuaTracertTool.StartTrace("127.0.0.1");
        StepUntil(() => Hops().Length >= 1 && route.Disposed);
        host.Step(2);

        // The trace ends at the first missing reply, although the destination is three hops away;
        // the address is empty and the time 0.
        Assert.Equal(["|0|-1|true"], Hops());
        Assert.True(log.Has(LogType.Error, "[OnPingCompleted] Reply is null"));
    }

    [Fact]
    public void UnresolvableHostLogsOnceAndReportsNothing()
    {
        lua.DoString(Script);
        var route = Route(destinationHop: 1, resolved: []);

        LuaTracertTool.StartTrace("nowhere");
        // No report will come for this host, so the log line is the only sign that the trace has
        // ended.
        StepUntil(() => log.Has(LogType.Error, "[Tracert]Trace failed"));
        host.Step(3);

        Assert.Single(log.Lines, l => l.Message == "[Tracert]Trace failed: can not resolve DNS, host:nowhere.");
        Assert.Empty(Hops());
        Assert.Empty(route.Sent);
    }

    [Fact]
    public void WithoutTheScriptTableTheTraceRunsAndItsReportsAreDropped()
    {
        // Script is not loaded here, so Hops cannot be used and disposal of the route marks the
        // end.
        var route = Route(destinationHop: 2);

        LuaTracertTool.StartTrace("127.0.0.1");
        StepUntil(() => route.Disposed);
        host.Step(3);

        Assert.Equal(2, route.Sent.Count);
        Assert.Null(LuaTracertTool.LuaNetTracertTool);
    }

    [Fact]
    public void StartingASecondTraceStopsTheFirstAndIgnoresItsLateCompletions()
    {
        lua.DoString(Script);
        var first = Route(destinationHop: 5);
        // The gate holds back the first trace's only completion until the second trace has
        // started, which makes it late on every run.
        first.Gate = new ManualResetEventSlim(false);
        LuaTracertTool.StartTrace("127.0.0.1");
        StepUntil(() => !first.Sent.IsEmpty);

        var second = Route(destinationHop: 1);
        LuaTracertTool.StartTrace("127.0.0.1");
        first.Gate.Set();
        StepUntil(() => Hops().Length >= 1 && second.Disposed);
        host.Step(5);

        Assert.True(first.Disposed);
        // A single echo shows that the late completion did not make the stopped trace go on to hop
        // 2.
        Assert.Single(first.Sent);
        // The time is 3 although the destination is hop 1, because the simulated destination
        // answers with that fixed value.
        Assert.Equal(["127.0.0.1|3|0|true"], Hops());
    }
}
