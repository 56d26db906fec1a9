using System.Globalization;
using Lua;
using NetBench;

if (args.Length == 3 && args[0] == "--serve")
    return FrameServer.Serve(int.Parse(args[1]), int.Parse(args[2]));
if (args.Length == 3 && args[0] == "--serve-paced")
    return LatencyRun.Serve(int.Parse(args[1]), double.Parse(args[2], CultureInfo.InvariantCulture));

const int Count = 100_000;
const double Goal = 2.0;
using var lua = new LuaState();
lua.DoString("received = 0; bytes = 0; function OnMessage(s, len) received = received + 1; bytes = bytes + #s end", "=bench");
using var luaHandler = lua.GetFunction("OnMessage")!;

Console.WriteLine($"NetBench: {Count:N0} frames per run from a loopback server in a child process; both loops read from");
Console.WriteLine("sockets with the same 64 KiB receive buffer. CPU: all threads of this process over the run; alloc: managed");
Console.WriteLine("bytes per message, including each run's new client and its buffers (about 210 KB); Lua strings live in the");
Console.WriteLine("Lua heap and are not counted. default limits: 10 to 200 messages per update; keeping up: every cut message");
Console.WriteLine("delivered in its update. Baseline: the plain loop of the same run; goal: the keeping-up C# path within");
Console.WriteLine($"{Goal:F1}x of it in wall time and in CPU per message.");
Console.WriteLine();
Console.WriteLine($"{"payload",8}  {"path",-40} {"CPU us/msg",11} {"wall ms",9} {"alloc B/msg",12} {"CPU ratio",10} {"wall ratio",11}");

foreach (var size in args.Contains("--latency-only") ? [] : new[] { 64, 4096 })
{
    Measure(size, 10_000, lua, luaHandler, print: false);
    Measure(size, Count, lua, luaHandler, print: true);
}

Console.WriteLine();
const int Stamped = 600;
var latencies = LatencyRun.Run(Stamped);
var p50 = latencies[latencies.Length / 2];
var p99 = latencies[(int)(latencies.Length * 0.99)];
Console.WriteLine($"latency: {Stamped} stamped frames, one every 7.3 ms, transport updated once per 60 Hz frame (baseline: the frame time)");
Console.WriteLine($"  project p50 {p50:F2} ms, p99 {p99:F2} ms; baseline {LatencyRun.FrameMilliseconds:F2} ms; ratio p50/frame {p50 / LatencyRun.FrameMilliseconds:F2} (goal: p50 under 17 ms) {Met(p50 < 17)}");
return 0;

static void Measure(int size, int count, LuaState lua, LuaFunction luaHandler, bool print)
{
    var plain = RunWith(size, count, port => PlainReadLoop.Run(port, count));
    var csharp = RunWith(size, count, port => TransportRun.Run(port, count, null, keepUp: false));
    var csharpKeepingUp = RunWith(size, count, port => TransportRun.Run(port, count, null, keepUp: true));
    var withLua = RunLua(size, count, lua, luaHandler, keepUp: false);
    var keepingUp = RunLua(size, count, lua, luaHandler, keepUp: true);
    if (!print)
        return;
    Row(size, "plain socket read loop, framing only", plain, plain);
    Row(size, "NetClient -> C# handler, default limits", csharp, plain);
    Row(size, "NetClient -> C# handler, keeping up", csharpKeepingUp, plain);
    Row(size, "NetClient -> Lua handler, default limits", withLua, plain);
    Row(size, "NetClient -> Lua handler, keeping up", keepingUp, plain);
    var cpu = csharpKeepingUp.CpuMicrosecondsPerMessage / plain.CpuMicrosecondsPerMessage;
    var wall = csharpKeepingUp.Wall / plain.Wall;
    Console.WriteLine($"{size,7}B  goal (C#, keeping up): CPU {cpu:F2}x, wall {wall:F2}x of the plain loop, goal {Goal:F1}x: {Met(cpu <= Goal && wall <= Goal)}");
}

static Measurement RunLua(int size, int count, LuaState lua, LuaFunction luaHandler, bool keepUp)
{
    lua.DoString("received = 0; bytes = 0");
    var m = RunWith(size, count, port => TransportRun.Run(port, count, luaHandler, keepUp));
    var received = (double)lua.GetGlobal("received")!;
    var bytes = (double)lua.GetGlobal("bytes")!;
    if ((int)received != count || (long)bytes != (long)count * size)
        throw new InvalidOperationException($"the Lua handler saw {received} messages and {bytes} bytes");
    return m;
}

static Measurement RunWith(int size, int count, Func<int, int> body)
{
    var (server, port) = FrameServer.Start(count, size);
    try
    {
        return Measurement.Run(count, () => body(port));
    }
    finally
    {
        if (!server.WaitForExit(10_000))
            server.Kill();
        server.Dispose();
    }
}

static string Met(bool met) => met ? "met" : "not met";

static void Row(int size, string path, Measurement m, Measurement plain) =>
    Console.WriteLine($"{size,7}B  {path,-40} {m.CpuMicrosecondsPerMessage,11:F3} {m.Wall.TotalMilliseconds,9:F1} {m.AllocatedBytesPerMessage,12:F3} {m.CpuMicrosecondsPerMessage / plain.CpuMicrosecondsPerMessage,9:F2}x {m.Wall / plain.Wall,10:F2}x");
