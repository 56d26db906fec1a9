/*
 * Checks the print functions that LuaLog adds to a state, by running a script call and looking for
 * the expected text and level in the captured engine log. The constructor opens the library on a
 * new state for each test case. Other tests cover failures along the way, from a log handler, a
 * __tostring or a finaliser, which must become script errors or log entries and leave the state
 * usable.
 */
using Engine;

namespace Lua.Tests;

/// <summary>
/// Tests in one xunit collection do not run in parallel. The log event is static, so messages from
/// another test could otherwise appear among the captured entries.
/// </summary>
[Collection("EngineLog")]
public sealed class LuaLogTests : IDisposable
{
    private readonly EngineLogCapture log = new();
    private readonly LuaState state = new();

    public LuaLogTests() => LuaLog.OpenLibs(state);

    public void Dispose()
    {
        state.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Arguments are joined by four spaces, and nil keeps its place even at the end. Tables are
    /// written out four deep and the fifth becomes {...}, even when it is empty. A table used as a
    /// key counts towards the same depth: inside the outer table, the fourth level of the key is
    /// already the fifth. Numbers keep 14 significant digits, so 2^53 prints rounded. A __tostring
    /// takes precedence over the contents, also for a nested value, and a metatable without one
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData("print_log('a', 1, nil, true)", "a    1    nil    true")]
    [InlineData("print_log()", "")]
    [InlineData("print_log(1.5, -0.25, 1e100, 2^53)", "1.5    -0.25    1e+100    9.007199254741e+15")]
    [InlineData("print_log('中文', false)", "中文    false")]
    [InlineData("print_log({})", "{}")]
    [InlineData("print_log({1, 2})", "{1 = 1, 2 = 2}")]
    [InlineData("print_log({x = 'y'})", "{x = y}")]
    [InlineData("print_log({{{{{}}}}})", "{1 = {1 = {1 = {1 = {...}}}}}")]
    [InlineData("print_log({{{{{{}}}}}})", "{1 = {1 = {1 = {1 = {...}}}}}")]
    [InlineData("print_log({[{}] = 1})", "{{} = 1}")]
    [InlineData("print_log({[{{{{}}}}] = 1})", "{{1 = {1 = {1 = {...}}}} = 1}")]
    [InlineData("print_log('id', 5LL, nil)", "id    5LL    nil")]
    [InlineData("print_log(-2LL, 3ULL)", "-2LL    3ULL")]
    [InlineData("print_log(setmetatable({hp = 3}, {__tostring = function(t) return 'Role(' .. t.hp .. ')' end}))", "Role(3)")]
    [InlineData("print_log({role = setmetatable({}, {__tostring = function() return 'Role' end})})", "{role = Role}")]
    [InlineData("local p = newproxy(true); getmetatable(p).__tostring = function() return 'proxy' end; print_log(p)", "proxy")]
    [InlineData("print_log(setmetatable({1}, {__index = {}}))", "{1 = 1}")]
    public void Print_log_formats_its_arguments(string call, string expected)
    {
        state.DoString(call);
        Assert.Contains((expected, LogType.Log), log.Entries);
    }

    [Theory]
    [InlineData("function() end", "function")]
    [InlineData("newproxy()", "userdata")]
    [InlineData("coroutine.create(function() end)", "thread")]
    public void Values_with_an_address_print_their_type_and_upper_case_address(string value, string type)
    {
        // The local v keeps the value alive, so both texts show the same address. The outer
        // parentheses cut match down to one result.
        var results = state.DoString($"local v = {value}; print_log(v); return (tostring(v):match('0x(%x+)'))");
        // Parsing the digits and formatting them again removes leading zeros and gives the upper
        // case that print_log is expected to use.
        var address = Convert.ToInt64(Assert.IsType<string>(results[0]), 16);
        Assert.Contains(($"{type}:0x{address:X}", LogType.Log), log.Entries);
    }

    [Theory]
    [InlineData("print_log", LogType.Log)]
    [InlineData("c_print", LogType.Log)]
    [InlineData("print_warning", LogType.Warning)]
    [InlineData("print_error", LogType.Error)]
    public void Each_print_function_logs_at_its_level(string function, LogType type)
    {
        state.DoString($"{function}('level test', 2)");
        Assert.Contains(("level test    2", type), log.Entries);
        // Zero values must come back, not one nil, which select('#') would count as 1.
        Assert.Equal(0.0, state.DoString($"return select('#', {function}('x'))")[0]);
    }

    [Fact]
    public void A_failure_while_logging_is_a_script_error()
    {
        Debug.LogHandler failing = (message, _, _) =>
        {
            // Only this one message makes the handler throw, so other log output passes
            // undisturbed.
            if (message == "explode")
                throw new InvalidOperationException("handler failed");
        };
        Debug.logMessageReceived += failing;
        try
        {
            var results = state.DoString("return pcall(function() print_log('explode') end)", "=test");
            Assert.Equal([false, "test:1: handler failed"], results);
        }
        finally
        {
            // The event outlives the test, so a handler left on it would also be called for
            // messages logged by later tests.
            Debug.logMessageReceived -= failing;
        }
    }

    [Fact]
    public void A_failing_tostring_is_a_script_error()
    {
        // Level 0 keeps Lua from adding a position to the text. Here print_log is itself the
        // function under pcall, so the error comes out of the C# callback with no Lua function
        // between.
        var results = state.DoString("return pcall(print_log, setmetatable({}, {__tostring = function() error('no text', 0) end}))");
        Assert.Equal(false, results[0]);
        Assert.Contains("no text", (string)results[1]!);
        Assert.Equal(2.0, state.DoString("print_log('after'); return 2")[0]);
    }

    [Fact]
    public void A_failing_script_finaliser_is_logged_as_an_error()
    {
        state.DoString("""
            local ffi = require('ffi')
            ffi.gc(ffi.new('int[1]'), function() error('ffi finaliser fails') end)
            local p = newproxy(true)
            getmetatable(p).__gc = function() error('proxy finaliser fails') end
            p = nil
            """);
        state.Gc(Native.LuaNative.LUA_GCCOLLECT);
        state.Gc(Native.LuaNative.LUA_GCCOLLECT);
        var errors = log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message).ToList();
        // Both texts must be found, which shows that one failing finaliser does not keep the other
        // from running.
        Assert.Contains(errors, m => m.StartsWith("[LuaState] error in a finaliser: ", StringComparison.Ordinal) && m.Contains("ffi finaliser fails"));
        Assert.Contains(errors, m => m.Contains("proxy finaliser fails"));
    }
}
