/*
 * Compares the transport's receive path with a plain socket loop, then measures its latency at a
 * paced frame rate. The same executable plays both ends: FrameServer starts it again with a serve
 * argument, and that child only sends frames and returns. In the parent, Measure runs six paths
 * per payload size, each through RunWith, which pairs a fresh server process with one Measurement.
 * The Lua state and its handler are made once and shared by the Lua runs, so RunLua resets their
 * counters before each one.
 */
using System.Globalization;
using Lua;
using NetBench;

// The server modes must be handled before anything is printed, because the parent reads the first
// line of the child's output as the port number.
if (args.Length == 3 && args[0] == "--serve")
    return FrameServer.Serve(int.Parse(args[1]), int.Parse(args[2]));
// The invariant culture matches the way FrameServer.Start writes the number, so 7.3 is read
// correctly under a locale with a decimal comma.
if (args.Length == 3 && args[0] == "--serve-paced")
    return LatencyRun.Serve(int.Parse(args[1]), double.Parse(args[2], CultureInfo.InvariantCulture));

const int Count = 100_000;
// An odd number, so the median is a real middle value: index 5 / 2 = 2, the third of five.
const int Rounds = 5;
const double Goal = 2.0;
using var lua = new LuaState();
// Both counters are Lua globals, which lets RunLua read them back after a run and check that
// nothing was lost.
lua.DoString("received = 0; bytes = 0; function OnMessage(s, len) received = received + 1; bytes = bytes + #s end", "=bench");
using var luaHandler = lua.GetFunction("OnMessage")!;

Console.WriteLine($"NetBench: {Count:N0} frames per run from a loopback server in a child process; both loops read from");
Console.WriteLine("sockets with the same 64 KiB receive buffer (the transport's, fixed by its connect; a plain loop with the system's");
Console.WriteLine("default buffer is shown beside them as that buffer's own cost) and are timed from the first read to the last message (connecting");
Console.WriteLine($"is not counted); after a warm-up run of each path the paths alternate over {Rounds} rounds and each column is");
Console.WriteLine("the median. CPU: all threads of this process; alloc: managed bytes per message, including each run's buffers");
Console.WriteLine("(about 210 KB); Lua strings live in the Lua heap and are not counted; pool: thread-pool work items per run. An");
Console.WriteLine("update that finds nothing waits for the next completed receive. default limits: 10 to 200 messages per update;");
Console.WriteLine("keeping up: every cut message delivered in its update. Baseline: the plain loop; goal: the keeping-up C# path");
Console.WriteLine($"within {Goal:F1}x of it in wall time and in CPU per message.");
Console.WriteLine();
Console.WriteLine($"{"payload",8}  {"path",-40} {"CPU us/msg",11} {"wall ms",9} {"alloc B/msg",12} {"pool",6} {"CPU ratio",10} {"wall ratio",11}");

// With --latency-only the list is empty, so the table has a header but no rows and only the
// latency part runs.
foreach (var size in args.Contains("--latency-only") ? [] : new[] { 64, 4096 })
    Measure(size, lua, luaHandler);

Console.WriteLine();
const int Stamped = 600;
var latencies = LatencyRun.Run(Stamped);
// Run returns the values sorted, so a position is a percentile: of 600 values, index 300 is the
// p50 and index 594 the p99.
var p50 = latencies[latencies.Length / 2];
var p99 = latencies[(int)(latencies.Length * 0.99)];
Console.WriteLine($"latency: {Stamped} stamped frames, one every 7.3 ms, transport updated once per 60 Hz frame (baseline: the frame time)");
Console.WriteLine($"  project p50 {p50:F2} ms, p99 {p99:F2} ms; baseline {LatencyRun.FrameMilliseconds:F2} ms; ratio p50/frame {p50 / LatencyRun.FrameMilliseconds:F2} (goal: p50 under 17 ms) {Met(p50 < 17)}");
return 0;

// The order of the paths matters, since results are picked by position below: 0 is the baseline, 1
// the default-buffer loop and 3 the path the goal is judged on. Each size starts 6 x (1 + 5) = 36
// server processes.
static void Measure(int size, LuaState lua, LuaFunction luaHandler)
{
    (string name, Func<int, Measurement> run)[] paths =
    [
        ("plain socket read loop, framing only", count => RunWith(size, count, port => PlainReadLoop.Connect(port, count))),
        ("plain read loop, system default buffer", count => RunWith(size, count, port => PlainReadLoop.Connect(port, count, systemDefaultBuffer: true))),
        ("NetClient -> C# handler, default limits", count => RunWith(size, count, port => TransportRun.Connect(port, count, null, keepUp: false))),
        ("NetClient -> C# handler, keeping up", count => RunWith(size, count, port => TransportRun.Connect(port, count, null, keepUp: true))),
        ("NetClient -> Lua handler, default limits", count => RunLua(size, count, lua, luaHandler, keepUp: false)),
        ("NetClient -> Lua handler, keeping up", count => RunLua(size, count, lua, luaHandler, keepUp: true)),
    ];
    // The shorter warm-up results are thrown away; they only get the code of each path compiled
    // and its pools filled before the counted rounds.
    foreach (var (_, run) in paths)
        run(10_000);
    var runs = paths.Select(_ => new List<Measurement>()).ToArray();
    // Each round visits all paths once, so a slow spell of the machine is spread over them instead
    // of falling on one.
    for (var round = 0; round < Rounds; round++)
    {
        for (var i = 0; i < paths.Length; i++)
            runs[i].Add(paths[i].run(Count));
    }
    // The median is taken per column, so a row may combine the CPU time of one run with the wall
    // time of another.
    var medians = runs.Select(Measurement.Median).ToArray();
    var plain = medians[0];
    for (var i = 0; i < paths.Length; i++)
        Row(size, paths[i].name, medians[i], plain);
    var keepingUp = medians[3];
    // Above 1 means the fixed buffer costs more: 1.2 stands for 20 percent more CPU than the
    // system's default.
    var buffer = plain.CpuMicrosecondsPerMessage / medians[1].CpuMicrosecondsPerMessage;
    Console.WriteLine($"{size,7}B  the 64 KiB receive buffer's own cost (plain loop / default-buffer loop): CPU {buffer:F2}x, wall {plain.Wall / medians[1].Wall:F2}x");
    var cpu = keepingUp.CpuMicrosecondsPerMessage / plain.CpuMicrosecondsPerMessage;
    var wall = keepingUp.Wall / plain.Wall;
    Console.WriteLine($"{size,7}B  goal (C#, keeping up): CPU {cpu:F2}x, wall {wall:F2}x of the plain loop, goal {Goal:F1}x: {Met(cpu <= Goal && wall <= Goal)}");
}

static Measurement RunLua(int size, int count, LuaState lua, LuaFunction luaHandler, bool keepUp)
{
    lua.DoString("received = 0; bytes = 0");
    var m = RunWith(size, count, port => TransportRun.Connect(port, count, luaHandler, keepUp));
    var received = (double)lua.GetGlobal("received")!;
    var bytes = (double)lua.GetGlobal("bytes")!;
    // The string handed to Lua has to hold the whole payload, message id included: 100,000 frames
    // of 64 bytes must add up to 6,400,000. The cast to long keeps the product from overflowing.
    if ((int)received != count || (long)bytes != (long)count * size)
        throw new InvalidOperationException($"the Lua handler saw {received} messages and {bytes} bytes");
    return m;
}

// The connect call is wrapped in a lambda so that it happens inside Measurement.Run but before its
// clock starts.
static Measurement RunWith(int size, int count, Func<int, Func<int>> connect)
{
    var (server, port) = FrameServer.Start(count, size);
    try
    {
        return Measurement.Run(count, () => connect(port));
    }
    finally
    {
        // The server leaves by itself once the reader closes the socket. Killing it after 10
        // seconds covers a run that failed with the connection still open.
        if (!server.WaitForExit(10_000))
            server.Kill();
        server.Dispose();
    }
}

static string Met(bool met) => met ? "met" : "not met";

static void Row(int size, string path, Measurement m, Measurement plain) =>
    Console.WriteLine($"{size,7}B  {path,-40} {m.CpuMicrosecondsPerMessage,11:F3} {m.Wall.TotalMilliseconds,9:F1} {m.AllocatedBytesPerMessage,12:F3} {m.PoolItems,6} {m.CpuMicrosecondsPerMessage / plain.CpuMicrosecondsPerMessage,9:F2}x {m.Wall / plain.Wall,10:F2}x");
