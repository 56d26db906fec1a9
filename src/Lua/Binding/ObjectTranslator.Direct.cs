using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

// Direct calls: members listed with LuaBind's Direct are called from script code through LuaJIT's FFI, which
// compiled code calls like any C function, instead of through the Lua C API. Such a call passes the translator's id,
// the receiver's userdata payload and plain numbers, and answers a status: DirectOk (results written through the
// pointers it got), DirectSlow (nothing was called: the receiver is not usable, so the Lua wrapper takes the normal
// path, which reports it as always) or DirectFailed (the member threw, or tried to use the state; the message waits
// in pendingDirectError, which the wrapper fetches and raises). While the member runs, the state refuses every way
// back in (LuaState.InDirectCall): the C API must not be used inside an FFI call.
public sealed unsafe partial class ObjectTranslator
{
    /// <summary>A direct call finished; its results are written.</summary>
    public const int DirectOk = 0;

    /// <summary>A direct call did nothing; the wrapper calls the member the normal way.</summary>
    public const int DirectSlow = 1;

    /// <summary>A direct call failed; its message is fetched with the library's take function.</summary>
    public const int DirectFailed = 2;

    private string? pendingDirectError;

    /// <summary>Marks the state as inside a direct call; pair with <see cref="EndDirect"/> or <see cref="FailDirect"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void BeginDirect()
    {
        State.InDirectCall = true;
        State.DirectReentryRefused = false;
    }

    /// <summary>Ends a direct call that returned: <see cref="DirectOk"/>, or <see cref="DirectFailed"/> when it tried to use the state.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int EndDirect()
    {
        State.InDirectCall = false;
        if (!State.DirectReentryRefused)
            return DirectOk;
        pendingDirectError = LuaState.DirectReentryMessage;
        return DirectFailed;
    }

    /// <summary>
    /// Ends a direct call (of the translator with id <paramref name="id"/>) that threw: keeps the message the normal
    /// path would raise; <see cref="DirectFailed"/>.
    /// </summary>
    public static int FailDirect(nint id, Exception exception)
    {
        // Called from a catch block of a direct function: nothing here may throw.
        if (live[(int)id] is not { } translator)
            return DirectFailed;
        translator.State.InDirectCall = false;
        translator.pendingDirectError = translator.State.DirectReentryRefused ? LuaState.DirectReentryMessage : LuaError.Remember(exception);
        return DirectFailed;
    }

    /// <summary>The library's take function: the message of the last failed direct call.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TakeDirectError(nint L)
    {
        try
        {
            var translator = FromUpvalue(L);
            var message = translator.pendingDirectError ?? "a direct call failed";
            translator.pendingDirectError = null;
            LuaStack.PushString(L, message);
            return 1;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }
}
