/*
 * Checks the XOR keying of NetClient payloads: announcing the key, applying it in both directions,
 * switching it off and replacing it. TrySendEncryptKeyToServer has to run first, since it creates
 * the key that later sends and receives use. Some tests compare real traffic through a peer, while
 * others work on a client without a connection and read the key from the static
 * NetClientExtensions.CurrentKey. Expected bytes come from Xored, a separate plain version of the
 * same operation.
 */
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Net;

[Collection("Engine")]
public sealed class ConnectionKeyTests : NetTestBase
{
    /// <summary>
    /// Works on a copy, so the payload stays usable for comparison. The key index wraps after 256
    /// bytes, and applying the same key twice restores the input.
    /// </summary>
    private static byte[] Xored(byte[] payload, byte[] key)
    {
        var copy = payload.ToArray();
        for (var i = 0; i < copy.Length; i++)
            copy[i] ^= key[i % 256];
        return copy;
    }

    [Fact]
    public void TheKeyFrameIsAnnouncedAndKeyedPayloadsAreXoredBothWays()
    {
        var (client, peer) = Connected();
        var got = new List<byte[]>();
        var recorded = new List<byte[]>();
        // The recorder is a static hook. It copies just the given length, because the array may be
        // longer than the message.
        NetClientExtensions.MessageRecorder = (message, length) => recorded.Add(message.AsSpan(0, length).ToArray());
        client.ListenMessage((message, _) => got.Add(message.ToArray()));

        client.SetIsNeedEncryptMsg(true);
        client.TrySendEncryptKeyToServer();
        // The frame is a 4-byte little-endian length, four 0xFF bytes and 256 key bytes. The
        // length bytes 04 01 00 00 stand for 260, which is 4 + 256, so 264 bytes are read in all.
        var keyFrame = peer.Read(264);

        Assert.Equal(new byte[] { 0x04, 0x01, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF }, keyFrame[..8]);
        var key = keyFrame[8..];
        Assert.DoesNotContain((byte)0xFF, key);

        var inbound = new[] { NetTestKit.Payload(3, 400, 5), NetTestKit.Payload(4, 0), Array.Empty<byte>() };
        // The peer sends keyed payloads, and both the listener and the recorder must see the plain
        // ones, including an empty message.
        peer.Write(NetTestKit.Frames(inbound.Select(p => Xored(p, key)).ToArray()));
        Assert.True(NetTestKit.PumpUntil(() => got.Count == 3));
        Assert.Equal(inbound, got);
        Assert.Equal(inbound, recorded);

        var outbound = NetTestKit.Payload(9, 300, 6);
        // A copy is sent because the XOR works in place, and outbound is needed unchanged for the
        // expected value.
        client.TrySendEncryptMsg(outbound.ToArray());
        Assert.True(NetTestKit.PumpUntil(() => client.WriteMessageCount == 0));
        Assert.Equal(Xored(outbound, key), peer.ReadFrame());
    }

    [Fact]
    public void SwitchedOffNothingIsAnnouncedAndPayloadsGoPlain()
    {
        var (client, peer) = Connected();
        client.SetIsNeedEncryptMsg(true);
        client.TrySendEncryptKeyToServer();
        var key = peer.Read(264)[8..];
        client.SetIsNeedEncryptMsg(false);

        // This call must queue nothing: the next frame the peer reads has to be the payload, not a
        // key frame.
        client.TrySendEncryptKeyToServer();
        var payload = NetTestKit.Payload(2, 30);
        client.TrySendEncryptMsg(payload.ToArray());
        Assert.True(NetTestKit.PumpUntil(() => client.WriteMessageCount == 0));
        Assert.Equal(payload, peer.ReadFrame());

        // Switching on again resumes with the same key.
        client.SetIsNeedEncryptMsg(true);
        client.TrySendEncryptMsg(payload.ToArray());
        Assert.True(NetTestKit.PumpUntil(() => client.WriteMessageCount == 0));
        Assert.Equal(Xored(payload, key), peer.ReadFrame());
    }

    [Fact]
    public void KeyFramesRepeatTheKeyUntilItIsCleared()
    {
        var (client, peer) = Connected();
        client.SetIsNeedEncryptMsg(true);

        client.TrySendEncryptKeyToServer();
        client.TrySendEncryptKeyToServer();
        Assert.True(NetTestKit.PumpUntil(() => client.WriteMessageCount == 0));
        var first = peer.ReadFrame();
        var second = peer.ReadFrame();
        // After clearing, the next announcement draws a new key, so the third frame differs while
        // the first two are identical.
        client.ClearEncryptKey();
        client.TrySendEncryptKeyToServer();
        Assert.True(NetTestKit.PumpUntil(() => client.WriteMessageCount == 0));
        var third = peer.ReadFrame();

        Assert.Equal(first, second);
        Assert.NotEqual(first, third);
        Assert.Equal(260, third.Length);
    }

    [Fact]
    public void TheXorCoversThePayloadFromKeyByteZeroAndUndoesItself()
    {
        var client = NewClient();
        client.SetIsNeedEncryptMsg(true);
        // Without a connection this call still creates the key, which is what the test needs.
        client.TrySendEncryptKeyToServer();
        var key = NetClientExtensions.CurrentKey!;
        // The payload is a 2-byte id plus 298 bytes, 300 in all, so it runs past the key's end:
        // byte 256 uses key byte 0 and byte 299 uses key byte 43.
        var payload = NetTestKit.Payload(1, 298, 8);
        var data = payload.ToArray();

        client.EncryptMsg(data, data.Length);
        Assert.Equal(Xored(payload, key), data);
        Assert.Equal(payload[256] ^ key[0], data[256]);
        Assert.Equal(payload[299] ^ key[43], data[299]);

        client.DecryptMsg(data, data.Length);
        Assert.Equal(payload, data);

        // Only the first 10 bytes are changed. A length beyond the array is refused with an
        // exception.
        client.EncryptMsg(data, 10);
        Assert.Equal(payload.AsSpan(10), data.AsSpan(10));
        Assert.Throws<ArgumentOutOfRangeException>(() => client.EncryptMsg(data, data.Length + 1));
    }

    [Fact]
    public void KeyBytesAreUniformOverZeroTo254()
    {
        var client = NewClient();
        client.SetIsNeedEncryptMsg(true);
        var counts = new int[256];
        for (var k = 0; k < 400; k++)
        {
            // Without clearing, the same key would be counted 400 times instead of 400 keys being
            // drawn.
            client.ClearEncryptKey();
            client.TrySendEncryptKeyToServer();
            var key = NetClientExtensions.CurrentKey!;
            Assert.Equal(256, key.Length);
            foreach (var b in key)
                counts[b]++;
        }

        // The table has 256 slots so that a key byte of 255 would be counted here rather than
        // overrun the array.
        Assert.Equal(0, counts[255]);
        // 102,400 draws over 255 values: about 402 each, standard deviation about 20.
        Assert.All(counts[..255], c => Assert.InRange(c, 250, 560));
    }

    [Fact]
    public void TheKeyNeverReachesTheLog()
    {
        var client = NewClient();
        client.SetIsNeedEncryptMsg(true);
        client.TrySendEncryptKeyToServer();
        client.PrintWriteQueueDebugLog();
        var key = NetClientExtensions.CurrentKey!;
        // The first eight key bytes are searched for in two spellings, hex in either case and
        // comma-separated decimals.
        var hex = Convert.ToHexString(key.AsSpan(0, 8));

        Assert.All(console.Entries, e => Assert.DoesNotContain(hex, e.message, StringComparison.OrdinalIgnoreCase));
        Assert.All(console.Entries, e => Assert.DoesNotContain(string.Join(",", key.Take(8)), e.message));
    }
}
