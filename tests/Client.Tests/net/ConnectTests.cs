/*
 * Checks how NetClient.Connect reports its outcome, and what a client without a socket does when
 * used. Connect takes a callback that receives true or false, and the results are collected in a
 * list so that order and count can be compared. Outcomes arrive while the scheduler is pumped,
 * either by NetTestKit or by direct SRPScheduler updates, except for a rejected repeat, which
 * answers inside the call. A stalled listener, a closed port and a live peer provide the hanging,
 * refused and successful cases.
 */
using System.Net;
using System.Net.Sockets;
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Net;

[Collection("Engine")]
public sealed class ConnectTests : NetTestBase
{
    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The probe never listens and is closed on
    /// return, so connecting to that number is refused.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    [Fact]
    public void AConnectThatOutlivesItsTimeOutReportsFailureExactlyOnce()
    {
        using var stalled = new StalledListener();
        Assert.True(stalled.IsStalled, "the loopback stack accepted every handshake; cannot make a connect hang");
        var client = NewClient();
        var results = new List<bool>();
        var started = Environment.TickCount64;

        client.Connect("127.0.0.1", stalled.Port, 300, results.Add);
        Assert.True(NetTestKit.PumpUntil(() => results.Count > 0));
        var elapsed = Environment.TickCount64 - started;
        // Pumping on for longer than the 300 ms time-out gives a second report the chance to
        // appear.
        NetTestKit.PumpFor(400);

        Assert.Equal(new[] { false }, results);
        // Both sides read a coarse millisecond clock (a few ms per tick on Linux), so allow one coarse tick early.
        Assert.True(elapsed >= 290, $"reported after {elapsed} ms");
        Assert.Equal(NetClient.SocketStateAsyncConnectFailed, client.SocketState);
        Assert.Empty(ErrorsContaining("ConnectCallback"));
    }

    [Theory]
    [InlineData(1000, 1000, false)]   // exactly the time-out: not yet
    [InlineData(1000, 1001, true)]
    [InlineData(0, 1_000_000_000, false)] // 0 switches the check off
    [InlineData(-5, 1_000_000_000, false)]
    public void TheTimeOutIsStrictlyGreaterAndBelowOneIsOff(int timeout, long elapsed, bool timesOut)
    {
        using var stalled = new StalledListener();
        Assert.True(stalled.IsStalled, "the loopback stack accepted every handshake; cannot make a connect hang");
        var client = NewClient();
        long now = 5000;
        // The client reads time through this delegate, so the test moves time by changing now
        // instead of waiting. It is set before Connect so that the start is taken from the same
        // clock.
        client.clock = () => now;
        var results = new List<bool>();

        client.Connect("127.0.0.1", stalled.Port, timeout, results.Add);
        Assert.True(NetTestKit.PumpUntil(() => client.SocketState == NetClient.SocketStateAsyncConnecting));
        // With 1000 elapsed the difference equals the time-out and nothing is reported; with 1001
        // it is greater and the connect fails.
        now += elapsed;
        // The second update would expose a failure reported twice.
        SRPScheduler.Instance.Update();
        SRPScheduler.Instance.Update();

        Assert.Equal(timesOut ? new[] { false } : Array.Empty<bool>(), results);
    }

    [Fact]
    public void ARefusedConnectReportsFailureOnceWithTheSocketError()
    {
        var client = NewClient();
        var results = new List<bool>();

        client.Connect("127.0.0.1", ClosedPort(), 5000, results.Add);
        Assert.True(NetTestKit.PumpUntil(() => results.Count > 0));
        NetTestKit.PumpFor(50);

        Assert.Equal(new[] { false }, results);
        var line = Assert.Single(ErrorsContaining("[NetClient] ConnectCallback, socket exception: host = 127.0.0.1"));
        Assert.Contains("SocketErrorCode = ConnectionRefused", line);
    }

    [Fact]
    public void AClientConnectsOnce()
    {
        var peer = NewPeer();
        var client = NewClient();
        var results = new List<bool>();
        client.Connect("127.0.0.1", peer.Port, 5000, results.Add);
        // The repeat is rejected while the first attempt is still under way. Its false arrives
        // inside the call, before any pumping, and so precedes the true of the first attempt.
        client.Connect("127.0.0.1", peer.Port, 5000, results.Add);
        Assert.Equal(new[] { false }, results);

        Assert.True(NetTestKit.PumpUntil(() => results.Count == 2));
        // A connected client rejects a further Connect as well, which makes two logged errors in
        // all.
        client.Connect("127.0.0.1", peer.Port, 5000, results.Add);

        Assert.Equal(new[] { false, true, false }, results);
        Assert.Equal(2, ErrorsContaining("[NetClient] Connect failed: socket is already exist").Count);
    }

    [Fact]
    public void AThrowingConnectCallbackIsLogged()
    {
        var peer = NewPeer();
        var client = NewClient();
        client.Connect("127.0.0.1", peer.Port, 5000, _ => throw new InvalidOperationException("callback broke"));

        Assert.True(NetTestKit.PumpUntil(() => ErrorsContaining("callback broke").Count > 0));
        // The prefix shows that the client itself caught and logged the exception.
        Assert.StartsWith("[NetClient]", ErrorsContaining("callback broke").Single());
    }

    [Fact]
    public void WithoutAConnectionDisconnectIsSilentButReceiveAndSendReportTheLoss()
    {
        var client = NewClient();
        var disconnects = 0;
        client.DisconnectEvent += () => disconnects++;

        // Disconnect without a socket raises no event, whereas StartReceive and each SendMsg raise
        // one: 0, then 1, then 3. The two messages still stay in the write queue.
        client.Disconnect();
        Assert.Equal(0, disconnects);

        client.StartReceive();
        Assert.Equal(1, disconnects);

        client.SendMsg([1, 0]);
        client.SendMsg([2, 0]);
        Assert.Equal(3, disconnects);
        Assert.Equal(2, client.WriteMessageCount);
    }

    [Fact]
    public void SocketPropertiesNeedTheSocket()
    {
        var client = NewClient();
        // Reading and setting both need the socket, so both throw before a connect.
        Assert.Throws<InvalidOperationException>(() => client.ReceiveTimeout);
        Assert.Throws<InvalidOperationException>(() => client.SendTimeout = 5);
        Assert.True(NetClient.UseConnectTimeout());
    }
}
