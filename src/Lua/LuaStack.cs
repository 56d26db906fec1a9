using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static Lua.Native.LuaNative;

namespace Lua;

/// <summary>
/// Stack helpers that work on any <c>lua_State*</c> of a host state: the main thread, a coroutine, or the state a C#
/// function was called with. None of them raises a Lua error; failures are .NET exceptions on the C# side.
/// </summary>
public static unsafe partial class LuaStack
{
    private const int StackBufferBytes = 512;

    /// <summary>Pushes a string as UTF-8 (without a managed allocation up to a few hundred characters).</summary>
    public static void PushString(nint L, ReadOnlySpan<char> text)
    {
        var max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= StackBufferBytes)
        {
            var buffer = stackalloc byte[StackBufferBytes];
            var written = Encoding.UTF8.GetBytes(text, new Span<byte>(buffer, StackBufferBytes));
            lua_pushlstring(L, buffer, (nuint)written);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var written = Encoding.UTF8.GetBytes(text, rented);
            fixed (byte* p = rented)
                lua_pushlstring(L, p, (nuint)written);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Pushes a string, or nil for null. Short strings pushed again reuse their UTF-8 form.</summary>
    public static void PushString(nint L, string? text)
    {
        if (text is null)
        {
            lua_pushnil(L);
            return;
        }
        var utf8 = text.Length <= LuaStringCache.MaxChars ? LuaStringCache.Encode(text) : null;
        if (utf8 is null)
        {
            PushString(L, text.AsSpan());
            return;
        }
        fixed (byte* p = utf8)
            lua_pushlstring(L, p, (nuint)utf8.Length);
    }

    /// <summary>Pushes bytes as a Lua string (any bytes, zeros included).</summary>
    public static void PushUtf8(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>
    /// The bytes of the string at <paramref name="index"/>, valid while that value stays on the stack; false for
    /// anything that is not a string (numbers included: they are not converted).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGetUtf8(nint L, int index, out ReadOnlySpan<byte> bytes)
    {
        if (lua_type(L, index) != LUA_TSTRING)
        {
            bytes = default;
            return false;
        }
        nuint length;
        var p = lua_tolstring_string(L, index, &length);
        bytes = new ReadOnlySpan<byte>(p, checked((int)length));
        return true;
    }

    /// <summary>
    /// The string at <paramref name="index"/> decoded from UTF-8; a number as Lua writes it (the slot is left a
    /// number); null for other values.
    /// </summary>
    public static string? ReadString(nint L, int index)
    {
        var type = lua_type(L, index);
        if (type == LUA_TSTRING)
        {
            nuint length;
            var p = lua_tolstring_string(L, index, &length);
            if (length == 0)
                return string.Empty;
            return length <= LuaStringCache.MaxBytes ? LuaStringCache.Decode(p, (int)length) : DecodeUtf8(p, checked((int)length));
        }
        if (type != LUA_TNUMBER)
            return null;
        lua_pushvalue(L, index);
        nuint numberLength;
        var text = lua_tolstring(L, -1, &numberLength);
        var result = Encoding.UTF8.GetString(text, checked((int)numberLength));
        lua_pop(L, 1);
        return result;
    }

    /// <summary>UTF-8 to a new string; invalid sequences become U+FFFD, as with <see cref="Encoding.UTF8"/>.</summary>
    internal static string DecodeUtf8(byte* utf8, int length)
    {
        // Through a stack buffer (UTF-16 never needs more units than UTF-8 has bytes): cheaper than GetString.
        if (length > StackBufferBytes)
            return Encoding.UTF8.GetString(utf8, length);
        var chars = stackalloc char[StackBufferBytes];
        System.Text.Unicode.Utf8.ToUtf16(new ReadOnlySpan<byte>(utf8, length), new Span<char>(chars, StackBufferBytes), out _, out var written);
        return new string(chars, 0, written);
    }

    /// <summary>The name of the type at <paramref name="index"/> ("nil", "table", "cdata", ...; "no value" past the top).</summary>
    public static string TypeName(nint L, int index)
    {
        var type = lua_type(L, index);
        return type switch
        {
            LUA_TNONE => "no value",
            LUA_TNIL => "nil",
            LUA_TBOOLEAN => "boolean",
            LUA_TLIGHTUSERDATA or LUA_TUSERDATA => "userdata",
            LUA_TNUMBER => "number",
            LUA_TSTRING => "string",
            LUA_TTABLE => "table",
            LUA_TFUNCTION => "function",
            LUA_TTHREAD => "thread",
            LUA_TCDATA => "cdata",
            _ => "proto",
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaType Type(nint L, int index) => (LuaType)lua_type(L, index);

    /// <summary>Pushes the host's message handler (adds the traceback), for use as the errfunc of <c>lua_pcall</c>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushTraceback(nint L) => lua_rawgeti(L, LUA_REGISTRYINDEX, LuaState.TracebackSlot);

    /// <summary>
    /// Calls the function below the <paramref name="nargs"/> arguments on top in protected mode with the traceback
    /// handler; leaves <paramref name="nresults"/> results (LUA_MULTRET for all) in its place. On a script error the
    /// function and arguments are gone and a <see cref="LuaException"/> is thrown.
    /// </summary>
    public static void PCall(nint L, int nargs, int nresults)
    {
        var function = lua_gettop(L) - nargs;
        PushTraceback(L);
        lua_insert(L, function);
        var status = lua_pcall(L, nargs, nresults, function);
        if (status != LUA_OK)
            throw PopError(L, status, function - 1);
        lua_remove(L, function);
    }

    /// <summary>Reads the error on top after a failed call, sets the top to <paramref name="top"/> and builds the exception.</summary>
    public static LuaException PopError(nint L, int status, int top)
    {
        var text = ReadString(L, -1) ?? $"(error object is a {TypeName(L, -1)} value)";
        lua_settop(L, top);
        if (status == LUA_ERRMEM)
            text = "not enough memory: " + text;
        const string marker = "\nstack traceback:";
        var at = text.LastIndexOf(marker, StringComparison.Ordinal);
        string message = at < 0 ? text : text[..at];
        string? traceback = at < 0 ? null : text[(at + 1)..];
        return new LuaException(message, traceback, LuaError.TakeLastException(message));
    }

    /// <summary>Compiles a chunk; pushes the function (LUA_OK) or the error message.</summary>
    public static int Load(nint L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        Span<byte> name = stackalloc byte[Encoding.UTF8.GetMaxByteCount(Math.Min(chunkName.Length, 200)) + 1];
        var written = Encoding.UTF8.GetBytes(chunkName.AsSpan(0, Math.Min(chunkName.Length, 200)), name);
        name[written] = 0;
        fixed (byte* p = chunk)
        fixed (byte* n = name)
            return luaL_loadbuffer(L, p, (nuint)chunk.Length, n);
    }

    /// <summary>
    /// Pushes a C# function wrapped for the error marker convention: the value scripts see is a Lua function that
    /// calls <paramref name="function"/> and raises its error marker. Takes <paramref name="upvalues"/> values from
    /// the top as the C function's upvalues (<c>lua_upvalueindex(1..n)</c> inside it).
    /// </summary>
    public static void PushFunction(nint L, delegate* unmanaged[Cdecl]<nint, int> function, int upvalues = 0)
    {
        lua_pushcclosure(L, function, upvalues);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LuaState.WrapSlot);
        lua_insert(L, -2);
        var status = lua_pcall(L, 1, 1, 0);
        if (status != LUA_OK)
            throw PopError(L, status, lua_gettop(L) - 1);
    }

    /// <summary>
    /// As <see cref="PushFunction"/> with a leaner wrapper for a function whose shape is known: the wrapper passes
    /// exactly <paramref name="arguments"/> (0 to 4) arguments, extra ones dropped and missing ones nil, and returns
    /// one result, nil when the function returned none.
    /// </summary>
    public static void PushFixedFunction(nint L, delegate* unmanaged[Cdecl]<nint, int> function, int arguments, int upvalues = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(arguments);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(arguments, 4);
        lua_pushcclosure(L, function, upvalues);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LuaState.WrapFixedSlot);
        lua_insert(L, -2);
        lua_pushnumber(L, arguments);
        var status = lua_pcall(L, 2, 1, 0);
        if (status != LUA_OK)
            throw PopError(L, status, lua_gettop(L) - 1);
    }

    /// <summary>Pushes a C function as it is, without the error wrapper: for C code (module openers) only.</summary>
    public static void PushCFunction(nint L, delegate* unmanaged[Cdecl]<nint, int> function) => lua_pushcclosure(L, function, 0);
}
