/*
 * Checks that a Lua function registered as a message listener gets each payload byte for byte,
 * with message encryption switched on. The peer reads the key the client sends, XORs its payloads
 * with it and writes them as frames; the client undoes this and calls the Lua handler through
 * Adapt. The handler stores a text form of each message in the Lua table got, which the test polls
 * and then compares.
 */
using Lua;
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Net;

[Collection("Engine")]
public sealed class LuaListenerTests : NetTestBase
{
    // What the binding's delegate adapter does: the payload goes to the function as a Lua string of len bytes.
    private static NetClientExtensions.ReceiveMessageDelegate Adapt(LuaFunction function) => (message, len) =>
    {
        var L = function.State!.L;
        // The value returned here marks the call's place on the Lua stack; the arguments are
        // pushed after it, and PCall and EndPCall need the same value.
        var top = function.BeginPCall();
        LuaStack.PushUtf8(L, message.Span);
        LuaStack.Push(L, len);
        function.PCall(top, 0);
        function.EndPCall(top);
    };

    private static int GotCount(LuaState lua) => (int)(double)lua.DoString("return #got")[0]!;

    [Fact]
    public void ALuaHandlerReceivesEachPayloadAsAnExactByteString()
    {
        using var lua = new LuaState();
        // In the concatenation gsub yields only its first result, the hex text, and its match
        // count is dropped.
        lua.DoString("""
            got = {}
            function OnMessage(s, len)
                got[#got + 1] = string.format('%d:%d:', #s, len) .. s:gsub('.', function(c) return string.format('%02x', c:byte()) end)
            end
            """, "=test");
        using var handler = lua.GetFunction("OnMessage")!;
        var (client, peer) = Connected();
        client.SetIsNeedEncryptMsg(true);
        client.TrySendEncryptKeyToServer();
        // The key is the last 256 of these 264 bytes. It must be read before any keyed frame can
        // be built.
        var key = peer.Read(264)[8..];
        client.ListenMessage(Adapt(handler));
        var payloads = new[] { new byte[] { 7, 0, 0, 0, 255, 0, 1 }, [], NetTestKit.Payload(9, 3000) };

        // The key index restarts at 0 for each payload and wraps after 256 bytes, so the
        // 3,002-byte message uses key[0] again at byte 256.
        var keyed = payloads.Select(p => p.Select((b, i) => (byte)(b ^ key[i % 256])).ToArray()).ToArray();

        // The first two frames in one write, the third split over three writes.
        var stream = NetTestKit.Frames(keyed);
        var third = NetTestKit.Frame(keyed[2]);
        var cut = stream.Length - third.Length;
        peer.Write(stream[..cut]);
        Assert.True(NetTestKit.PumpUntil(() => GotCount(lua) == 2));
        peer.Write(stream[cut..(cut + 3)]);
        NetTestKit.PumpFor(20);
        peer.Write(stream[(cut + 3)..(cut + 1500)]);
        NetTestKit.PumpFor(20);
        peer.Write(stream[(cut + 1500)..]);
        Assert.True(NetTestKit.PumpUntil(() => GotCount(lua) == payloads.Length));
        NetTestKit.PumpFor(50);
        Assert.Equal(payloads.Length, GotCount(lua));

        for (var i = 0; i < payloads.Length; i++)
        {
            // The first payload, for example, gives 7:7:07000000ff0001 and the empty one 0:0: with
            // no hex.
            var expected = $"{payloads[i].Length}:{payloads[i].Length}:{Convert.ToHexString(payloads[i]).ToLowerInvariant()}";
            Assert.Equal(expected, lua.DoString($"return got[{i + 1}]")[0]);
        }
    }
}
