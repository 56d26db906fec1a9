using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>
/// Base of the generated delegate adapters: holds a Lua function (and an optional self passed first) by registry
/// reference and calls it in a protected call. A script error in the callback is logged ("[LuaDelegate] ...") and
/// the caller gets the default result: a failing callback never unwinds into the C# code that raised it. When the
/// delegate is collected, the finalisers queue the references for release on the main thread.
/// </summary>
/// <remarks>
/// Generated <c>Invoke</c> methods follow this shape:
/// <code>
/// if (!Begin(2, out var L, out var top)) return;
/// try { /* push the arguments */ if (!Call(L, top, 2, 0)) return; /* read results at top + 2 */ }
/// catch (Exception e) { Fail(e); }
/// finally { lua_settop(L, top); }
/// </code>
/// </remarks>
public abstract class LuaDelegate
{
    private readonly LuaFunction function;
    private readonly LuaState state;
    private readonly int functionReference;
    private readonly int selfReference;
    private readonly int ownerThread;
    private bool reportedClosed;

    /// <summary>Made on the state's main thread (the binding makes adapters while Lua calls it).</summary>
    protected LuaDelegate(LuaFunction function, int selfReference)
    {
        ArgumentNullException.ThrowIfNull(function);
        this.function = function;
        state = function.State ?? throw new ObjectDisposedException(nameof(LuaFunction));
        functionReference = function.Reference;
        this.selfReference = selfReference;
        ownerThread = Environment.CurrentManagedThreadId;
    }

    ~LuaDelegate()
    {
        if (selfReference > 0)
            state.QueueRelease(selfReference);
    }

    /// <summary>The Lua function this adapter calls.</summary>
    public LuaFunction Function => function;

    /// <summary>The translator of the state the function lives in (for pushing and reading bound values).</summary>
    protected ObjectTranslator Translator => (ObjectTranslator)state.Translator!;

    /// <summary>
    /// Pushes the traceback handler, the function and the self, with room for <paramref name="arguments"/> more;
    /// false (with a log) when the state is gone or this is not the state's thread, in which case nothing was pushed.
    /// </summary>
    protected bool Begin(int arguments, out nint L, out int top)
    {
        L = state.L;
        top = 0;
        // A callback from a member bound for direct calls: refused with an error the direct call reports.
        state.CheckNotInDirectCall();
        if (L == 0 || !function.IsAlive)
        {
            if (!reportedClosed)
            {
                reportedClosed = true;
                Engine.Debug.LogWarning("[LuaDelegate] a script callback was called after its script state was closed");
            }
            L = 0;
            return false;
        }
        if (Environment.CurrentManagedThreadId != ownerThread)
        {
            Engine.Debug.LogError($"[LuaDelegate] a script callback was called on thread {Environment.CurrentManagedThreadId}; the state belongs to thread {ownerThread}");
            L = 0;
            return false;
        }
        top = lua_gettop(L);
        // Every thread has LUA_MINSTACK free slots; only long argument lists ask for more.
        if (arguments + 3 > LUA_MINSTACK && lua_checkstack(L, arguments + 3) == 0)
        {
            Engine.Debug.LogError("[LuaDelegate] stack overflow before a script callback");
            return false;
        }
        LuaStack.PushTraceback(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, functionReference);
        if (selfReference > 0)
            lua_rawgeti(L, LUA_REGISTRYINDEX, selfReference);
        return true;
    }

    /// <summary>Calls with the <paramref name="arguments"/> pushed since <see cref="Begin"/>; false (logged) on a script error.</summary>
    protected bool Call(nint L, int top, int arguments, int results)
    {
        var status = lua_pcall(L, arguments + (selfReference > 0 ? 1 : 0), results, top + 1);
        if (status == LUA_OK)
            return true;
        var error = LuaStack.PopError(L, status, top);
        Engine.Debug.LogError("[LuaDelegate] " + error.FullText);
        return false;
    }

    /// <summary>Logs a failure of the adapter itself (an argument that has no Lua form, a result of the wrong type).</summary>
    protected static void Fail(Exception exception) => Engine.Debug.LogError("[LuaDelegate] " + exception.Message);
}
