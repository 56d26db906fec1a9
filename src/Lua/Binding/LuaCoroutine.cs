using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>
/// The wait helpers of script routines, run as engine routines on a host component. Scripts inside a Lua coroutine
/// call <c>WaitForSeconds(t)</c>, <c>WaitForFixedUpdate()</c>, <c>WaitForEndOfFrame()</c> or <c>Yield(x)</c> (one
/// frame, or until an engine yield object such as an async operation is done); the coroutine is resumed from the
/// engine routine when the wait is over. <c>StopWaiting(co)</c> stops a waiting coroutine for good,
/// <c>StartCoroutine(f, ...)</c> and <c>StopCoroutine(co)</c> make and stop one, and <c>WrapLuaCoroutine(f, ...)</c>
/// turns a Lua function into an engine routine (each <c>coroutine.yield(x)</c> waits for x, one frame when x is nil)
/// for <c>StartCoroutine</c> of a component. A script error in a resumed coroutine is logged ("[LuaCoroutine] ...").
/// Main thread.
/// </summary>
public sealed unsafe partial class LuaCoroutine
{
    private readonly LuaState state;
    private readonly MonoBehaviour host;
    private int stepRef;

    private LuaCoroutine(LuaState state, MonoBehaviour host)
    {
        this.state = state;
        this.host = host;
    }

    /// <summary>The component the engine routines run on.</summary>
    public MonoBehaviour Host => host;

    /// <summary>Defines the helpers as globals, with their engine routines hosted on <paramref name="host"/>.</summary>
    public static LuaCoroutine Register(LuaState state, MonoBehaviour host)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(host);
        var translator = LuaBinding.Open(state);
        var L = state.L;
        var top = lua_gettop(L);
        var helpers = new LuaCoroutine(state, host);
        try
        {
            if (LuaStack.Load(L, LibraryChunk, "=LuaCoroutine") != LUA_OK)
                throw LuaStack.PopError(L, LUA_ERRSYNTAX, top);
            helpers.PushHelper(translator, L, &WaitSeconds);
            helpers.PushHelper(translator, L, &WaitFixed);
            helpers.PushHelper(translator, L, &WaitEndOfFrame);
            helpers.PushHelper(translator, L, &WaitFrame);
            helpers.PushHelper(translator, L, &StopWait);
            helpers.PushHelper(translator, L, &Wrap);
            LuaStack.PCall(L, 6, 1);
            helpers.stepRef = luaL_ref(L, LUA_REGISTRYINDEX);
            return helpers;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // The helpers hold this object as upvalue 2, through the object table: it lives as long as the closures do.
    private void PushHelper(ObjectTranslator translator, nint L, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        lua_pushlightuserdata(L, (void*)translator.HandlePointer);
        translator.PushObject(L, this);
        LuaStack.PushFunction(L, function, 2);
    }

    private static LuaCoroutine Helpers(nint L) =>
        (LuaCoroutine)ObjectTranslator.FromUpvalue(L).GetObject(L, lua_upvalueindex(2))!;

    /// <summary>Starts the engine routine that resumes the coroutine at argument 1 after <paramref name="wait"/>; pushes its handle.</summary>
    private int StartWait(nint L, object? wait)
    {
        if (lua_type(L, 1) != LUA_TTHREAD)
            throw new LuaException("the wait helpers run inside a coroutine");
        var routine = new WaitRoutine(this, LuaStack.NewReference(L, 1), wait);
        routine.Coroutine = host.StartCoroutine(routine);
        ObjectTranslator.FromUpvalue(L).PushObject(L, routine);
        return 1;
    }

    /// <summary>
    /// One resume of a coroutine through the library's step function (with the packed arguments on the first
    /// resume of a wrapped routine). Returns whether it can go on; <paramref name="yielded"/> is what it yielded.
    /// A script error is logged.
    /// </summary>
    private bool Step(int coroutineRef, int argumentsRef, out object? yielded)
    {
        yielded = null;
        if (state.IsDisposed)
            return false;
        state.CheckNotInDirectCall();
        var L = state.L;
        var top = lua_gettop(L);
        try
        {
            LuaStack.PushTraceback(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, stepRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, coroutineRef);
            if (argumentsRef > 0)
                lua_rawgeti(L, LUA_REGISTRYINDEX, argumentsRef);
            else
                lua_pushnil(L);
            var status = lua_pcall(L, 2, 3, top + 1);
            if (status != LUA_OK)
            {
                Debug.LogError("[LuaCoroutine] " + LuaStack.PopError(L, status, top).FullText);
                return false;
            }
            // Results: an error text or nil, whether the coroutine can go on, what it yielded.
            if (lua_type(L, top + 2) == LUA_TSTRING)
            {
                Debug.LogError("[LuaCoroutine] " + LuaStack.ReadString(L, top + 2));
                return false;
            }
            if (lua_type(L, top + 4) == LUA_TUSERDATA)
                yielded = ObjectTranslator.Get(L).GetObject(L, top + 4);
            return lua_toboolean(L, top + 3) != 0;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void Release(int reference)
    {
        if (!state.IsDisposed)
            state.Release(reference);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int WaitSeconds(nint L)
    {
        try
        {
            if (lua_type(L, 2) != LUA_TNUMBER)
                throw new LuaException("WaitForSeconds expects a number of seconds");
            return Helpers(L).StartWait(L, new WaitForSeconds((float)lua_tonumber(L, 2)));
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int WaitFixed(nint L)
    {
        try
        {
            return Helpers(L).StartWait(L, new WaitForFixedUpdate());
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int WaitEndOfFrame(nint L)
    {
        try
        {
            return Helpers(L).StartWait(L, new WaitForEndOfFrame());
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    /// <summary>One frame, or the engine yield object at argument 2 (an async operation, a routine, a wait).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int WaitFrame(nint L)
    {
        try
        {
            var wait = lua_type(L, 2) == LUA_TUSERDATA ? ObjectTranslator.FromUpvalue(L).GetObject(L, 2) : null;
            return Helpers(L).StartWait(L, wait);
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StopWait(nint L)
    {
        try
        {
            if (ObjectTranslator.FromUpvalue(L).GetObject(L, 1) is WaitRoutine routine)
                routine.Stop();
            return 0;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    /// <summary>WrapLuaCoroutine's native half: argument 1 is a new Lua coroutine, already made by the Lua side.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Wrap(nint L)
    {
        try
        {
            if (lua_type(L, 1) != LUA_TTHREAD)
                throw new LuaException("WrapLuaCoroutine expects a function");
            var routine = new WrappedRoutine(Helpers(L), LuaStack.NewReference(L, 1), lua_type(L, 2) == LUA_TTABLE ? LuaStack.NewReference(L, 2) : 0);
            ObjectTranslator.FromUpvalue(L).PushObject(L, routine);
            return 1;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    /// <summary>An engine routine that waits once and then resumes a Lua coroutine.</summary>
    private sealed class WaitRoutine(LuaCoroutine owner, int coroutineRef, object? wait) : IEnumerator
    {
        private int step;
        private bool stopped;

        public Engine.Coroutine? Coroutine { get; set; }

        public object? Current => step == 1 ? wait : null;

        public bool MoveNext()
        {
            if (stopped)
                return false;
            if (step == 0)
            {
                step = 1;
                return true;
            }
            step = 2;
            stopped = true;
            try
            {
                owner.Step(coroutineRef, 0, out _);
            }
            finally
            {
                owner.Release(coroutineRef);
            }
            return false;
        }

        public void Reset()
        {
        }

        public void Stop()
        {
            if (stopped)
                return;
            stopped = true;
            if (Coroutine is not null)
                owner.host.StopCoroutine(Coroutine);
            owner.Release(coroutineRef);
        }
    }

    /// <summary>A Lua coroutine driven as an engine routine: each resume is one step, its yielded value the wait.</summary>
    private sealed class WrappedRoutine(LuaCoroutine owner, int coroutineRef, int argumentsRef) : IEnumerator
    {
        private object? current;
        private bool done;

        public object? Current => current;

        public bool MoveNext()
        {
            if (done)
                return false;
            var arguments = argumentsRef;
            argumentsRef = 0;
            bool alive;
            try
            {
                alive = owner.Step(coroutineRef, arguments, out current);
            }
            finally
            {
                if (arguments > 0)
                    owner.Release(arguments);
            }
            if (!alive)
            {
                done = true;
                current = null;
                owner.Release(coroutineRef);
            }
            return alive;
        }

        public void Reset()
        {
        }
    }
}
