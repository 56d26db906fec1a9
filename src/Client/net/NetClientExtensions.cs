using System.Security.Cryptography;

namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// Script-facing additions to <see cref="NetClient"/>, shown to scripts as methods of the client: message
/// and disconnect listeners with removal handles, the process-wide payload XOR with its 256-byte connection
/// key and key frame, and the replay hook. The class-wide state is shared by every client and has no lock:
/// main thread only.
/// </summary>
public static class NetClientExtensions
{
    /// <summary>The scripts' message callback: <paramref name="message"/> holds the payload, seen by scripts as a Lua string of <paramref name="len"/> bytes.</summary>
    public delegate void ReceiveMessageDelegate(LuaByteBuffer message, int len);

    /// <summary>Sees every message a listener delivers, after the XOR is removed (the replay recorder).</summary>
    public delegate void MessageRecorderDelegate(byte[] message, int length);

    public static readonly int ECNRYPT_KEY_LEN = 256;

    private const int KeyFrameMarker = -1;

    private static bool isNeedEncryptMg;
    private static byte[]? encryptKey;

    /// <summary>Called with each decoded message before the script callback; null when nothing records.</summary>
    public static MessageRecorderDelegate? MessageRecorder { get; set; }

    /// <summary>Whether the payload XOR is switched on.</summary>
    public static bool IsNeedEncryptMsg => isNeedEncryptMg;

    /// <summary>Whether a connection key exists.</summary>
    public static bool HasEncryptKey => encryptKey is not null;

    /// <summary>
    /// Adds a handler to <see cref="NetClient.ReceiveEvent"/> that removes the XOR (while switched on with a
    /// key), records the message and calls <paramref name="receiveDelegate"/>; returns that handler as the
    /// removal handle. With the key active a client has one listener: the XOR works in place on the
    /// delivery array shared by all handlers.
    /// </summary>
    public static NetClient.ReceiveDelegate ListenMessage(this NetClient client, ReceiveMessageDelegate receiveDelegate)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(receiveDelegate);
        NetClient.ReceiveDelegate handler = (message, length) =>
        {
            if (isNeedEncryptMg)
                TryDecryptMsg(client, message, length);
            var payload = LuaByteBuffer.View(message, length);
            MessageRecorder?.Invoke(message, length);
            receiveDelegate(payload, length);
        };
        client.ReceiveEvent += handler;
        return handler;
    }

    public static void UnlistenMessage(this NetClient client, NetClient.ReceiveDelegate handle)
    {
        ArgumentNullException.ThrowIfNull(client);
        client.ReceiveEvent -= handle;
    }

    /// <summary>Adds <paramref name="handler"/> to <see cref="NetClient.DisconnectEvent"/> and returns it as the handle.</summary>
    public static NetClient.DisconnectDelegate ListenDisconnect(this NetClient client, NetClient.DisconnectDelegate handler)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(handler);
        client.DisconnectEvent += handler;
        return handler;
    }

    public static void UnlistenDisconnect(this NetClient client, NetClient.DisconnectDelegate handle)
    {
        ArgumentNullException.ThrowIfNull(client);
        client.DisconnectEvent -= handle;
    }

    /// <summary>Switches the process-wide payload XOR; switching off keeps the key.</summary>
    public static void SetIsNeedEncryptMsg(this NetClient client, bool isNeed) => isNeedEncryptMg = isNeed;

    /// <summary>
    /// While switched on: makes the key when there is none and sends the key frame (FF FF FF FF, then the
    /// 256 key bytes) unencrypted, on every call. Switched off: nothing.
    /// </summary>
    public static void TrySendEncryptKeyToServer(this NetClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (!isNeedEncryptMg)
            return;
        encryptKey ??= NewKey();
        var frame = new byte[4 + encryptKey.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(frame, KeyFrameMarker);
        encryptKey.CopyTo(frame, 4);
        client.SendMsg(frame);
    }

    /// <summary>XORs <paramref name="data"/> in place while switched on with a key, then sends it.</summary>
    public static void TrySendEncryptMsg(this NetClient client, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (isNeedEncryptMg && encryptKey is not null && data is not null)
            Xor(data.AsSpan(), encryptKey);
        client.SendMsg(data!);
    }

    /// <summary>XORs the first <paramref name="dataLen"/> bytes in place with the key, switch or not; nothing without a key.</summary>
    public static void EncryptMsg(this NetClient client, byte[] data, int dataLen) => XorPrefix(data, dataLen);

    /// <summary>The same operation as <see cref="EncryptMsg"/>.</summary>
    public static void DecryptMsg(this NetClient client, byte[] data, int dataLen) => XorPrefix(data, dataLen);

    /// <summary>Removes the XOR in place when switched on, <paramref name="dataLen"/> is above 0 and a key exists.</summary>
    public static void TryDecryptMsg(NetClient client, byte[] data, int dataLen)
    {
        if (isNeedEncryptMg && dataLen > 0 && encryptKey is not null)
            Xor(data.AsSpan(0, dataLen), encryptKey);
    }

    /// <summary>Forgets the key; the next key frame sent while switched on carries a new one.</summary>
    public static void ClearEncryptKey(this NetClient client) => encryptKey = null;

    /// <summary>
    /// XORs <paramref name="data"/> with <paramref name="key"/> repeated from key byte 0: byte i with key
    /// byte i mod key length.
    /// </summary>
    public static void Xor(Span<byte> data, ReadOnlySpan<byte> key)
    {
        if (key.IsEmpty)
            return;
        while (data.Length >= key.Length)
        {
            XorBlock(data[..key.Length], key);
            data = data[key.Length..];
        }
        XorBlock(data, key[..data.Length]);
    }

    // One block at most a key long, vector-wide where it can be.
    private static void XorBlock(Span<byte> data, ReadOnlySpan<byte> key)
    {
        var i = 0;
        var width = System.Numerics.Vector<byte>.Count;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            for (; i + width <= data.Length; i += width)
            {
                var v = new System.Numerics.Vector<byte>(data[i..]) ^ new System.Numerics.Vector<byte>(key[i..]);
                v.CopyTo(data[i..]);
            }
        }
        for (; i < data.Length; i++)
            data[i] ^= key[i];
    }

    private static void XorPrefix(byte[] data, int dataLen)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(dataLen);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(dataLen, data.Length);
        if (encryptKey is not null)
            Xor(data.AsSpan(0, dataLen), encryptKey);
    }

    // Each byte uniform over 0..254 (peers treat 255 as never occurring), from the cryptographic generator.
    private static byte[] NewKey()
    {
        var key = new byte[ECNRYPT_KEY_LEN];
        for (var i = 0; i < key.Length; i++)
            key[i] = (byte)RandomNumberGenerator.GetInt32(255);
        return key;
    }

    /// <summary>The current key, for tests that play the server; null when there is none.</summary>
    internal static byte[]? CurrentKey => encryptKey;
}
