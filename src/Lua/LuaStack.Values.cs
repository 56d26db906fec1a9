using System.Runtime.CompilerServices;
using static Lua.Native.LuaNative;

namespace Lua;

// Boxed 64-bit integers and conversion of .NET values.
public static unsafe partial class LuaStack
{
    private const ushort CTypeInt64 = 11;
    private const ushort CTypeUInt64 = 12;
    private const int CTypeIdOffset = -6;

    /// <summary>0 not checked yet, 1 the cdata header can be read directly, 2 ask ffi.istype through Lua.</summary>
    private static int int64Layout;

    /// <summary>Which 64-bit integer a cdata value is: 0 none, 1 int64_t, 2 uint64_t.</summary>
    public static int Int64Kind(nint L, int index)
    {
        if (lua_type(L, index) != LUA_TCDATA)
            return 0;
        if (int64Layout == 1)
        {
            // A cdata object is a GC header (next 8, marked 1, gct 1) then the 16-bit ctype id; the payload follows
            // at offset 16. lua_topointer answers the payload address. The layout is checked once per process.
            var id = *(ushort*)((byte*)lua_topointer(L, index) + CTypeIdOffset);
            return id == CTypeInt64 ? 1 : id == CTypeUInt64 ? 2 : 0;
        }
        index = lua_absindex(L, index);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LuaState.Int64KindSlot);
        lua_pushvalue(L, index);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK)
        {
            lua_pop(L, 1);
            return 0;
        }
        var kind = (int)lua_tonumber(L, -1);
        lua_pop(L, 1);
        return kind;
    }

    /// <summary>True for a boxed int64 (or a uint64 that fits); <paramref name="value"/> exact.</summary>
    public static bool TryGetInt64(nint L, int index, out long value)
    {
        switch (Int64Kind(L, index))
        {
            case 1:
                value = *(long*)lua_topointer(L, index);
                return true;
            case 2:
                var unsigned = *(ulong*)lua_topointer(L, index);
                value = (long)unsigned;
                return unsigned <= long.MaxValue;
            default:
                value = 0;
                return false;
        }
    }

    /// <summary>True for a boxed uint64 (or a non-negative int64); <paramref name="value"/> exact.</summary>
    public static bool TryGetUInt64(nint L, int index, out ulong value)
    {
        switch (Int64Kind(L, index))
        {
            case 1:
                var signed = *(long*)lua_topointer(L, index);
                value = (ulong)signed;
                return signed >= 0;
            case 2:
                value = *(ulong*)lua_topointer(L, index);
                return true;
            default:
                value = 0;
                return false;
        }
    }

    /// <summary>Pushes a boxed int64 (what <c>1LL</c> is in Lua).</summary>
    public static void PushInt64(nint L, long value) => *(long*)PushNewCData(L, LuaState.NewInt64Slot) = value;

    /// <summary>Pushes a boxed uint64 (what <c>1ULL</c> is in Lua).</summary>
    public static void PushUInt64(nint L, ulong value) => *(ulong*)PushNewCData(L, LuaState.NewUInt64Slot) = value;

    private static void* PushNewCData(nint L, int constructorSlot)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, constructorSlot);
        var status = lua_pcall(L, 0, 1, 0);
        if (status != LUA_OK)
            throw PopError(L, status, lua_gettop(L) - 1);
        // A fresh zeroed box that no script has seen yet: filling it in place is safe.
        return lua_topointer(L, -1);
    }

    /// <summary>Checks once per process that boxed int64 values can be told apart by their header.</summary>
    internal static void CheckInt64Layout(nint L)
    {
        if (int64Layout != 0)
            return;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LuaState.NewInt64Slot);
        var direct = lua_pcall(L, 0, 1, 0) == LUA_OK && lua_type(L, -1) == LUA_TCDATA
            && *(ushort*)((byte*)lua_topointer(L, -1) + CTypeIdOffset) == CTypeInt64;
        lua_settop(L, top);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LuaState.NewUInt64Slot);
        direct = direct && lua_pcall(L, 0, 1, 0) == LUA_OK && lua_type(L, -1) == LUA_TCDATA
            && *(ushort*)((byte*)lua_topointer(L, -1) + CTypeIdOffset) == CTypeUInt64;
        lua_settop(L, top);
        int64Layout = direct ? 1 : 2;
    }

    /// <summary>
    /// Pushes a .NET value: null as nil, bool, the numeric types as numbers (long and ulong as boxed 64-bit
    /// integers, exact), string and char as strings, byte[] as a string of those bytes, nint as light userdata,
    /// <see cref="LuaRef"/> as its value, <see cref="LuaCSFunction"/> as a function; anything else through the
    /// state's <see cref="LuaState.Translator"/>.
    /// </summary>
    public static void PushObject(nint L, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(L);
                break;
            case string s:
                PushString(L, s);
                break;
            case double d:
                lua_pushnumber(L, d);
                break;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                break;
            case int i:
                lua_pushnumber(L, i);
                break;
            case float f:
                lua_pushnumber(L, f);
                break;
            case long l:
                PushInt64(L, l);
                break;
            case ulong ul:
                PushUInt64(L, ul);
                break;
            case uint ui:
                lua_pushnumber(L, ui);
                break;
            case short sh:
                lua_pushnumber(L, sh);
                break;
            case ushort us:
                lua_pushnumber(L, us);
                break;
            case byte by:
                lua_pushnumber(L, by);
                break;
            case sbyte sb:
                lua_pushnumber(L, sb);
                break;
            case char c:
                PushString(L, new ReadOnlySpan<char>(in c));
                break;
            case decimal m:
                lua_pushnumber(L, (double)m);
                break;
            case byte[] bytes:
                PushUtf8(L, bytes);
                break;
            case nint pointer:
                lua_pushlightuserdata(L, (void*)pointer);
                break;
            case LuaRef reference:
                reference.Push(L);
                break;
            case LuaCSFunction function:
                LuaState.FromLua(L).PushFunction(L, function);
                break;
            default:
                if (LuaState.FromLua(L).Translator?.TryPush(L, value) != true)
                    throw new ArgumentException($"[LuaStack] a {value.GetType().FullName} has no Lua form", nameof(value));
                break;
        }
    }

    /// <summary>
    /// Reads the value at <paramref name="index"/>: nil as null, boolean, number as double, string, table as
    /// <see cref="LuaTable"/> and function as <see cref="LuaFunction"/> (new references the caller owns), boxed
    /// int64 as long and uint64 as ulong, light userdata as nint; other values through the state's
    /// <see cref="LuaState.Translator"/>, else null.
    /// </summary>
    public static object? ToObject(nint L, int index)
    {
        switch (lua_type(L, index))
        {
            case LUA_TNONE:
            case LUA_TNIL:
                return null;
            case LUA_TBOOLEAN:
                return lua_toboolean(L, index) != 0;
            case LUA_TNUMBER:
                return lua_tonumber(L, index);
            case LUA_TSTRING:
                return ReadString(L, index);
            case LUA_TTABLE:
                return new LuaTable(LuaState.FromLua(L), NewReference(L, index));
            case LUA_TFUNCTION:
                return new LuaFunction(LuaState.FromLua(L), NewReference(L, index));
            case LUA_TLIGHTUSERDATA:
                return (nint)lua_touserdata(L, index);
            case LUA_TCDATA:
                switch (Int64Kind(L, index))
                {
                    case 1:
                        return *(long*)lua_topointer(L, index);
                    case 2:
                        return *(ulong*)lua_topointer(L, index);
                }
                break;
        }
        var translator = LuaState.FromLua(L).Translator;
        return translator is not null && translator.TryGetObject(L, index, out var value) ? value : null;
    }

    /// <summary>A registry reference to the value at <paramref name="index"/> (LUA_REFNIL for nil).</summary>
    public static int NewReference(nint L, int index)
    {
        lua_pushvalue(L, index);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes without boxing for the common types; others as <see cref="PushObject"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(nint L, T value)
    {
        if (typeof(T) == typeof(double))
            lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(int))
            lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(float))
            lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool))
            lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(long))
            PushInt64(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(string))
            PushString(L, Unsafe.As<T, string?>(ref value));
        else
            PushObject(L, value);
    }

    /// <summary>
    /// Reads without boxing for the common types (double, float, int, long, bool, string); others as
    /// <see cref="ToObject"/> cast to <typeparamref name="T"/> (default when the value is not one).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? Read<T>(nint L, int index)
    {
        if (typeof(T) == typeof(double))
        {
            var d = lua_tonumber(L, index);
            return Unsafe.As<double, T>(ref d);
        }
        if (typeof(T) == typeof(int))
        {
            var i = (int)lua_tonumber(L, index);
            return Unsafe.As<int, T>(ref i);
        }
        if (typeof(T) == typeof(float))
        {
            var f = (float)lua_tonumber(L, index);
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(bool))
        {
            var b = lua_toboolean(L, index) != 0;
            return Unsafe.As<bool, T>(ref b);
        }
        if (typeof(T) == typeof(long))
        {
            var l = lua_type(L, index) == LUA_TNUMBER ? (long)lua_tonumber(L, index) : TryGetInt64(L, index, out var boxed) ? boxed : 0;
            return Unsafe.As<long, T>(ref l);
        }
        if (typeof(T) == typeof(string))
        {
            var s = ReadString(L, index);
            return Unsafe.As<string?, T>(ref s);
        }
        return ToObject(L, index) is T value ? value : default;
    }
}
