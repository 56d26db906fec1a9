/*
 * Runs a real NetClient against a LoopbackPeer over a local TCP connection and checks framing,
 * delivery limits, grouping of sends, disconnects and listener removal. On the wire a frame is a
 * 4-byte little-endian length followed by that many payload bytes. Message handlers are driven by
 * SRPScheduler.Instance.Update, which the tests call directly or through NetTestKit's pumping, so
 * the test thread decides when a delivery may happen. Tests that examine a single update first
 * wait with SpinUntil, which leaves the scheduler alone. Tests that read sent frames at the peer
 * connect with startReceive false.
 */
using System.Buffers.Binary;
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Net;

[Collection("Engine")]
public sealed class LoopbackTransportTests : NetTestBase
{
    [Fact]
    public void FramesInOneWriteAndAFrameOverThreeWritesEachArriveOnceAndIntact()
    {
        var (client, peer) = Connected();
        var got = new List<byte[]>();
        client.ListenMessage((message, len) =>
        {
            // The copy keeps the bytes for the final comparison, whatever happens to the memory
            // behind the message after the handler returns.
            Assert.Equal(len, message.Length);
            got.Add(message.ToArray());
        });
        var three = new[] { NetTestKit.Payload(1, 5), NetTestKit.Payload(2, 0), NetTestKit.Payload(3, 1000, seed: 9) };
        // The frame is 4 + 2 + 70,000 = 70,006 bytes, more than the 65,536 of one default receive,
        // so it needs several receives even without the split writes.
        var split = NetTestKit.Payload(4, 70_000, seed: 4);

        peer.Write(NetTestKit.Frames(three));
        Assert.True(NetTestKit.PumpUntil(() => got.Count == 3));
        var frame = NetTestKit.Frame(split);
        // Two bytes are only half of the length prefix, so the client must keep them until the
        // rest of the prefix comes. Pumping between the writes gives it the chance to take each
        // part separately.
        peer.Write(frame[..2]);
        NetTestKit.PumpFor(20);
        peer.Write(frame[2..40_000]);
        NetTestKit.PumpFor(20);
        peer.Write(frame[40_000..]);
        Assert.True(NetTestKit.PumpUntil(() => got.Count == 4));
        // Pumping on after the fourth message gives a duplicate delivery time to show up in the
        // comparison.
        NetTestKit.PumpFor(50);

        Assert.Equal(three.Append(split), got);
    }

    [Fact]
    public void APeerFloodingOneByteFramesFasterThanDeliveryIsDisconnectedAtTheQueueCap()
    {
        var (client, peer) = Connected();
        // The cap is lowered so that the 20,000 frames, only 100,000 bytes in all, exceed it by
        // far.
        client.maxQueuedReadMessages = 1000;
        var delivered = 0;
        client.ListenMessage((_, _) => delivered++);
        var disconnected = false;
        client.DisconnectEvent += () => disconnected = true;

        // 1-byte frames, far more than the 200 a frame delivers: the waiting queue grows until the cap.
        var flood = NetTestKit.Frames(Enumerable.Range(0, 20_000).Select(i => new[] { (byte)i }).ToArray());
        try
        {
            peer.Write(flood);
        }
        catch (System.Net.Sockets.SocketException)
        {
            // The client may close while the peer is still writing.
        }

        Assert.True(NetTestKit.PumpUntil(() => disconnected), "the flood did not disconnect");
        Assert.Single(ErrorsContaining("wait for delivery, over the limit of 1000 messages"));
        // Disconnecting must also empty the waiting queue; messages left there would still count
        // here.
        Assert.Equal(0, client.ReadMessageCount);
        Assert.True(delivered < 20_000);
        // The peer is told: the socket is closed, not left unread until the peer's send times out.
        Assert.Empty(peer.ReadToEnd());
    }

    [Fact]
    public void AFrameThatArrivedBeforeAnUpdateIsDeliveredInThatUpdate()
    {
        var (client, peer) = Connected();
        var got = 0;
        client.ReceiveEvent += (_, _) => got++;

        for (var round = 1; round <= 3; round++)
        {
            peer.Write(NetTestKit.Frame([7, 0]));
            // The wait must not pump: an update during it could deliver the frame early, and the
            // single update below would then prove nothing.
            Assert.True(SpinUntil(() => client.HasCompletedReceive), "the receive did not complete");

            SRPScheduler.Instance.Update();

            Assert.Equal(round, got);
        }
    }

    [Fact]
    public void ABacklogOfFiveThousandStaysWithinThePerFrameCeiling()
    {
        var (client, peer) = Connected();
        var perUpdate = new List<int>();
        var got = 0;
        client.ReceiveEvent += (_, _) => got++;
        // Each frame takes 6 bytes: the length 2, written below, and two payload bytes left at
        // zero.
        var frames = new byte[5000 * 6];
        for (var i = 0; i < 5000; i++)
            BinaryPrimitives.WriteUInt32LittleEndian(frames.AsSpan(i * 6), 2);

        peer.Write(frames);
        // The condition runs once after each update, so it can record that update's share: the
        // total so far minus the shares already noted. With totals of 200 and then 400 it adds 200
        // twice.
        Assert.True(NetTestKit.PumpUntil(() =>
        {
            perUpdate.Add(got - perUpdate.Sum());
            return got == 5000;
        }));

        Assert.InRange(perUpdate.Max(), 1, client.maxReadMsgCountPerFrame);
        // Guards against a backlog delivered in too few updates: at a ceiling of 200, 5000
        // messages need at least 25.
        Assert.True(perUpdate.Count >= 5000 / client.maxReadMsgCountPerFrame);
    }

    [Fact]
    public void AFrameSplitOverTwoReceivesAtEveryByteIsDeliveredOnceWhole()
    {
        var (client, peer) = Connected();
        var got = new List<byte[]>();
        client.ListenMessage((message, _) => got.Add(message.ToArray()));
        var payload = NetTestKit.Payload(5, 9, seed: 2);
        var frame = NetTestKit.Frame(payload);

        // The frame is 4 + 2 + 9 = 15 bytes, so split runs from 1 to 14. Splits 1 to 3 cut the
        // length prefix, 4 falls between prefix and payload, and the rest cut the payload.
        for (var split = 1; split < frame.Length; split++)
        {
            peer.Write(frame[..split]);
            Assert.True(SpinUntil(() => client.HasCompletedReceive), $"the first part at {split} did not arrive");
            SRPScheduler.Instance.Update();
            // Earlier rounds delivered split - 1 messages; the partial frame must add none. After
            // the second part the count equals split.
            Assert.Equal(split - 1, got.Count);

            peer.Write(frame[split..]);
            Assert.True(SpinUntil(() => client.HasCompletedReceive), $"the second part at {split} did not arrive");
            SRPScheduler.Instance.Update();
            Assert.Equal(split, got.Count);
            Assert.Equal(payload, got[^1]);
        }
    }

    [Fact]
    public void WhileAPeerFloodsEachUpdateCutsAtMostTwoReceives()
    {
        var (client, peer) = Connected();
        var delivered = 0;
        client.ReceiveEvent += (_, _) => delivered++;
        // 2-byte payloads, far more than the socket buffers hold, written from another thread.
        var frames = new byte[6 * 1_000_000];
        for (var i = 0; i < frames.Length; i += 6)
            BinaryPrimitives.WriteUInt32LittleEndian(frames.AsSpan(i), 2);
        // The peer's send blocks once the socket buffers are full, so it needs its own thread
        // while this one runs the updates.
        var writer = new Thread(() =>
        {
            try
            {
                peer.Write(frames);
            }
            catch (System.Net.Sockets.SocketException)
            {
                // The test closes the client before everything is read.
            }
        }) { IsBackground = true };
        writer.Start();
        // A 65,536-byte receive holds 10,922 whole 6-byte frames and 4 bytes more. Those 4 can
        // complete a frame begun in the receive before, hence the extra one: 10,923.
        var framesPerReceive = client.ReadLength / 6 + 1;
        var cutPerUpdate = new List<int>();

        for (var pass = 0; pass < 40; pass++)
        {
            Thread.Sleep(2);
            // Queued plus delivered does not change when a message moves from the queue to a
            // handler, so the difference across the update counts just the frames newly cut from
            // the stream.
            var before = client.ReadMessageCount + delivered;
            SRPScheduler.Instance.Update();
            cutPerUpdate.Add(client.ReadMessageCount + delivered - before);
        }
        // Closing the client releases a writer still blocked in its send; without this the join
        // would have to wait for the send time-out.
        client.Clear();
        Assert.True(writer.Join(NetTestKit.Deadline));

        // The frame listener takes the completed receive (more only while fewer than the floor wait) and the
        // posted phase at most one more: a backlog grows by two receives a pass at most, not more each pass.
        Assert.True(cutPerUpdate.Sum() > framesPerReceive, $"only {cutPerUpdate.Sum()} frames arrived");
        Assert.InRange(cutPerUpdate.Max(), 1, 2 * framesPerReceive);
    }

    [Fact]
    public void TheRuntimeTakesTheSwitchThatKeepsCompletionsOffThePool()
    {
        using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // A real connection is made for its effect on the console: had the client reported the
        // fallback while connecting, the second assertion would find the line.
        Connected();

        Assert.True(NetClient.PreferInlineCompletions(probe));
        Assert.Empty(console.Containing("socket completions stay on the thread pool"));
    }

    /// <summary>
    /// Waits without updating the scheduler, unlike NetTestKit.PumpUntil, so the caller can
    /// attribute what follows to its own single update.
    /// </summary>
    private static bool SpinUntil(Func<bool> done) => SpinWait.SpinUntil(done, NetTestKit.Deadline);

    [Fact]
    public void SixSendsInOneFrameLeaveAsOneThenFiveAfterTheNextPass()
    {
        var (client, peer) = Connected(startReceive: false);
        var payloads = Enumerable.Range(0, 6).Select(i => NetTestKit.Payload((ushort)(10 + i), 8, i)).ToArray();

        foreach (var payload in payloads)
            client.SendMsg(payload);

        // No update has run since the sends, so this frame shows that the first message leaves at
        // once, alone, while the other five wait as the next group.
        Assert.Equal(payloads[0], peer.ReadFrame());
        Assert.Equal(5, client.WriteMessageCount);
        Assert.False(peer.HasDataWithin(100), "the second group left before the scheduler ran");

        Assert.True(NetTestKit.PumpUntil(() => client.WriteMessageCount == 0));
        for (var i = 1; i < 6; i++)
            Assert.Equal(payloads[i], peer.ReadFrame());
    }

    [Fact]
    public void OneMessagePerGroupLeavesOnePerPassInOrder()
    {
        var (client, peer) = Connected(startReceive: false);
        client.sendMsgCountPerFrame = 1;
        var payloads = Enumerable.Range(0, 4).Select(i => NetTestKit.Payload((ushort)i, 3, i)).ToArray();
        foreach (var payload in payloads)
            client.SendMsg(payload);

        // The first of the four messages has already gone out, which leaves three to be sent by
        // later passes.
        Assert.Equal(3, client.WriteMessageCount);
        Assert.True(NetTestKit.PumpUntil(() => client.WriteMessageCount == 0));

        Assert.Equal(payloads, Enumerable.Range(0, 4).Select(_ => peer.ReadFrame()));
    }

    [Fact]
    public void AnEmptyPayloadIsFourZeroBytesOnTheWire()
    {
        var (client, peer) = Connected(startReceive: false);
        client.SendMsg([]);
        // An empty message is still a frame: the length prefix is zero and no payload follows.
        Assert.Equal(new byte[4], peer.Read(4));
    }

    [Fact]
    public void DisconnectWaitsForTheGroupInFlightThenSendsTheQueueWithoutInterleaving()
    {
        var (client, peer) = Connected(startReceive: false);
        const int size = 6 * 1024 * 1024;
        // Each message is filled with its own byte, 0x10 to 0x15, so the received stream shows
        // both the order of the frames and any mixing. The 6 MiB size makes it likely that the
        // first is still being sent when Disconnect is called.
        var payloads = Enumerable.Range(0, 6).Select(i => Filled(size, (byte)(0x10 + i))).ToArray();
        foreach (var payload in payloads)
            client.SendMsg(payload);
        var disconnects = 0;
        client.DisconnectEvent += () => disconnects++;
        client.DisconnectDrainTimeout = NetTestKit.Deadline;
        byte[] bytes = [];
        // The peer has to read while Disconnect occupies this thread, because a large send cannot
        // finish until the other end drains it. The result is used only after the join.
        var reader = new Thread(() => bytes = peer.ReadToEnd());
        reader.Start();

        client.Disconnect();
        Assert.True(reader.Join(NetTestKit.Deadline * 3), "the peer did not see the end of the stream");
        NetTestKit.PumpFor(50);

        Assert.Equal(payloads.Select(p => p[0]), CutFillFrames(bytes, out var rest));
        // No leftover bytes means that the last frame, too, was sent whole before the connection
        // closed.
        Assert.Equal(0, rest);
        Assert.Equal(1, disconnects);
    }

    [Fact]
    public void DisconnectGivesUpOnTheQueueWhenTheGroupInFlightDoesNotFinishInTime()
    {
        var (client, peer) = Connected(startReceive: false);
        const int size = 32 * 1024 * 1024;
        // Nobody reads at the peer until Disconnect has returned, so this 32 MiB send stalls and
        // outlasts the 100 ms drain limit, with the second message still queued.
        client.SendMsg(Filled(size, 0x21));
        client.SendMsg(Filled(1000, 0x22));
        client.DisconnectDrainTimeout = 100;

        client.Disconnect();
        var bytes = peer.ReadToEnd();

        Assert.Single(ErrorsContaining("[NetClient] Disconnect, the message group being sent did not finish within 100 ms; 1 queued messages are not sent"));
        // What arrived is a prefix of the first frame only: nothing of the second interleaved.
        Assert.True(bytes.Length < 4 + size);
        Assert.DoesNotContain((byte)0x22, bytes.Skip(4));
    }

    [Fact]
    public void SetReadLengthDuringAnOutstandingReceiveTakesEffectAtTheNextReceive()
    {
        var (client, peer) = Connected();
        var got = new List<byte[]>();
        client.ReceiveEvent += (message, length) => got.Add(message.AsSpan(0, length).ToArray());
        var payloads = new[] { NetTestKit.Payload(1, 100), NetTestKit.Payload(2, 5000, 2), NetTestKit.Payload(3, 700, 3) };
        var stream = NetTestKit.Frames(payloads);

        client.SetReadLength(512);
        // StartReceive already has a receive outstanding with the old length, so the new value
        // must not show yet.
        Assert.Equal(65536, client.ReadLength);
        // These 50 bytes complete that old receive in the middle of the first frame, which is 106
        // bytes long. The next receive uses 512, so the remaining 5,768 bytes need at least 12
        // receives, and the frames must survive the change.
        peer.Write(stream[..50]);
        Assert.True(NetTestKit.PumpUntil(() => client.ReadLength == 512));
        peer.Write(stream[50..]);
        Assert.True(NetTestKit.PumpUntil(() => got.Count == 3));

        Assert.Equal(payloads, got);
    }

    [Fact]
    public void ThePeerClosingRaisesDisconnectOnce()
    {
        var (client, peer) = Connected();
        var disconnects = 0;
        client.ListenDisconnect(() => disconnects++);

        peer.Socket.Shutdown(System.Net.Sockets.SocketShutdown.Both);
        Assert.True(NetTestKit.PumpUntil(() => disconnects > 0));
        NetTestKit.PumpFor(50);

        Assert.Equal(1, disconnects);
    }

    [Fact]
    public void AHugeFrameLengthFromThePeerDisconnectsWithTheLogLine()
    {
        var (client, peer) = Connected();
        var disconnects = 0;
        client.DisconnectEvent += () => disconnects++;
        var header = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(header, 0x7FFFFFFF);

        peer.Write(header);
        // The bytes after the header look like the start of the announced payload; the client must
        // refuse on the length alone instead of waiting for the remainder.
        peer.Write(new byte[100_000]);
        Assert.True(NetTestKit.PumpUntil(() => disconnects > 0));

        Assert.Single(ErrorsContaining("frame length 2147483647 is over the limit of 16777216 bytes"));
        Assert.Empty(peer.ReadToEnd());
    }

    [Fact]
    public void HandlesReturnedByTheListenersRemoveThem()
    {
        var (client, peer) = Connected();
        var got = 0;
        var lost = 0;
        var delivered = 0;
        // This handler stays registered and acts as the control: it proves that the second frame
        // was delivered, so got staying at 1 is due to the removal.
        client.ReceiveEvent += (_, _) => delivered++;
        var handle = client.ListenMessage((_, _) => got++);
        var lostHandle = client.ListenDisconnect(() => lost++);

        peer.Write(NetTestKit.Frame([1, 0]));
        Assert.True(NetTestKit.PumpUntil(() => delivered == 1));
        client.UnlistenMessage(handle);
        client.UnlistenDisconnect(lostHandle);
        peer.Write(NetTestKit.Frame([1, 0]));
        Assert.True(NetTestKit.PumpUntil(() => delivered == 2));
        client.Disconnect();

        Assert.Equal((1, 0), (got, lost));
    }

    [Fact]
    public void KeepAliveAndTimeOutsReachTheSocket()
    {
        var (client, _) = Connected(startReceive: false);

        client.SetKeepAlive(1, 5000, 1000);
        client.ReceiveTimeout = 1234;
        client.SendTimeout = 2345;

        // The option is read back from the live socket, not from the client, to show that the
        // setting got through.
        Assert.Equal(1, (int)client.CurrentSocket!.GetSocketOption(System.Net.Sockets.SocketOptionLevel.Socket, System.Net.Sockets.SocketOptionName.KeepAlive)!);
        Assert.Equal((1234, 2345), (client.ReceiveTimeout, client.SendTimeout));
        Assert.Empty(ErrorsContaining("[NetClient]"));
    }

    [Fact]
    public void TheWriteDumpAndTheBacklogWarningCountQueuedMessages()
    {
        var client = NewClient();
        client.sendMsgCountPerFrame = 2;
        var warnings = new List<int>();
        client.OnWriteCountWarningEvent = warnings.Add;

        // No connection: every message stays queued.
        for (var i = 0; i < 21; i++)
            client.SendMsg(NetTestKit.Payload((ushort)(i % 3 == 0 ? 7 : 8), 1, i));
        client.PrintWriteQueueDebugLog();

        // The warning comes once, with the count 20, and is not repeated for message 21.
        Assert.Equal(new[] { 20 }, warnings);
        var line = Assert.Single(ErrorsContaining("total write buffer:"));
        // Of the indices 0 to 20, seven are divisible by 3 and carry id 7; the other fourteen
        // carry id 8. The larger group is listed first.
        Assert.StartsWith("total write buffer:21\t[8] 14\t[7] 7\t", line);
    }

    private static byte[] Filled(int size, byte value)
    {
        var payload = new byte[size];
        payload.AsSpan().Fill(value);
        return payload;
    }

    // Cuts frames whose payload is one repeated byte; returns that byte per frame and the bytes left over.
    private static List<byte> CutFillFrames(byte[] bytes, out int rest)
    {
        var fills = new List<byte>();
        var at = 0;
        while (bytes.Length - at >= 4)
        {
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at));
            // An incomplete last frame is not consumed, so rest includes its prefix. For two
            // 3-byte payloads with the second cut after one byte, at stops at 7 of 12 bytes and
            // rest is 5.
            if (bytes.Length - at - 4 < length)
                break;
            var payload = bytes.AsSpan(at + 4, length);
            // Payloads must hold at least one byte, since the first is taken as the reference for
            // the others.
            Assert.True(payload.IndexOfAnyExcept(payload[0]) < 0, "a frame's bytes were mixed with another's");
            fills.Add(payload[0]);
            at += 4 + length;
        }
        rest = bytes.Length - at;
        return fills;
    }
}
