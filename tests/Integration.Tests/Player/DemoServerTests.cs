/*
 * Starts a fresh server process for each case and checks its replies byte by byte. Send and
 * Receive hold the frame layout: a 4-byte little-endian length, then a payload of a 2-byte message
 * id and the body. The bad-frame test builds its frames by hand, since Send cannot leave out the
 * id.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Integration.Tests.Player;

/// <summary>
/// The demo server the sample plays against, spoken to over raw TCP frames (no key frame: plain payloads). With the
/// window tests, as the other tests that start child processes here (see <see cref="PlayerFrontDoorTests"/>).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DemoServerTests
{
    /// <summary>
    /// Bounds each wait on the server, so a silent one fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task LoginIsAnsweredWithTheGreetingAndTheWorldStateAndChatIsEchoedWithTheName()
    {
        using var server = DemoServerProcess.Start();
        using var client = new TcpClient();
        // No retry is needed: Start returns only after the server has logged its port.
        await client.ConnectAsync("127.0.0.1", server.Port);
        var stream = client.GetStream();

        await Send(stream, 2, Encoding.UTF8.GetBytes("Ada"));
        // One login brings two frames, and they must be read in this order before the chat reply
        // can be.
        var (id, body) = await Receive(stream);
        Assert.Equal(3, id);
        Assert.Equal(0, body[0]);
        // The text starts after the status byte and four more bytes, which are not checked here.
        Assert.Equal("welcome, Ada", Encoding.UTF8.GetString(body.AsSpan(5)));
        (id, body) = await Receive(stream);
        Assert.Equal(8, id);
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(body));
        Assert.Equal("Greenvale", Encoding.UTF8.GetString(body.AsSpan(2)));

        await Send(stream, 6, Encoding.UTF8.GetBytes("hi there"));
        (id, body) = await Receive(stream);
        Assert.Equal(7, id);
        Assert.Equal("Ada: hi there", Encoding.UTF8.GetString(body));
    }

    [Theory]
    [InlineData("no message id", new byte[] { 1 })]
    [InlineData("unknown id", new byte[] { 99, 0 })]
    [InlineData("chat before a login", new byte[] { 6, 0, (byte)'h', (byte)'i' })]
    [InlineData("name not UTF-8", new byte[] { 2, 0, 0xFF, 0xFE })]
    public async Task ABadFrameIsLoggedAndClosesTheConnection(string what, byte[] payload)
    {
        using var server = DemoServerProcess.Start();
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", server.Port);
        var stream = client.GetStream();
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)payload.Length);
        payload.CopyTo(frame, 4);
        await stream.WriteAsync(frame);

        using var cancel = new CancellationTokenSource(ReadTimeout);
        // A read of 0 bytes means the other side closed the connection. A server that stays silent
        // ends in a cancellation after ten seconds.
        var read = await stream.ReadAsync(new byte[16], cancel.Token);
        Assert.True(read == 0, $"{what}: the server answered instead of closing");
        // The log arrives through the process's output pipe, apart from the socket, so it may lag
        // behind the close and is polled.
        var deadline = DateTime.UtcNow + ReadTimeout;
        while (!server.Log.Contains("bad frame", StringComparison.Ordinal) && DateTime.UtcNow < deadline)
            await Task.Delay(20);
        Assert.Contains("bad frame", server.Log);
    }

    private static async Task Send(NetworkStream stream, ushort id, byte[] body)
    {
        var frame = new byte[6 + body.Length];
        // The length counts id and body but not itself: "Ada" gives 5 in a frame of 9 bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)(2 + body.Length));
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), id);
        body.CopyTo(frame, 6);
        await stream.WriteAsync(frame);
    }

    private static async Task<(int Id, byte[] Body)> Receive(NetworkStream stream)
    {
        // One time limit covers both reads. ReadExactlyAsync is needed because TCP may deliver a
        // frame in pieces, and it throws if the stream ends early.
        using var cancel = new CancellationTokenSource(ReadTimeout);
        var header = new byte[4];
        await stream.ReadExactlyAsync(header, cancel.Token);
        var payload = new byte[BinaryPrimitives.ReadUInt32LittleEndian(header)];
        await stream.ReadExactlyAsync(payload, cancel.Token);
        return (BinaryPrimitives.ReadUInt16LittleEndian(payload), payload[2..]);
    }
}
