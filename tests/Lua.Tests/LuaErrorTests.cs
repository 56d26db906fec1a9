/*
 * Sends errors across the border between C# callbacks and Lua scripts in both directions and
 * checks what arrives on the other side. xunit builds a new instance for each test case, so each
 * case gets its own state, on which the constructor registers callbacks that the script chunks
 * reach by name. A test runs a chunk, then examines either the values the script's own pcall
 * returned or the LuaException that left DoString. Several tests finish by checking that the Lua
 * stack is empty and that another chunk still runs, since a wrong unwind would show there first.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Lua.Native.LuaNative;

namespace Lua.Tests;

/// <summary>C# exceptions raised under Lua, and Lua errors raised under C#, at several depths: the process lives on.</summary>
public sealed unsafe class LuaErrorTests : IDisposable
{
    private readonly LuaState state = new();

    public LuaErrorTests()
    {
        state.RegisterFunction("fail", L => throw new InvalidOperationException("boom from C#"));
        state.RegisterFunction("failFast", &FailFast);
        // callLua(f, ...) calls the Lua function f from C# in a protected call and returns its first result;
        // a script error there is a LuaException that callLua lets go, so it crosses back as a script error.
        state.RegisterFunction("callLua", L =>
        {
            // The using declaration gives the registry reference back on both ways out, including
            // when Call throws.
            using var function = (LuaFunction)LuaStack.ToObject(L, 1)!;
            // Slot 1 holds the function, so the rest are arguments: callLua(f, 'a', 'b') has a top
            // of 3 and gives two entries, read from slots 2 and 3.
            var args = new object?[lua_gettop(L) - 1];
            for (var i = 0; i < args.Length; i++)
                args[i] = LuaStack.ToObject(L, i + 2);
            var results = function.Call(args);
            // A function without results still gets a nil pushed, because the callback promises
            // one value below.
            LuaStack.PushObject(L, results.Length > 0 ? results[0] : null);
            return 1;
        });
    }

    public void Dispose() => state.Dispose();

    /// <summary>
    /// Lua calls this through a native function pointer, and a managed exception that leaves such a
    /// method ends the process. The whole body therefore sits inside the try. C# code cannot call
    /// it directly and can only take its address.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FailFast(nint L)
    {
        try
        {
            // lua_tonumber gives 0 for a missing or non-numeric argument, so such a call takes the
            // doubling path and returns 0.
            if (lua_tonumber(L, 1) < 0)
                throw new ArgumentOutOfRangeException("x", "negative input");
            lua_pushnumber(L, lua_tonumber(L, 1) * 2);
            return 1;
        }
        catch (Exception e)
        {
            // The exception is handed back through the return value, so this managed frame ends
            // normally before the script sees an error.
            return LuaError.Return(L, e);
        }
    }

    /// <summary>
    /// The chunks return what pcall or coroutine.resume gave them, so the first result is false and
    /// the second is the message. The fourth row nests three callLua calls, so one exception has to
    /// cross the border three times on its way out. The last row runs the callback on a coroutine,
    /// whose lua_State is not the main state.L.
    /// </summary>
    [Theory]
    [InlineData("return pcall(fail)", "boom from C#")]
    [InlineData("return pcall(failFast, -1)", "negative input")]
    [InlineData("return pcall(callLua, function() fail() end)", "boom from C#")]
    [InlineData("return pcall(callLua, function() return callLua(function() return callLua(fail) end) end)", "boom from C#")]
    [InlineData("return pcall(callLua, function() error('lua under C#') end)", "lua under C#")]
    [InlineData("return pcall(callLua, function() local t = nil; return t.x end)", "attempt to index")]
    [InlineData("local co = coroutine.create(function() fail() end); return coroutine.resume(co)", "boom from C#")]
    public void The_script_sees_an_error_and_the_state_goes_on(string chunk, string expected)
    {
        var results = state.DoString(chunk, "=test");
        Assert.Equal(false, results[0]);
        // The message must arrive as a plain string and not as an error object. Only a part is
        // compared, because a script position may stand before it.
        Assert.Contains(expected, Assert.IsType<string>(results[1]));
        Assert.Equal(0, lua_gettop(state.L));
        Assert.Equal(4.0, state.DoString("return failFast(2)")[0]);
    }

    [Fact]
    public void Fixed_arity_wrappers_raise_the_marker_at_the_calling_line()
    {
        // lua_rawset takes the value from the top and the key from below it, so the name has to be
        // pushed before the function. It pops both.
        lua_pushliteral(state.L, "fixedFail"u8);
        LuaStack.PushFixedFunction(state.L, &FailFast, 1);
        lua_rawset(state.L, LUA_GLOBALSINDEX);
        // fixedFail(3, 'dropped') gives 3 * 2 = 6, the extra argument being beyond the arity of 1.
        // The failing call sits inside a Lua function so that there is a script line to name, and
        // .NET itself appends the parameter name to the message.
        Assert.Equal([6.0, false, "test:1: negative input (Parameter 'x')"], state.DoString("local ok, e = pcall(function() fixedFail(-1) end) return fixedFail(3, 'dropped'), ok, e", "=test"));
        // An arity of 5 is refused with an exception, and the check after it shows that nothing
        // was left on the stack.
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaStack.PushFixedFunction(state.L, &FailFast, 5));
        Assert.Equal(0, lua_gettop(state.L));
    }

    /// <summary>
    /// Nils at both ends make the count strict: select('#') counts them, so losing the last nil
    /// would give 2 instead of 3, and padding an empty result with nil would give 1 instead of 0.
    /// </summary>
    [Fact]
    public void Wrapped_functions_keep_their_exact_result_count()
    {
        state.RegisterFunction("none", L => 0);
        state.RegisterFunction("three", L =>
        {
            lua_pushnil(L);
            lua_pushnumber(L, 2);
            lua_pushnil(L);
            return 3;
        });
        Assert.Equal([0.0, 3.0], state.DoString("return select('#', none()), select('#', three())"));
    }

    [Fact]
    public void The_error_points_at_the_script_line_that_called_CSharp()
    {
        // The call to fail is on the third line of the chunk, so the position must be that of the
        // Lua caller and not of the C# function or the enclosing pcall.
        var results = state.DoString("local ok, e = pcall(function()\n  local x = 1\n  fail()\nend)\nreturn e", "=test");
        Assert.Equal("test:3: boom from C#", results[0]);
    }

    /// <summary>
    /// Without a pcall in the chunk the error leaves DoString. The position is added to the message
    /// only, while the thrown exception stays reachable through InnerException with its own type.
    /// </summary>
    [Fact]
    public void An_unprotected_failure_reaches_CSharp_as_LuaException_with_the_original_exception_inside()
    {
        var error = Assert.Throws<LuaException>(() => state.DoString("fail()", "=test"));
        Assert.Equal("test:1: boom from C#", error.Message);
        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Contains("test:1", error.LuaTraceback);
    }

    /// <summary>
    /// The catch block ends the error inside the callback, so Lua sees an ordinary return of one
    /// string. The error leaves two C# callbacks, fail and callLua, before it is caught, yet the
    /// message carries just one position.
    /// </summary>
    [Fact]
    public void A_callback_that_catches_the_inner_script_error_returns_normally()
    {
        state.RegisterFunction("tryLua", L =>
        {
            using var function = (LuaFunction)LuaStack.ToObject(L, 1)!;
            try
            {
                function.Call();
                LuaStack.PushString(L, "no error");
            }
            catch (LuaException e)
            {
                LuaStack.PushString(L, "caught: " + e.Message);
            }
            return 1;
        });
        var results = state.DoString("return tryLua(function() callLua(fail) end)", "=test");
        Assert.Equal("caught: test:1: boom from C#", results[0]);
    }

    [Fact]
    public void Deep_recursion_across_the_boundary_ends_in_a_script_error()
    {
        // Lua -> C# -> Lua -> C# ... until Lua's C stack limit says no; every level unwinds through the markers.
        var error = Assert.Throws<LuaException>(() => state.DoString("local function down(n) return callLua(down, n + 1) end\ndown(1)", "=test"));
        Assert.Contains("stack overflow", error.Message, StringComparison.OrdinalIgnoreCase);
        // A level that forgot to restore its stack on the way out would leave values here.
        Assert.Equal(0, lua_gettop(state.L));
        Assert.Equal(6.0, state.DoString("return failFast(3)")[0]);
    }

    [Fact]
    public void Runaway_script_recursion_is_a_script_error()
    {
        // The addition keeps the call from being a tail call. A plain return f() would reuse the
        // frame and loop without end instead of overflowing.
        var error = Assert.Throws<LuaException>(() => state.DoString("local function f() return 1 + f() end\nf()", "=test"));
        Assert.Contains("stack overflow", error.Message);
    }

    /// <summary>
    /// Three error values need three ways to a message: a table is turned into its type and
    /// address, a table whose __tostring itself fails falls back to a fixed text, and a missing
    /// value reads as nil. The address differs between runs, so only its start is compared.
    /// </summary>
    [Fact]
    public void Error_objects_that_are_not_strings_still_give_a_message()
    {
        var table = Assert.Throws<LuaException>(() => state.DoString("error({})"));
        Assert.StartsWith("table: 0x", table.Message);
        var tostringFails = Assert.Throws<LuaException>(() => state.DoString("error(setmetatable({}, { __tostring = function() error('x') end }))"));
        Assert.Equal("(error object is a table value)", tostringFails.Message);
        var none = Assert.Throws<LuaException>(() => state.DoString("error()"));
        Assert.Equal("nil", none.Message);
    }

    [Fact]
    public void A_failing_script_finaliser_is_logged_not_propagated_into_CSharp()
    {
        // Unguarded, LuaJIT would raise the finaliser's error out of lua_gc below, straight through this frame.
        state.DoString("""
            local ffi = require('ffi')
            ffi.gc(ffi.new('int[1]'), function() error('ffi finaliser fails') end)
            local p = newproxy(true)
            getmetatable(p).__gc = function() error('proxy finaliser fails') end
            p = nil
            """);
        state.Gc(LUA_GCCOLLECT);
        state.Gc(LUA_GCCOLLECT);
        Assert.Equal(4.0, state.DoString("return failFast(2)")[0]);
    }

    /// <summary>
    /// The 42 stands for a caller's own value below the call. The three call forms must remove just
    /// what they pushed, so after three failures the top is still 1 and the value is untouched.
    /// </summary>
    [Fact]
    public void Errors_in_LuaFunction_calls_leave_the_stack_as_it_was()
    {
        state.DoString("function bad(x) error('bad ' .. tostring(x)) end");
        using var bad = state.GetFunction("bad")!;
        lua_pushnumber(state.L, 42);
        Assert.Throws<LuaException>(() => bad.Call(1.0));
        Assert.Throws<LuaException>(() => bad.Invoke<double, double>(1.0));
        Assert.Throws<LuaException>(() => bad.Call(new object?[] { "x" }));
        Assert.Equal(1, lua_gettop(state.L));
        Assert.Equal(42.0, lua_tonumber(state.L, 1));
    }

    [Fact]
    public void Errors_inside_a_raw_cfunction_push_path_are_contained()
    {
        // A C# function that pushed results before throwing returns only the marker and message.
        state.RegisterFunction("halfDone", L =>
        {
            // The ten numbers are still on the stack when the exception leaves. If they were
            // returned along with the error, the first select would count more than false and the
            // message.
            for (var i = 0; i < 10; i++)
                lua_pushnumber(L, i);
            throw new InvalidOperationException("after pushing");
        });
        // The first pcall calls halfDone directly and only its results are counted. The second
        // goes through a Lua function, which gives the message a script line.
        var results = state.DoString("return select('#', pcall(halfDone)), pcall(function() halfDone() end)", "=test");
        Assert.Equal([2.0, false, "test:1: after pushing"], results);
    }
}
