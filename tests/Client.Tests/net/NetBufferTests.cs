/*
 * Tests the receive-side storage without sockets or the scheduler. NetBuffer keeps its unread
 * bytes between readPos and writePos: Prepare makes room behind them, Submit moves writePos
 * forward and Consume moves readPos. ReadMessage stores whole messages in such a buffer and hands
 * them back in the order they were pushed.
 */
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Net;

public sealed class NetBufferTests
{
    // capacity, readPos, writePos, prepare length -> position returned, array length after, readPos after
    [Theory]
    [InlineData(16, 0, 4, 12, 4, 16, 0)]      // fits after the payload: nothing moves
    [InlineData(16, 8, 12, 6, 4, 16, 0)]      // does not fit after, fits from readPos: payload moves to the start
    [InlineData(16, 2, 14, 8, 12, 32, 0)]     // does not fit at all: doubles and copies
    [InlineData(16, 0, 16, 40, 16, 56, 0)]    // more than double needed: exactly length + payload
    [InlineData(0, 0, 0, 5, 0, 5, 0)]         // empty array
    public void PrepareMakesRoomAfterThePayload(int capacity, int readPos, int writePos, int length, int expectedAt, int expectedLength, int expectedReadPos)
    {
        var buffer = new NetBuffer(capacity) { readPos = readPos, writePos = writePos };
        // Each byte holds its own index, so the last loop can tell whether the payload was moved
        // intact. With readPos 2 and growth, values 2 to 13 must end up at 0 to 11.
        for (var i = readPos; i < writePos; i++)
            buffer.buffer[i] = (byte)i;

        var at = buffer.Prepare(length);

        Assert.Equal(expectedAt, at);
        Assert.Equal(expectedLength, buffer.buffer.Length);
        Assert.Equal(expectedReadPos, buffer.readPos);
        Assert.Equal(writePos - readPos, buffer.Payload);
        Assert.True(buffer.buffer.Length - at >= length);
        for (var i = 0; i < writePos - readPos; i++)
            Assert.Equal((byte)(readPos + i), buffer.buffer[buffer.readPos + i]);
    }

    [Fact]
    public void SubmitClampsAtTheArrayEndAndConsumeResetsWhenEmpty()
    {
        var buffer = new NetBuffer(8);
        Assert.True(buffer.Submit(6));
        // Only 2 of the 8 bytes are left, so writePos stops at 8 and the result is false.
        Assert.False(buffer.Submit(6));
        Assert.Equal(8, buffer.writePos);

        buffer.Consume(3);
        Assert.Equal((3, 8), (buffer.readPos, buffer.writePos));
        // This takes the last 5 unread bytes; both positions return to 0, which makes the whole
        // array free again.
        buffer.Consume(5);
        Assert.Equal((0, 0), (buffer.readPos, buffer.writePos));
    }

    [Fact]
    public void SubmitNearTheInt32LimitDoesNotWrap()
    {
        var buffer = new NetBuffer(8) { writePos = 4 };
        // In 32-bit arithmetic 4 + 2147483647 wraps to -2147483645, which a plain comparison with
        // the array length would accept.
        Assert.False(buffer.Submit(int.MaxValue));
        Assert.Equal(8, buffer.writePos);
    }

    [Fact]
    public void ReadMessageKeepsPayloadsInOrderAcrossGrowth()
    {
        var messages = new ReadMessage();
        var source = Enumerable.Range(0, 40_000).Select(i => (byte)i).ToArray();
        // The start offset moves by one each time, so neighbouring messages differ and a swap
        // would be noticed. Together they hold 150,000 bytes.
        for (var i = 0; i < 5; i++)
            messages.PushBuffer(source, i, 30_000);

        var into = new byte[30_000];
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(30_000, messages.PeekBufferLength());
            Assert.Equal(30_000, messages.PopBuffer(into));
            Assert.Equal(source[i..(i + 30_000)], into);
        }
        Assert.Equal(0, messages.MessageCount);
        Assert.Equal(0, messages.buffer.Payload);
    }
}
