/*
 * Checks how the framework network client cuts a byte stream into frames, sends its queued
 * messages and reports connects, along with the growth of its buffer and the text form of a MAC
 * address. The cutting tests need no socket: they pass raw chunks to TakeReceivedChunk and look at
 * what the events recorded once it returns. The socket tests connect to a loopback TcpListener and
 * pump the headless host through StepUntil until the expected callbacks have run. The scheduler is
 * static, so it is cleared on both sides of a test.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Vorlune;

namespace Client.Tests.NetFramework;

/// <summary>The framework network client: frame cutting without a socket, and sending against a loopback listener.</summary>
[Collection("Engine")]
public sealed class FrameworkNetClientTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly EngineLogRecorder log = new();

    public FrameworkNetClientTests()
    {
        // Runs before the host is created, so work left in the static scheduler by an earlier test
        // cannot run in this test's first step.
        Scheduler.Clear();
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
        Scheduler.Clear();
    }

    /// <summary>
    /// Builds the wire form: a 4-byte little-endian length that counts the payload without itself,
    /// then the payload filled with one byte. Frame(3, 1) gives 03 00 00 00 01 01 01.
    /// </summary>
    private static byte[] Frame(int length, byte fill)
    {
        var frame = new byte[4 + length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)length);
        frame.AsSpan(4).Fill(fill);
        return frame;
    }

    [Fact]
    public void FiveHundredFramesInOneReceiveAreAllDeliveredInThatPassInOrder()
    {
        var client = new Vorlune.NetClient();
        var got = new List<(ushort Id, uint Length)>();
        client.ReceiveEvent += (message, length) => got.Add((BinaryPrimitives.ReadUInt16LittleEndian(message), length));
        var chunk = new MemoryStream();
        for (var i = 0; i < 500; i++)
        {
            // Payload sizes cycle from 2 to 8 bytes, so frame borders fall at uneven offsets. Two
            // bytes is the least that can hold the ushort index written over the start of the
            // payload.
            var frame = Frame(2 + i % 7, 0);
            BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), (ushort)i);
            chunk.Write(frame);
        }

        client.TakeReceivedChunk(chunk.ToArray());

        // No host step comes before this check, so a frame left for a later pass would be missing
        // here. Comparing whole sequences covers the order too.
        Assert.Equal(Enumerable.Range(0, 500).Select(i => ((ushort)i, (uint)(2 + i % 7))), got);
    }

    [Fact]
    public void FrameOf100000BytesGrowsTheReadBufferToExactlyWhatItHolds()
    {
        var client = new Vorlune.NetClient();
        var got = new List<byte[]>();
        // The payload's end is given by length, not by the size of the message array, so the copy
        // stops there.
        client.ReceiveEvent += (message, length) => got.Add(message.AsSpan(0, (int)length).ToArray());
        var frame = Frame(100_000, 0x5A);
        var capacities = new List<int>();

        // The frame takes 100,004 bytes with its header, so it arrives as three chunks of 32768
        // and a last one of 1700. Nothing may be delivered before that last chunk.
        for (var at = 0; at < frame.Length; at += 32768)
        {
            client.TakeReceivedChunk(frame.AsSpan(at, Math.Min(32768, frame.Length - at)));
            capacities.Add(client.ReadBufferCapacity);
            if (at + 32768 < frame.Length)
                Assert.Empty(got);
        }

        // The initial 65536 bytes hold two chunks. The third raises the capacity to 98304 and the
        // fourth to 131072: steps of 32768, even though the last chunk brings just 1700 bytes.
        Assert.Equal([65536, 65536, 98304, 131072], capacities);
        var payload = Assert.Single(got);
        Assert.Equal(100_000, payload.Length);
        Assert.All(payload, b => Assert.Equal(0x5A, b));
    }

    [Fact]
    public void FailingHandlerIsLoggedAndCuttingGoesOn()
    {
        var client = new Vorlune.NetClient();
        var calls = 0;
        client.ReceiveEvent += (_, _) =>
        {
            // Counted before the throw, so a total of 2 proves that the second frame was still cut
            // and delivered after the first handler call failed.
            calls++;
            throw new InvalidOperationException("handler failure");
        };

        client.TakeReceivedChunk([.. Frame(3, 1), .. Frame(3, 2)]);

        Assert.Equal(2, calls);
        Assert.True(log.Has(LogType.Error, "[NetClient]ProcessReadBuffer, Exception, "));
    }

    [Fact]
    public void FrameAnnouncedPastTheCapIsRefusedInsteadOfBuffered()
    {
        var client = new Vorlune.NetClient { MaxFrameLength = 1024 };
        var disconnects = 0;
        client.DisconnectEvent += () => disconnects++;

        // Only 64 bytes of the frame are handed over, so the refusal has to come from the
        // announced length, 1025 against a cap of 1024, and not from the amount received.
        client.TakeReceivedChunk(Frame(1025, 0).AsSpan(0, 64));

        Assert.Equal(1, disconnects);
        Assert.Equal(65536, client.ReadBufferCapacity);
    }

    [Fact]
    public async Task MessagesGoOneAtATimeEachAfterThePreviousCompletionWasHandled()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Binding to port 0 lets the system choose a free port, so the real number has to be read
        // back before connecting.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var client = new Vorlune.NetClient();
        bool? connected = null;
        client.Connect("127.0.0.1", port, ok => connected = ok);
        using var peer = await listener.AcceptTcpClientAsync();
        StepUntil(() => connected is not null);
        Assert.True(connected);

        var order = new List<string>();
        client.SendMsg([1, 0, 11], () => order.Add("first"));
        client.SendMsg([2, 0, 22], () => order.Add("second"));
        client.SendMsg([3, 0, 33], () => order.Add("third"));
        // No host step has run since the sends, so the first message's completion is still
        // unhandled and the other two must wait in the queue.
        Assert.Equal(2, client.QueuedCount);
        StepUntil(() => order.Count == 3);

        Assert.Equal(["first", "second", "third"], order);
        // Three messages of 4 header bytes and 3 payload bytes make 21. Frame(3, 0)[..4] below
        // borrows just the header.
        var received = new byte[21];
        await peer.GetStream().ReadExactlyAsync(received);
        Assert.Equal((byte[])[.. Frame(3, 0)[..4], 1, 0, 11, .. Frame(3, 0)[..4], 2, 0, 22, .. Frame(3, 0)[..4], 3, 0, 33], received);

        bool? again = null;
        // Connecting while already connected must answer false before Connect returns, since no
        // step is run here, and must leave no log line that starts with the Connect prefix.
        client.Connect("127.0.0.1", port, ok => again = ok);
        Assert.False(again);
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("[NetClient]Connect", StringComparison.Ordinal));

        var disconnected = 0;
        client.DisconnectEvent += () => disconnected++;
        client.Disconnect();
        Assert.Equal(1, disconnected);
    }

    [Fact]
    public async Task ReceivedFramesArriveThroughTheSchedulerAndDisconnectSendsWhatIsQueued()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var client = new Vorlune.NetClient();
        bool? connected = null;
        client.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port, ok => connected = ok);
        using var peer = await listener.AcceptTcpClientAsync();
        StepUntil(() => connected is not null);
        var got = new List<byte>();
        client.ReceiveEvent += (message, length) => got.Add(message[0]);
        // Receiving starts after the handler is attached, so no frame can be raised while nobody
        // listens.
        client.StartReceive();

        await peer.GetStream().WriteAsync((byte[])[.. Frame(1, 7), .. Frame(1, 8)]);
        StepUntil(() => got.Count == 2);
        Assert.Equal([7, 8], got);

        client.SendMsg([9], null);
        client.SendMsg([10], null);
        // Called without a step after the two sends, so the second message has not had its turn
        // yet. Both must still reach the peer: two frames of 4 + 1 bytes, 10 in total.
        client.Disconnect();
        var received = new byte[10];
        await peer.GetStream().ReadExactlyAsync(received);
        Assert.Equal([1, 0, 0, 0, 9, 1, 0, 0, 0, 10], received);
    }

    [Fact]
    public void ConnectToAnUnresolvableHostReportsFalse()
    {
        // The replaced resolver returns no address, so the failure does not depend on the
        // machine's DNS.
        var client = new Vorlune.NetClient { resolver = _ => Task.FromResult(Array.Empty<IPAddress>()) };
        bool? connected = null;

        client.Connect("nowhere", 1, ok => connected = ok);
        StepUntil(() => connected is not null);

        Assert.False(connected);
        Assert.True(log.Has(LogType.Error, "[NetClient]Connect failed: can not resolve DNS."));
    }

    [Fact]
    public void BufferNeverGrowsLessThanAskedFor()
    {
        var buffer = new Vorlune.NetBuffer(16);
        buffer.Reserve(100);
        Assert.Equal(100, buffer.buffer.Length);
        // Going from 100 to exactly 150 shows that the buffer grows to the requested size and does
        // not double, which would give 200.
        buffer.Reserve(150);
        Assert.Equal(150, buffer.buffer.Length);
    }

    /// <summary>
    /// Empty addresses are skipped and the search ends at the first one with bytes: AB 01 followed
    /// by 02 gives AB01, not a joined text. With no usable address the result is an empty string.
    /// </summary>
    public static TheoryData<byte[][], string> Interfaces => new()
    {
        { [[], [], [0x00, 0x1A, 0x2B, 0xFC, 0xD0, 0x0E]], "001A2BFCD00E" },
        { [[0xAB, 0x01], [0x02]], "AB01" },
        { [[], []], "" },
        { [], "" },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void MacAddressIsTheFirstNonEmptyHardwareAddress(byte[][] addresses, string expected) =>
        Assert.Equal(expected, NetworkInfo.GetMacAddress(addresses));

    /// <summary>
    /// The pattern also accepts an empty string, so the test passes on a machine that has no
    /// hardware address.
    /// </summary>
    [Fact]
    public void MacAddressOfThisDeviceIsHexPairs() =>
        Assert.Matches("^([0-9A-F]{2})*$", NetworkInfo.GetMacAddress());

    /// <summary>
    /// Steps the host up to 400 times with 5 ms pauses, roughly two seconds at least. It returns
    /// quietly when the time runs out, so callers must assert the outcome themselves.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        for (var i = 0; i < 400 && !done(); i++)
        {
            host.Step();
            Thread.Sleep(5);
        }
    }
}
