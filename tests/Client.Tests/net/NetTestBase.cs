using Client.Tests.Log;
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Net;

/// <summary>
/// Shared set-up of the transport tests: a fresh pipeline scheduler, the process-wide key state switched
/// off, an engine-console capture, and clients and peers that are closed afterwards. The scheduler and the
/// key state are process-wide, so every derived class joins the "Engine" collection.
/// </summary>
public abstract class NetTestBase : IDisposable
{
    private readonly List<NetClient> clients = new();
    private readonly List<LoopbackPeer> peers = new();
    private protected readonly ConsoleCapture console = new();

    protected NetTestBase()
    {
        ResetProcessState();
    }

    public void Dispose()
    {
        foreach (var client in clients)
            client.Clear();
        foreach (var peer in peers)
            peer.Dispose();
        ResetProcessState();
        console.Dispose();
    }

    protected NetClient NewClient()
    {
        var client = new NetClient();
        clients.Add(client);
        return client;
    }

    private protected LoopbackPeer NewPeer()
    {
        var peer = new LoopbackPeer();
        peers.Add(peer);
        return peer;
    }

    /// <summary>A client connected to a fresh peer, receive loop started.</summary>
    private protected (NetClient client, LoopbackPeer peer) Connected(bool startReceive = true)
    {
        var peer = NewPeer();
        var client = NewClient();
        bool? result = null;
        client.Connect("127.0.0.1", peer.Port, NetTestKit.Deadline, ok => result = ok);
        Assert.True(NetTestKit.PumpUntil(() => result is not null), "connect did not report");
        Assert.True(result);
        _ = peer.Socket;
        if (startReceive)
            client.StartReceive();
        return (client, peer);
    }

    private protected List<string> ErrorsContaining(string text) =>
        console.Containing(text).Where(e => e.type == Engine.LogType.Error).Select(e => e.message).ToList();

    private static void ResetProcessState()
    {
        var scheduler = SRPScheduler.Instance;
        scheduler.Dispose();
        scheduler.Initialize();
        // The key state is class-wide; the client argument only carries the extension call.
        var probe = new NetClient();
        probe.SetIsNeedEncryptMsg(false);
        probe.ClearEncryptKey();
        probe.Clear();
        NetClientExtensions.MessageRecorder = null;
    }
}
