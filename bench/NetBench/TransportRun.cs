using Lua;
using Tev.Rendering.SRP.Modules;

namespace NetBench;

/// <summary>
/// The transport end to end: a <see cref="NetClient"/> with a message listener, the pipeline scheduler
/// updated in a loop as the pipeline host would, and either a Lua handler (the payload pushed as a Lua
/// string) or a C# one. An update that found nothing to do waits until the next receive completes, as the
/// plain loop waits in its blocking read, so that waiting for the sender is not counted as CPU time and the
/// wall time is not padded by idle frames.
/// </summary>
internal static class TransportRun
{
    /// <summary>Connects a client and returns its receive loop, which clears the client when it is done.</summary>
    public static Func<int> Connect(int port, int count, LuaFunction? handler, bool keepUp)
    {
        var scheduler = SRPScheduler.Instance;
        var client = new NetClient();
        if (keepUp)
        {
            // Deliver everything cut in a pass, so the waiting-message buffer never has to grow.
            client.minReadMsgCountPerFrame = int.MaxValue;
        }
        var delivered = 0;
        if (handler is null)
        {
            long ids = 0;
            client.ListenMessage((message, len) =>
            {
                ids += message.Span[0];
                delivered++;
            });
        }
        else
        {
            var L = handler.State!.L;
            client.ListenMessage((message, len) =>
            {
                var top = handler.BeginPCall();
                LuaStack.PushUtf8(L, message.Span);
                LuaStack.Push(L, len);
                handler.PCall(top, 0);
                handler.EndPCall(top);
                delivered++;
            });
        }
        bool? connected = null;
        client.Connect("127.0.0.1", port, 5000, ok => connected = ok);
        var deadline = Environment.TickCount64 + 120_000;
        while (connected is null && Environment.TickCount64 < deadline)
            scheduler.Update();
        if (connected != true)
            throw new InvalidOperationException("the transport did not connect");
        return () =>
        {
            client.StartReceive();
            while (delivered < count && Environment.TickCount64 < deadline)
            {
                var before = delivered;
                scheduler.Update();
                if (delivered == before && client.ReadMessageCount == 0)
                    client.WaitForCompletedReceive(100);
            }
            client.Clear();
            return delivered;
        };
    }
}
