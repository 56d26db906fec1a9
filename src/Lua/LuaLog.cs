using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Lua.Native.LuaNative;

namespace Lua;

/// <summary>
/// The scripts' print functions <c>print_log</c>, <c>c_print</c> (information), <c>print_warning</c> and
/// <c>print_error</c>, written to the engine log. Main thread.
/// </summary>
public static unsafe class LuaLog
{
    private const string Separator = "    ";
    private const int MaxTableDepth = 3;

    [ThreadStatic]
    private static StringBuilder? pooledBuilder;

    /// <summary>Sets the four print globals.</summary>
    public static void OpenLibs(LuaState state)
    {
        state.RegisterFunction("print_log", &PrintLog);
        state.RegisterFunction("print_warning", &PrintWarning);
        state.RegisterFunction("print_error", &PrintError);
        state.RegisterFunction("c_print", &PrintLog);
    }

    /// <summary>The script's <c>debug.traceback()</c> text.</summary>
    public static string GetStackTrace(LuaState state) => state.GetStackTrace();

    /// <summary>
    /// The arguments on <paramref name="L"/>'s stack, first to last, each converted and joined with four blanks:
    /// strings and numbers as their text, nil, booleans, tables as "{k = v, ...}" down to depth 3 and "{...}"
    /// below, functions, userdata and threads as "type:0xADDRESS", anything else as nil; a table or userdata with a
    /// <c>__tostring</c> and any cdata (64-bit integers) as <c>tostring</c> gives it.
    /// </summary>
    public static string Format(nint L)
    {
        var builder = pooledBuilder ??= new StringBuilder(256);
        builder.Clear();
        var count = lua_gettop(L);
        for (var i = 1; i <= count; i++)
        {
            if (i > 1)
                builder.Append(Separator);
            Append(L, builder, i, 0);
        }
        return builder.ToString();
    }

    private static void Append(nint L, StringBuilder builder, int index, int depth)
    {
        switch (lua_type(L, index))
        {
            case LUA_TSTRING:
            case LUA_TNUMBER:
                builder.Append(LuaStack.ReadString(L, index));
                break;
            case LUA_TBOOLEAN:
                builder.Append(lua_toboolean(L, index) != 0 ? "true" : "false");
                break;
            case LUA_TTABLE:
                if (HasToString(L, index))
                    AppendToString(L, builder, index);
                else
                    AppendTable(L, builder, index, depth);
                break;
            case LUA_TFUNCTION:
                AppendAddress(L, builder, index, "function");
                break;
            case LUA_TUSERDATA:
                if (HasToString(L, index))
                    AppendToString(L, builder, index);
                else
                    AppendAddress(L, builder, index, "userdata");
                break;
            case LUA_TCDATA:
                // 64-bit integers (C# long values) and other FFI values: their own text, such as "5LL".
                AppendToString(L, builder, index);
                break;
            case LUA_TTHREAD:
                AppendAddress(L, builder, index, "thread");
                break;
            default:
                builder.Append("nil");
                break;
        }
    }

    private static void AppendTable(nint L, StringBuilder builder, int index, int depth)
    {
        if (depth > MaxTableDepth)
        {
            builder.Append("{...}");
            return;
        }
        if (lua_checkstack(L, 3) == 0)
            throw new LuaException("stack overflow while formatting a table");
        builder.Append('{');
        var first = true;
        lua_pushnil(L);
        // lua_next is a raw traversal; keys are read through copies so a number key is never converted in place.
        while (lua_next(L, index) != 0)
        {
            if (!first)
                builder.Append(", ");
            first = false;
            var top = lua_gettop(L);
            Append(L, builder, top - 1, depth + 1);
            builder.Append(" = ");
            Append(L, builder, top, depth + 1);
            lua_pop(L, 1);
        }
        builder.Append('}');
    }

    private static bool HasToString(nint L, int index)
    {
        if (lua_getmetatable(L, index) == 0)
            return false;
        lua_pushliteral(L, "__tostring"u8);
        lua_rawget(L, -2);
        var present = lua_type(L, -1) != LUA_TNIL;
        lua_pop(L, 2);
        return present;
    }

    /// <summary>The value's text by the script's <c>tostring</c> (its <c>__tostring</c>), in a protected call.</summary>
    private static void AppendToString(nint L, StringBuilder builder, int index)
    {
        if (lua_checkstack(L, 3) == 0)
            throw new LuaException("stack overflow while formatting a value");
        lua_pushliteral(L, "tostring"u8);
        lua_rawget(L, LUA_GLOBALSINDEX);
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_pop(L, 1);
            AppendAddress(L, builder, index, LuaStack.TypeName(L, index));
            return;
        }
        lua_pushvalue(L, index);
        LuaStack.PCall(L, 1, 1);
        builder.Append(LuaStack.ReadString(L, -1) ?? "nil");
        lua_pop(L, 1);
    }

    private static void AppendAddress(nint L, StringBuilder builder, int index, string typeName) =>
        builder.Append(typeName).Append(":0x").Append(((nint)lua_topointer(L, index)).ToString("X"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PrintLog(nint L)
    {
        try
        {
            Engine.Debug.Log(Format(L));
            return 0;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PrintWarning(nint L)
    {
        try
        {
            Engine.Debug.LogWarning(Format(L));
            return 0;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PrintError(nint L)
    {
        try
        {
            Engine.Debug.LogError(Format(L));
            return 0;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }
}
