/*
 * Serves one connection in a strict loop: read a length, read that many bytes, let Handle build
 * the replies, write them in order, then read again. Frames of a connection are therefore handled
 * one at a time, and its key and account need no lock. The online count and the player id counter
 * are shared by all sessions and change through Interlocked. End of stream, a bad frame, a
 * connection error or cancellation ends the loop, after which a logged-in session leaves the
 * online count.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace DemoServer;

/// <summary>
/// One client connection: cuts frames (uint32 little-endian length, then the payload), takes the key
/// frame (FF FF FF FF then 256 key bytes) and from then on removes the XOR from what it receives and
/// applies it to what it sends, answers the ids of <see cref="MessageIds"/> and logs what it receives.
/// A bad frame (no message id, an unknown id, a body that is not what its id needs) is logged and closes the connection.
/// </summary>
internal sealed class Session
{
    private const int KeyLength = 256;

    /// <summary>Longest chat line accepted, in bytes.</summary>
    public const int MaxChatBytes = 256;

    /// <summary>Longest account name accepted, in bytes.</summary>
    public const int MaxNameBytes = 64;

    private const int MaxPingBody = 64;
    private const string WorldName = "Greenvale";

    /// <summary>
    /// Throws on malformed bytes, which TryText turns into a refusal; Encoding.UTF8 would silently
    /// put replacement characters in their place.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    /// <summary>
    /// Sessions with a login, not open connections: raised at a session's first good login and
    /// lowered once when RunAsync ends.
    /// </summary>
    private static int online;

    private readonly int id;
    private readonly TcpClient client;
    private readonly int maxFrameLength;
    private readonly Action<string> log;
    /// <summary>
    /// Null until a key frame arrives, and traffic is plain until then; a later key frame replaces
    /// it.
    /// </summary>
    private byte[]? key;
    private string? account;
    /// <summary>
    /// Incremented before use, so the first player gets 10001.
    /// </summary>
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
                // Checked before the buffer is allocated, so a header claiming up to 4294967295
                // bytes cannot cause an allocation beyond the limit.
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
                if (!Handle(payload, out var replies))
                    break;
                foreach (var reply in replies)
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
        if (account is not null)
            Interlocked.Decrement(ref online);
        log($"#{id} disconnected");
    }

    /// <summary>Answers one payload; false for a bad frame, after which the connection closes.</summary>
    private bool Handle(byte[] payload, out List<byte[]> replies)
    {
        replies = [];
        // Tested on the bytes as received, before any XOR, so a key frame has to arrive unkeyed
        // even when a key is already set.
        if (IsKeyFrame(payload))
        {
            key = payload[4..];
            var has255 = Array.IndexOf(key, (byte)255) >= 0;
            // The key itself is never written to the log.
            log($"#{id} key frame received ({KeyLength} key bytes){(has255 ? "; warning: a key byte is 255" : "")}");
            return true;
        }
        // Works in place, so everything below, the echoed payload included, sees plain bytes;
        // WriteFrameAsync applies the key again on the way out.
        if (key is not null)
            Xor(payload, key);
        if (payload.Length < 2)
            return Bad($"a payload of {payload.Length} bytes has no message id");
        var messageId = BinaryPrimitives.ReadUInt16LittleEndian(payload);
        var body = payload.AsSpan(2);
        log($"#{id} received id {messageId} ({payload.Length} bytes{(key is null ? "" : ", keyed")})");
        switch (messageId)
        {
            case MessageIds.Echo:
                replies.Add(payload);
                return true;
            case MessageIds.LoginRequest:
                if (body.Length > MaxNameBytes || !TryText(body, out var name))
                    return Bad($"a login name must be UTF-8 of at most {MaxNameBytes} bytes");
                // LoginReply has to run before the account check and WorldState, because it sets
                // the account and raises the online count that WorldState reports.
                replies.Add(LoginReply(name));
                if (account is not null)
                    replies.Add(WorldState());
                return true;
            case MessageIds.Ping:
                if (body.Length > MaxPingBody)
                    return Bad($"a ping body of {body.Length} bytes is over {MaxPingBody}");
                replies.Add(Pong(body));
                return true;
            case MessageIds.Chat:
                if (account is null)
                    return Bad("chat before a login");
                if (body.Length > MaxChatBytes || !TryText(body, out var line))
                    return Bad($"a chat line must be UTF-8 of at most {MaxChatBytes} bytes");
                replies.Add(Message(MessageIds.ChatEcho, Encoding.UTF8.GetBytes($"{account}: {line}")));
                return true;
            default:
                return Bad($"message id {messageId} is not one this server knows");
        }
    }

    private bool Bad(string why)
    {
        log($"#{id} bad frame: {why}; closing");
        return false;
    }

    /// <summary>
    /// Empty input succeeds with an empty string, so an empty login name gets a refusal from
    /// LoginReply instead of closing the connection.
    /// </summary>
    private static bool TryText(ReadOnlySpan<byte> bytes, out string text)
    {
        try
        {
            text = StrictUtf8.GetString(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            text = string.Empty;
            return false;
        }
    }

    /// <summary>
    /// Layout: id at 0, result at 2, player id at 3, greeting from 7. The name "Ann" gives
    /// "welcome, Ann", 12 bytes, so the reply has 19. A name of only white space is refused with
    /// player id 0 and no greeting; an accepted name is kept untrimmed.
    /// </summary>
    private byte[] LoginReply(string name)
    {
        var ok = name.Trim().Length > 0;
        var greeting = ok ? Encoding.UTF8.GetBytes($"welcome, {name}") : [];
        var reply = new byte[2 + 1 + 4 + greeting.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(reply, MessageIds.LoginReply);
        reply[2] = ok ? (byte)0 : (byte)1;
        BinaryPrimitives.WriteUInt32LittleEndian(reply.AsSpan(3), ok ? (uint)Interlocked.Increment(ref nextPlayerId) : 0u);
        greeting.CopyTo(reply, 7);
        log($"#{id} login of '{name}': {(ok ? "ok" : "refused, empty name")}");
        // Must come before the account is set: a repeated login takes the new name and a new
        // player id but is not counted twice.
        if (ok && account is null)
            Interlocked.Increment(ref online);
        if (ok)
            account = name;
        return reply;
    }

    private static byte[] WorldState()
    {
        var name = Encoding.UTF8.GetBytes(WorldName);
        var body = new byte[2 + name.Length];
        // Clamped because the field is a uint16; a plain cast would wrap 65536 to 0.
        BinaryPrimitives.WriteUInt16LittleEndian(body, (ushort)Math.Clamp(Volatile.Read(ref online), 0, ushort.MaxValue));
        name.CopyTo(body, 2);
        return Message(MessageIds.WorldState, body);
    }

    private static byte[] Message(ushort messageId, ReadOnlySpan<byte> body)
    {
        var message = new byte[2 + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(message, messageId);
        body.CopyTo(message.AsSpan(2));
        return message;
    }

    /// <summary>
    /// A 3-byte ping body gives 11 bytes here and a 13-byte message once the id is in front.
    /// </summary>
    private static byte[] Pong(ReadOnlySpan<byte> body)
    {
        var payload = new byte[body.Length + 8];
        body.CopyTo(payload);
        BinaryPrimitives.WriteInt64LittleEndian(payload.AsSpan(body.Length), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        return Message(MessageIds.Pong, payload);
    }

    /// <summary>
    /// Only the payload is keyed; the length stays plain, as RunAsync reads it on the receiving
    /// side. The XOR runs on the frame's copy, leaving the caller's array unchanged.
    /// </summary>
    private async Task WriteFrameAsync(NetworkStream stream, byte[] payload, CancellationToken stop)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)payload.Length);
        payload.CopyTo(frame, 4);
        if (key is not null)
            Xor(frame.AsSpan(4), key);
        await stream.WriteAsync(frame, stop);
    }

    /// <summary>
    /// Four FF bytes read as -1, and the total must be exactly 260 bytes; any other length is
    /// treated as an ordinary message.
    /// </summary>
    private static bool IsKeyFrame(byte[] payload) =>
        payload.Length == 4 + KeyLength && BinaryPrimitives.ReadInt32LittleEndian(payload) == -1;

    /// <summary>
    /// XOR undoes itself, so one method serves both directions. The key position restarts at 0 with
    /// each payload, and byte 256 uses key[0] again.
    /// </summary>
    private static void Xor(Span<byte> data, byte[] key)
    {
        for (var i = 0; i < data.Length; i++)
            data[i] ^= key[i % key.Length];
    }

    /// <summary>
    /// A TCP read may return fewer bytes than asked, hence the loop. False means the stream ended
    /// first, even partway through the buffer. An empty buffer returns true without reading, so a
    /// zero-length frame still reaches Handle, which rejects it.
    /// </summary>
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
