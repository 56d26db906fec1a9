/*
 * Checks that the cjson, socket and mime modules load through require and that their basic calls
 * work. NewState opens the libraries before any script runs, and each test disposes the state it
 * gets.
 */
namespace Lua.Tests;

public sealed class LuaCModulesTests
{
    private static LuaState NewState()
    {
        var state = new LuaState();
        LuaCModules.OpenLuaSocket(state);
        LuaCModules.OpenCJson(state);
        return state;
    }

    [Theory]
    [InlineData("cjson", "encode")]
    [InlineData("cjson.safe", "decode")]
    [InlineData("socket.core", "gettime")]
    [InlineData("mime.core", "b64")]
    public void Modules_are_required_without_any_script_file(string module, string member)
    {
        using var state = NewState();
        // The type of the member is checked as well, so an empty table under the right name would
        // not pass.
        var results = state.DoString($"local m = require('{module}'); return type(m), type(m.{member})");
        Assert.Equal(["table", "function"], results);
        Assert.True(LuaConst.openLuaSocket);
    }

    [Fact]
    public void Cjson_encodes_and_decodes()
    {
        using var state = NewState();
        // Decodes an object holding a three-element array, so both the length and the last element
        // are 3.
        var results = state.DoString("local cjson = require('cjson'); local t = cjson.decode('{\"a\":[1,2,3]}'); return cjson.encode({1,2}), #t.a, t.a[3]");
        Assert.Equal(["[1,2]", 3.0, 3.0], results);
    }

    [Fact]
    public void Cjson_errors_are_script_errors_and_the_safe_variant_returns_them()
    {
        using var state = NewState();
        // An unquoted key is invalid JSON. The plain module raises an error, which surfaces as
        // LuaException, whereas the safe one returns nil followed by the message.
        var error = Assert.Throws<LuaException>(() => state.DoString("require('cjson').decode('{bad')"));
        Assert.Contains("Expected", error.Message);
        var results = state.DoString("return require('cjson.safe').decode('{bad')");
        Assert.Null(results[0]);
        Assert.Contains("Expected", Assert.IsType<string>(results[1]));
    }

    [Fact]
    public void Socket_and_mime_cores_work()
    {
        using var state = NewState();
        // The five bytes of "hello" encode to eight base64 characters, the last being padding.
        var results = state.DoString("local socket = require('socket.core'); local mime = require('mime.core'); return type(socket.gettime()), (mime.b64('hello')), type(socket.tcp)");
        Assert.Equal(["number", "aGVsbG8=", "function"], results);
    }
}
