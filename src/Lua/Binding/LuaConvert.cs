using System.Runtime.CompilerServices;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>
/// Argument checks, reads and pushes that generated glue uses for values that need no translator. Checks decide
/// overloads; a read expects a value its check accepted. None of them raises a Lua error.
/// </summary>
public static unsafe partial class LuaConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(nint L, int index) => lua_type(L, index) == LUA_TNUMBER;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsBoolean(nint L, int index) => lua_type(L, index) == LUA_TBOOLEAN;

    /// <summary>A string argument: a string, a number (as Lua converts it) or nil (null).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsString(nint L, int index)
    {
        var type = lua_type(L, index);
        return type == LUA_TSTRING || type <= LUA_TNIL || type == LUA_TNUMBER;
    }

    /// <summary>A 64-bit integer argument: a number or a boxed int64/uint64.</summary>
    public static bool IsInt64(nint L, int index) => lua_type(L, index) == LUA_TNUMBER || LuaStack.Int64Kind(L, index) != 0;

    public static long ToInt64(nint L, int index)
    {
        if (lua_type(L, index) == LUA_TNUMBER)
            return (long)lua_tonumber(L, index);
        return LuaStack.TryGetInt64(L, index, out var value) ? value : throw new OverflowException("the value does not fit an int64");
    }

    public static ulong ToUInt64(nint L, int index)
    {
        if (lua_type(L, index) == LUA_TNUMBER)
            return (ulong)lua_tonumber(L, index);
        return LuaStack.TryGetUInt64(L, index, out var value) ? value : throw new OverflowException("the value does not fit a uint64");
    }

    /// <summary>A byte array argument: a Lua string (its bytes are copied) or nil.</summary>
    public static bool IsBytes(nint L, int index)
    {
        var type = lua_type(L, index);
        return type == LUA_TSTRING || type <= LUA_TNIL;
    }

    /// <summary>A copy of the string's bytes, embedded zeros included; null for nil.</summary>
    public static byte[]? ToBytes(nint L, int index) => LuaStack.TryGetUtf8(L, index, out var bytes) ? bytes.ToArray() : null;

    /// <summary>Pushes bytes as a Lua string of exactly their length; nil for null.</summary>
    public static void PushBytes(nint L, byte[]? bytes)
    {
        if (bytes is null)
            lua_pushnil(L);
        else
            LuaStack.PushUtf8(L, bytes);
    }

    public static bool IsFunction(nint L, int index)
    {
        var type = lua_type(L, index);
        return type == LUA_TFUNCTION || type <= LUA_TNIL;
    }

    /// <summary>A new reference to the function at <paramref name="index"/> (the callee owns it); null for nil.</summary>
    public static LuaFunction? ToFunction(nint L, int index) =>
        lua_type(L, index) == LUA_TFUNCTION ? new LuaFunction(LuaState.FromLua(L), LuaStack.NewReference(L, index)) : null;

    public static bool IsTable(nint L, int index)
    {
        var type = lua_type(L, index);
        return type == LUA_TTABLE || type <= LUA_TNIL;
    }

    /// <summary>A new reference to the table at <paramref name="index"/> (the callee owns it); null for nil.</summary>
    public static LuaTable? ToTable(nint L, int index) =>
        lua_type(L, index) == LUA_TTABLE ? new LuaTable(LuaState.FromLua(L), LuaStack.NewReference(L, index)) : null;

    public static void PushRef(nint L, LuaRef? reference)
    {
        if (reference is null)
            lua_pushnil(L);
        else
            reference.Push(L);
    }

    /// <summary>The error of a call no overload accepts: "invalid arguments to method: Class.Method".</summary>
    public static int InvalidArguments(nint L, string method) => LuaError.Return(L, "invalid arguments to method: " + method);

    /// <summary>The error of a property written with a value of the wrong type.</summary>
    public static int InvalidValue(nint L, string property) => LuaError.Return(L, "invalid value for property: " + property);

    /// <summary>The error of a key that is no member and no indexer key of the class.</summary>
    public static int NoMember(nint L, int index, string className)
    {
        var key = lua_type(L, index) is LUA_TSTRING or LUA_TNUMBER ? LuaStack.ReadString(L, index) : LuaStack.TypeName(L, index);
        return LuaError.Return(L, $"field or property '{key}' does not exist in {className}");
    }

    /// <summary>
    /// The error of a member used on something that is not its object: a destroyed object says so, anything else
    /// is an invalid-arguments error (a method called with '.' instead of ':', a nil).
    /// </summary>
    public static int BadSelf(nint L, int index, string member)
    {
        var translator = ObjectTranslator.FromUpvalue(L);
        if (translator.IsOurUserdata(L, index) && translator.GetObject(L, index) is null)
            return LuaError.Return(L, "attempt to use a destroyed object: " + member);
        return InvalidArguments(L, member);
    }
}
