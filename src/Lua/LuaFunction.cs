using static Lua.Native.LuaNative;

namespace Lua;

/// <summary>
/// A Lua function held by reference. Every call is a protected call with the traceback handler; a script error
/// comes back as <see cref="LuaException"/> with the stack as it was. Main thread.
/// </summary>
/// <remarks>
/// Allocation-free calls: <see cref="Call()"/>, the generic <c>Call</c>/<c>Invoke</c> forms for double, float,
/// int, bool, string and long (long as boxed int64), or the open form:
/// <code>
/// var top = f.BeginPCall();          // pushes handler and function
/// LuaStack.Push(L, 1.0);             // arguments
/// f.PCall(top, 1);                   // results start at top + 2
/// var r = LuaStack.Read&lt;double&gt;(L, top + 2);
/// f.EndPCall(top);
/// </code>
/// </remarks>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference)
        : base(state, reference)
    {
    }

    public void Call()
    {
        var L = LiveState();
        var top = lua_gettop(L);
        LuaStack.PushTraceback(L);
        Push(L);
        Finish(L, top, lua_pcall(L, 0, 0, top + 1));
        lua_settop(L, top);
    }

    public void Call<T1>(T1 arg1)
    {
        var L = LiveState();
        var top = lua_gettop(L);
        LuaStack.PushTraceback(L);
        Push(L);
        LuaStack.Push(L, arg1);
        Finish(L, top, lua_pcall(L, 1, 0, top + 1));
        lua_settop(L, top);
    }

    public void Call<T1, T2>(T1 arg1, T2 arg2)
    {
        var L = LiveState();
        var top = lua_gettop(L);
        LuaStack.PushTraceback(L);
        Push(L);
        LuaStack.Push(L, arg1);
        LuaStack.Push(L, arg2);
        Finish(L, top, lua_pcall(L, 2, 0, top + 1));
        lua_settop(L, top);
    }

    public TResult? Invoke<TResult>()
    {
        var L = LiveState();
        var top = lua_gettop(L);
        LuaStack.PushTraceback(L);
        Push(L);
        Finish(L, top, lua_pcall(L, 0, 1, top + 1));
        var result = LuaStack.Read<TResult>(L, -1);
        lua_settop(L, top);
        return result;
    }

    public TResult? Invoke<T1, TResult>(T1 arg1)
    {
        var L = LiveState();
        var top = lua_gettop(L);
        LuaStack.PushTraceback(L);
        Push(L);
        LuaStack.Push(L, arg1);
        Finish(L, top, lua_pcall(L, 1, 1, top + 1));
        var result = LuaStack.Read<TResult>(L, -1);
        lua_settop(L, top);
        return result;
    }

    public TResult? Invoke<T1, T2, TResult>(T1 arg1, T2 arg2)
    {
        var L = LiveState();
        var top = lua_gettop(L);
        LuaStack.PushTraceback(L);
        Push(L);
        LuaStack.Push(L, arg1);
        LuaStack.Push(L, arg2);
        Finish(L, top, lua_pcall(L, 2, 1, top + 1));
        var result = LuaStack.Read<TResult>(L, -1);
        lua_settop(L, top);
        return result;
    }

    /// <summary>Calls with any arguments (<see cref="LuaStack.PushObject"/>) and returns every result.</summary>
    public object?[] Call(params object?[] args)
    {
        var L = LiveState();
        var top = lua_gettop(L);
        if (lua_checkstack(L, args.Length + 2) == 0)
            throw new LuaException("[LuaFunction] stack overflow: too many arguments");
        LuaStack.PushTraceback(L);
        Push(L);
        try
        {
            foreach (var arg in args)
                LuaStack.PushObject(L, arg);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        Finish(L, top, lua_pcall(L, args.Length, LUA_MULTRET, top + 1));
        var count = lua_gettop(L) - top - 1;
        var results = count == 0 ? [] : new object?[count];
        for (var i = 0; i < count; i++)
            results[i] = LuaStack.ToObject(L, top + 2 + i);
        lua_settop(L, top);
        return results;
    }

    /// <summary>Pushes the handler and the function; returns the top to give to <see cref="PCall"/> and <see cref="EndPCall"/>.</summary>
    public int BeginPCall()
    {
        var L = LiveState();
        var top = lua_gettop(L);
        LuaStack.PushTraceback(L);
        Push(L);
        return top;
    }

    /// <summary>Calls with the arguments pushed since <see cref="BeginPCall"/>; results start at top + 2.</summary>
    public void PCall(int top, int nresults = LUA_MULTRET)
    {
        var L = LiveState();
        Finish(L, top, lua_pcall(L, lua_gettop(L) - top - 2, nresults, top + 1));
    }

    /// <summary>Drops handler and results.</summary>
    public void EndPCall(int top) => lua_settop(LiveState(), top);

    private static void Finish(nint L, int top, int status)
    {
        if (status != LUA_OK)
            throw LuaStack.PopError(L, status, top);
    }
}
