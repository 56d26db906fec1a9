/*
 * Checks how NetClient hands received messages to its handlers: how many per scheduler update, in
 * which order, and what happens when a handler throws, is missing or is cleared. Most tests need
 * no socket: they feed bytes straight into TakeReceivedChunk, which queues complete messages, and
 * SRPScheduler.Instance.Update then delivers a share of the queue. ReadMessageCount shows what
 * still waits. The remaining tests cover the read length, the queue dump and allocations.
 */
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Net;

[Collection("Engine")]
public sealed class DeliveryTests : NetTestBase
{
    /// <summary>
    /// Builds frames of 6 bytes, a 4-byte length of 2 and a 2-byte little-endian id, and passes
    /// them in as one chunk. Message 257 becomes 02 00 00 00 01 01. The ids count up from 0, so
    /// handlers can check order.
    /// </summary>
    private static void Inject(NetClient client, int count)
    {
        var frames = new byte[count * 6];
        for (var i = 0; i < count; i++)
        {
            frames[i * 6] = 2;
            frames[i * 6 + 4] = (byte)i;
            frames[i * 6 + 5] = (byte)(i >> 8);
        }
        client.TakeReceivedChunk(frames);
    }

    /// <summary>
    /// The expected share is a fifth of what waits, at least 10 and at most 200: 49 gives 10, 55
    /// gives 11, and 1000 or more gives 200. With 3 waiting, all 3 are delivered.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(10, 10)]
    [InlineData(49, 10)]
    [InlineData(50, 10)]
    [InlineData(55, 11)]
    [InlineData(1000, 200)]
    [InlineData(2000, 200)]
    [InlineData(5000, 200)]
    public void OneUpdateDeliversWithinThePerFrameLimit(int waiting, int delivered)
    {
        var client = NewClient();
        var got = new List<int>();
        client.ReceiveEvent += (message, length) => got.Add(message[0] | message[1] << 8);
        int? warned = null;
        client.OnReadCountWarningEvent = remaining => warned = remaining;
        Inject(client, waiting);

        SRPScheduler.Instance.Update();

        Assert.Equal(Enumerable.Range(0, delivered), got);
        Assert.Equal(waiting - delivered, client.ReadMessageCount);
        // The warning starts above 2000 waiting messages: 2000 gives none, while 5000 warns with
        // the 4800 left after delivery.
        Assert.Equal(waiting > 2000 ? waiting - delivered : null, warned);
    }

    [Fact]
    public void ABacklogOverTenCeilingsWarnsWithWhatStillWaits()
    {
        var client = NewClient();
        var delivered = 0;
        client.ReceiveEvent += (_, _) => delivered++;
        var warnings = new List<int>();
        client.OnReadCountWarningEvent = warnings.Add;
        // 2001 is the first count above ten times the ceiling of 200. The warning carries the
        // number after delivery, 2001 - 200 = 1801.
        Inject(client, 2001);

        SRPScheduler.Instance.Update();

        Assert.Equal(200, delivered);
        Assert.Equal(new[] { 1801 }, warnings);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheRestOfTheUpdateIsStillDelivered()
    {
        var client = NewClient();
        var got = new List<int>();
        client.ReceiveEvent += (message, _) =>
        {
            if ((message[0] | message[1] << 8) % 256 == 1)
                throw new InvalidOperationException("handler broke");
            got.Add(message[0]);
        };
        // The warning callback throws too. It runs only in the first update, because 1801 messages
        // wait at the second, hence the single logged line below.
        client.OnReadCountWarningEvent = _ => throw new InvalidOperationException("warning broke");
        Inject(client, 2001);

        SRPScheduler.Instance.Update();
        SRPScheduler.Instance.Update();

        // Ids 1 and 257 throw: 200 per update, two of them lost.
        Assert.Equal(398, got.Count);
        Assert.Equal(2, ErrorsContaining("[NetClient] Process msg buffer exception:").Count(l => l.Contains("handler broke")));
        Assert.Single(ErrorsContaining("[NetClient] Process warning msg exception:"));
    }

    [Fact]
    public void BytesReceivedInAPassAreDeliveredFromTheNextPassAndWithoutHandlersAreDropped()
    {
        var client = NewClient();
        // With no handler attached, the messages are still taken off the queue and lost.
        Inject(client, 5);
        SRPScheduler.Instance.Update();
        Assert.Equal(0, client.ReadMessageCount);

        var got = 0;
        client.ReceiveEvent += (_, _) => got++;
        // The task runs inside the update, so its messages arrive during the pass and wait for the
        // next one.
        SRPScheduler.Instance.PostTask(() => Inject(client, 3));
        SRPScheduler.Instance.Update();
        Assert.Equal(0, got);
        SRPScheduler.Instance.Update();
        Assert.Equal(3, got);
    }

    [Fact]
    public void ClearStopsDeliveryAndRemovesHandlers()
    {
        var client = NewClient();
        var got = 0;
        client.ReceiveEvent += (_, _) => got++;
        // Adding 100 makes a disconnect event visible in the same counter, so 0 rules out both
        // kinds of call.
        client.DisconnectEvent += () => got += 100;
        Inject(client, 4);

        client.Clear();
        SRPScheduler.Instance.Update();

        Assert.Equal(0, got);
        // Clear leaves the queued messages in place; they are just no longer delivered.
        Assert.Equal(4, client.ReadMessageCount);
    }

    [Fact]
    public void ALongMessageGrowsTheDeliveryArray()
    {
        var client = NewClient();
        // The message is 100,002 bytes with its id, more than the default read length of 65536.
        var payload = NetTestKit.Payload(3, 100_000);
        byte[]? got = null;
        client.ReceiveEvent += (message, length) => got = message.AsSpan(0, length).ToArray();

        client.TakeReceivedChunk(NetTestKit.Frame(payload));
        SRPScheduler.Instance.Update();

        Assert.Equal(payload, got);
    }

    [Fact]
    public void SetReadLengthWhileIdleDropsBufferedBytes()
    {
        var client = NewClient();
        var frame = NetTestKit.Frame(NetTestKit.Payload(5, 20));
        // 10 of the frame's 26 bytes are buffered here. Had SetReadLength kept them, the second
        // chunk would complete the message and the count would be 1.
        client.TakeReceivedChunk(frame.AsSpan(0, 10));

        client.SetReadLength(1024);
        client.TakeReceivedChunk(frame.AsSpan(10));

        Assert.Equal(1024, client.ReadLength);
        Assert.Equal(0, client.ReadMessageCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(int.MaxValue)]
    public void SetReadLengthRefusesLengthsThatCannotWork(int length)
    {
        var client = NewClient();
        client.SetReadLength(length);

        // A refused length is logged and leaves the previous value in force.
        Assert.Equal(65536, client.ReadLength);
        Assert.Single(ErrorsContaining("[NetClient] SetReadLength, invalid length: " + length));
    }

    [Fact]
    public void TheReadDumpCountsWaitingMessagesPerIdMostFrequentFirst()
    {
        var client = NewClient();
        // Id 7 occurs three times, and a payload of the single byte 9 is counted under id 9.
        // Printing removes nothing, so all five still wait afterwards.
        client.TakeReceivedChunk(NetTestKit.Frames(
            NetTestKit.Payload(7, 3), NetTestKit.Payload(300, 0), NetTestKit.Payload(7, 1), NetTestKit.Payload(7, 0), [9]));

        client.PrintReadQueueDebugLog();

        var line = Assert.Single(ErrorsContaining("total read buffer:"));
        Assert.StartsWith("total read buffer:5\t[7] 3\t", line);
        Assert.Contains("[300] 1\t", line);
        Assert.Contains("[9] 1\t", line);
        Assert.Equal(5, client.ReadMessageCount);
    }

    [Fact]
    public void SteadyStateDeliveryAllocatesNothing()
    {
        var client = NewClient();
        var sum = 0;
        client.ListenMessage((message, len) => sum += message.Span.Length + len);
        var frames = NetTestKit.Frames(Enumerable.Range(0, 50).Select(i => NetTestKit.Payload(1, 60, i)).ToArray());
        // This first round lets the buffers reach their working size, so that the measured rounds
        // can be held to exactly zero bytes.
        client.TakeReceivedChunk(frames);
        NetTestKit.PumpFor(0);
        while (client.ReadMessageCount > 0)
            SRPScheduler.Instance.Update();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 20; round++)
        {
            client.TakeReceivedChunk(frames);
            while (client.ReadMessageCount > 0)
                SRPScheduler.Instance.Update();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(sum > 0);
    }
}
