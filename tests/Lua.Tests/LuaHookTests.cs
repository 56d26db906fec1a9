/*
 * Installs debug hooks that misbehave and checks that their exceptions end up in the engine log
 * while the script completes. A test sets a hook for call events, runs a chunk that calls a
 * function, removes the hook and then reads the captured log.
 */
using Engine;

namespace Lua.Tests;

/// <summary>The debug hook's boundary: what a handler lets out stops at the state, logged, and the script runs on.</summary>
[Collection("EngineLog")]
public sealed unsafe class LuaHookTests : IDisposable
{
    private readonly EngineLogCapture log = new();
    private readonly LuaState state = new();

    public void Dispose()
    {
        // The state goes first, so that anything it logs while closing is still captured.
        state.Dispose();
        log.Dispose();
    }

    private static void Fail(nint L, LuaDebugRecord ar) => throw new InvalidOperationException("hook fault");

    /// <summary>
    /// The length of a u8 literal leaves out the zero that the compiler places after it, so the
    /// span handed to GetInfo has no terminator.
    /// </summary>
    private static void AskWithoutTerminator(nint L, LuaDebugRecord ar) => ar.GetInfo("nS"u8);

    [Fact]
    public void A_throwing_handler_is_logged_and_the_script_finishes()
    {
        state.SetHook(&Fail, LuaState.HookMaskCall);
        var results = state.DoString("local function f() return 2 end\nreturn f() + 1");
        state.SetHook(null, 0);
        // The result 2 + 1 proves that the script ran to its end although the hook threw.
        Assert.Equal(3.0, results[0]);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("[LuaState] debug hook: ", StringComparison.Ordinal) && e.Message.Contains("hook fault", StringComparison.Ordinal));
    }

    [Fact]
    public void An_option_string_without_its_zero_byte_is_refused()
    {
        state.SetHook(&AskWithoutTerminator, LuaState.HookMaskCall);
        state.DoString("local function f() end\nf()");
        state.SetHook(null, 0);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("zero byte", StringComparison.Ordinal));
    }

    [Fact]
    public void A_removed_hook_sees_no_more_events()
    {
        // This handler throws on any call event, so an empty error log means that it was not
        // called after its removal.
        state.SetHook(&Fail, LuaState.HookMaskCall);
        state.SetHook(null, 0);
        state.DoString("local function f() end\nf()");
        Assert.DoesNotContain(log.Entries, e => e.Type == LogType.Error);
    }
}
