using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace DemoServer;

/// <summary>
/// One client connection: cuts frames (uint32 little-endian length, then the payload), takes the key
/// frame (FF FF FF FF then 256 key bytes) and from then on removes the XOR from what it receives and
/// applies it to what it sends, answers the ids of <see cref="MessageIds"/> and logs what it receives.
/// </summary>
internal sealed class Session
{
    private const int KeyLength = 256;

    private readonly int id;
    private readonly TcpClient client;
    private readonly int maxFrameLength;
    private readonly Action<string> log;
    private byte[]? key;
    private static int nextPlayerId = 10000;

    public Session(int id, TcpClient client, int maxFrameLength, Action<string> log)
    {
        this.id = id;
        this.client = client;
        this.maxFrameLength = maxFrameLength;
        this.log = log;
    }

    public async Task RunAsync(CancellationToken stop)
    {
        using var _ = client;
        var stream = client.GetStream();
        var header = new byte[4];
        try
        {
            while (true)
            {
                if (!await ReadExactlyOrEndAsync(stream, header, stop))
                    break;
                var length = BinaryPrimitives.ReadUInt32LittleEndian(header);
                if (length > (uint)maxFrameLength)
                {
                    log($"#{id} frame length {length} is over the limit of {maxFrameLength}; closing");
                    break;
                }
                var payload = new byte[length];
                if (!await ReadExactlyOrEndAsync(stream, payload, stop))
                {
                    log($"#{id} connection ended inside a frame");
                    break;
                }
                var reply = Handle(payload);
                if (reply is not null)
                    await WriteFrameAsync(stream, reply, stop);
            }
        }
        catch (OperationCanceledException)
        {
            // Server stopping.
        }
        catch (IOException e)
        {
            log($"#{id} connection lost: {e.Message}");
        }
        catch (SocketException e)
        {
            log($"#{id} connection lost: {e.Message}");
        }
        log($"#{id} disconnected");
    }

    private byte[]? Handle(byte[] payload)
    {
        if (IsKeyFrame(payload))
        {
            key = payload[4..];
            var has255 = Array.IndexOf(key, (byte)255) >= 0;
            // The key itself is never written to the log.
            log($"#{id} key frame received ({KeyLength} key bytes){(has255 ? "; warning: a key byte is 255" : "")}");
            return null;
        }
        if (key is not null)
            Xor(payload, key);
        if (payload.Length < 2)
        {
            log($"#{id} received a payload of {payload.Length} bytes without a message id; ignored");
            return null;
        }
        var messageId = BinaryPrimitives.ReadUInt16LittleEndian(payload);
        log($"#{id} received id {messageId} ({payload.Length} bytes{(key is null ? "" : ", keyed")})");
        return messageId switch
        {
            MessageIds.Echo => payload,
            MessageIds.LoginRequest => LoginReply(Encoding.UTF8.GetString(payload, 2, payload.Length - 2)),
            MessageIds.Ping => Pong(payload.AsSpan(2, Math.Min(64, payload.Length - 2))),
            _ => Unknown(messageId),
        };
    }

    private byte[]? Unknown(ushort messageId)
    {
        log($"#{id} message id {messageId} has no answer here");
        return null;
    }

    private byte[] LoginReply(string account)
    {
        var ok = account.Trim().Length > 0;
        var greeting = ok ? Encoding.UTF8.GetBytes($"welcome, {account}") : [];
        var reply = new byte[2 + 1 + 4 + greeting.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(reply, MessageIds.LoginReply);
        reply[2] = ok ? (byte)0 : (byte)1;
        BinaryPrimitives.WriteUInt32LittleEndian(reply.AsSpan(3), ok ? (uint)Interlocked.Increment(ref nextPlayerId) : 0u);
        greeting.CopyTo(reply, 7);
        log($"#{id} login of '{account}': {(ok ? "ok" : "refused, empty name")}");
        return reply;
    }

    private static byte[] Pong(ReadOnlySpan<byte> body)
    {
        var reply = new byte[2 + body.Length + 8];
        BinaryPrimitives.WriteUInt16LittleEndian(reply, MessageIds.Pong);
        body.CopyTo(reply.AsSpan(2));
        BinaryPrimitives.WriteInt64LittleEndian(reply.AsSpan(2 + body.Length), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        return reply;
    }

    private async Task WriteFrameAsync(NetworkStream stream, byte[] payload, CancellationToken stop)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)payload.Length);
        payload.CopyTo(frame, 4);
        if (key is not null)
            Xor(frame.AsSpan(4), key);
        await stream.WriteAsync(frame, stop);
    }

    private static bool IsKeyFrame(byte[] payload) =>
        payload.Length == 4 + KeyLength && BinaryPrimitives.ReadInt32LittleEndian(payload) == -1;

    private static void Xor(Span<byte> data, byte[] key)
    {
        for (var i = 0; i < data.Length; i++)
            data[i] ^= key[i % key.Length];
    }

    private static async Task<bool> ReadExactlyOrEndAsync(NetworkStream stream, byte[] buffer, CancellationToken stop)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(read), stop);
            if (n == 0)
                return false;
            read += n;
        }
        return true;
    }
}
