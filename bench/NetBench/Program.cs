using Lua;
using NetBench;

if (args.Length == 3 && args[0] == "--serve")
    return FrameServer.Serve(int.Parse(args[1]), int.Parse(args[2]));

const int Count = 100_000;
using var lua = new LuaState();
lua.DoString("received = 0; bytes = 0; function OnMessage(s, len) received = received + 1; bytes = bytes + #s end", "=bench");
using var luaHandler = lua.GetFunction("OnMessage")!;

Console.WriteLine($"NetBench: {Count:N0} frames per run from a loopback server in a child process.");
Console.WriteLine("CPU: all threads of this process over the run; alloc: managed bytes per message, including each run's new client");
Console.WriteLine("and its buffers (about 210 KB); Lua strings live in the Lua heap and are not counted.");
Console.WriteLine("default limits: 10 to 200 messages per update; keeping up: every cut message delivered in its update.");
Console.WriteLine();
Console.WriteLine($"{"payload",8}  {"path",-40} {"CPU us/msg",11} {"wall ms",9} {"alloc B/msg",12} {"CPU vs plain",13}");

foreach (var size in new[] { 64, 4096 })
{
    Measure(size, 10_000, lua, luaHandler, print: false);
    Measure(size, Count, lua, luaHandler, print: true);
}
return 0;

static void Measure(int size, int count, LuaState lua, LuaFunction luaHandler, bool print)
{
    var plain = RunWith(size, count, port => PlainReadLoop.Run(port, count));
    var csharp = RunWith(size, count, port => TransportRun.Run(port, count, null, keepUp: false));
    var withLua = RunLua(size, count, lua, luaHandler, keepUp: false);
    var keepingUp = RunLua(size, count, lua, luaHandler, keepUp: true);
    if (!print)
        return;
    Row(size, "plain socket read loop, framing only", plain, plain);
    Row(size, "NetClient -> C# handler, default limits", csharp, plain);
    Row(size, "NetClient -> Lua handler, default limits", withLua, plain);
    Row(size, "NetClient -> Lua handler, keeping up", keepingUp, plain);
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

static void Row(int size, string path, Measurement m, Measurement plain) =>
    Console.WriteLine($"{size,7}B  {path,-40} {m.CpuMicrosecondsPerMessage,11:F3} {m.Wall.TotalMilliseconds,9:F1} {m.AllocatedBytesPerMessage,12:F3} {m.CpuMicrosecondsPerMessage / plain.CpuMicrosecondsPerMessage,12:F2}x");
