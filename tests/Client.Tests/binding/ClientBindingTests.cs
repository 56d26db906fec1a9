/*
 * Checks the script binding of the game-server connection and of a delegate type, without opening
 * a connection. Lua functions are turned into C# delegates, which the tests then call from the
 * script or from C# to see that arguments cross over intact. The class needs no host and is
 * outside the Engine collection, so xUnit may run it alongside the engine tests.
 */
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Binding;

/// <summary>Client classes in the binding list: the game-server connection with its script listeners.</summary>
public sealed class ClientBindingTests : IDisposable
{
    private readonly ScriptState s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void A_message_listener_gets_the_payload_as_a_string_of_its_length()
    {
        // The handle is the client's own receive delegate; calling it stands in for a delivered message.
        var results = s.Run("""
            local client = Tev.Rendering.SRP.Modules.NetClient.New()
            local got, length
            local handle = client:ListenMessage(function(message, len) got, length = message, len end)
            handle("a\0b\255", 4)
            client:UnlistenMessage(handle)
            return type(got), #got, length, got == "a\0b\255"
            """);
        // The payload is four bytes: a, zero, b and 255. A length of 4 and the equality show that
        // the zero does not end the string and that 255 is not altered by a text encoding.
        Assert.Equal(new object?[] { "string", 4.0, 4.0, true }, results);
    }

    [Fact]
    public void Script_visible_members_of_the_connection_are_bound()
    {
        var client = new NetClient();
        s.State["client"] = client;
        var results = s.Run("""
            client.sendMsgCountPerFrame = 9
            return client.sendMsgCountPerFrame, client.ReadMessageCount, Tev.Rendering.SRP.Modules.NetClient.UseConnectTimeout()
            """);
        // Reading the field from C# shows that the script wrote to the object itself and not to a
        // copy.
        Assert.Equal(9, client.sendMsgCountPerFrame);
        Assert.Equal(new object?[] { 9.0, 0.0, true }, results);
        // Members outside the script-visible list stay hidden.
        var error = Assert.Throws<Lua.LuaException>(() => s.Run("local state = client.SocketState"));
        Assert.Contains("field or property 'SocketState' does not exist in Tev.Rendering.SRP.Modules.NetClient", error.Message);
    }

    [Fact]
    public void Delegate_types_named_by_the_client_are_made_from_script_functions()
    {
        // Calling the delegate type with a Lua function makes the delegate; it is stored in a
        // global so that C# can fetch and call it.
        s.Run("clicked = nil click = Vorlune.ClickSound.ClickDelegate(function(bundle, asset) clicked = bundle .. '/' .. asset end)");
        var click = (Vorlune.ClickSound.ClickDelegate)s.State["click"]!;
        click("ui", "tap");
        Assert.Equal("ui/tap", s.State["clicked"]);
    }
}
