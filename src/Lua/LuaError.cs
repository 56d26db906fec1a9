using System.Runtime.InteropServices;
using static Lua.Native.LuaNative;

namespace Lua;

/// <summary>
/// The error marker convention of C# functions that Lua calls. Such a function never raises a Lua error: on failure
/// it returns <see cref="Return(nint, Exception)"/>, which leaves exactly two results, the marker light userdata and
/// the message; the Lua wrapper around every C# function (<see cref="LuaStack.PushFunction"/>) sees the marker as
/// first result and raises the message with <c>error(message, 2)</c>, so the script gets "chunk:line: message".
/// </summary>
public static unsafe class LuaError
{
    /// <summary>A byte of native memory that is never freed: its address is a light userdata no other code pushes.</summary>
    public static readonly nint Marker = (nint)NativeMemory.Alloc(1);

    [ThreadStatic]
    private static Exception? lastException;

    /// <summary>
    /// Use as <c>catch (Exception e) { return LuaError.Return(L, e); }</c> in a C# function that Lua calls: drops
    /// whatever the function pushed, pushes the marker and the exception's message and returns 2.
    /// </summary>
    public static int Return(nint L, Exception exception) => Return(L, Remember(exception));

    /// <summary>The message a script sees for <paramref name="exception"/>, kept for <see cref="TakeLastException"/> like <see cref="Return(nint, Exception)"/> does.</summary>
    internal static string Remember(Exception exception)
    {
        lastException = exception;
        return exception is LuaException lua ? lua.Message : exception.Message;
    }

    /// <summary>As <see cref="Return(nint, Exception)"/> with a message of its own.</summary>
    public static int Return(nint L, string message)
    {
        // Clearing the frame leaves the LUA_MINSTACK slots that every C function starts with.
        lua_settop(L, 0);
        lua_pushlightuserdata(L, (void*)Marker);
        LuaStack.PushString(L, message);
        return 2;
    }

    /// <summary>Pushes the marker, for binding code that writes Lua-side wrappers of its own.</summary>
    public static void PushMarker(nint L) => lua_pushlightuserdata(L, (void*)Marker);

    /// <summary>The exception of the latest <see cref="Return(nint, Exception)"/> on this thread, once, when its message is in <paramref name="luaMessage"/>.</summary>
    internal static Exception? TakeLastException(string luaMessage)
    {
        var exception = lastException;
        lastException = null;
        if (exception is null)
            return null;
        var text = exception is LuaException lua ? lua.Message : exception.Message;
        return luaMessage.Contains(text, StringComparison.Ordinal) ? exception : null;
    }
}
