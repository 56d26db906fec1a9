using static Lua.Native.LuaNative;

namespace Lua;

/// <summary>
/// A Lua table held by reference. Reads and writes are raw (no metamethods run, so none can raise here).
/// Values read are as <see cref="LuaStack.ToObject"/> gives them. Main thread.
/// </summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference)
        : base(state, reference)
    {
    }

    public object? this[string key]
    {
        get
        {
            var L = LiveState();
            Push(L);
            LuaStack.PushString(L, key);
            lua_rawget(L, -2);
            var value = LuaStack.ToObject(L, -1);
            lua_pop(L, 2);
            return value;
        }
        set
        {
            var L = LiveState();
            Push(L);
            LuaStack.PushString(L, key);
            SetTop(L, value);
        }
    }

    public object? this[int index]
    {
        get
        {
            var L = LiveState();
            Push(L);
            lua_rawgeti(L, -1, index);
            var value = LuaStack.ToObject(L, -1);
            lua_pop(L, 2);
            return value;
        }
        set
        {
            var L = LiveState();
            Push(L);
            lua_pushnumber(L, index);
            SetTop(L, value);
        }
    }

    /// <summary>The border of the array part (the # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            var L = LiveState();
            Push(L);
            var length = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return length;
        }
    }

    /// <summary>The function in field <paramref name="key"/>, or null when it is not a function.</summary>
    public LuaFunction? GetFunction(string key) => Field<LuaFunction>(key);

    /// <summary>The table in field <paramref name="key"/>, or null when it is not a table.</summary>
    public LuaTable? GetTable(string key) => Field<LuaTable>(key);

    /// <summary>Every key and value in iteration order (new references for tables and functions).</summary>
    public List<KeyValuePair<object, object?>> ToList()
    {
        var L = LiveState();
        var list = new List<KeyValuePair<object, object?>>();
        Push(L);
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            var key = LuaStack.ToObject(L, -2);
            if (key is not null)
                list.Add(new KeyValuePair<object, object?>(key, LuaStack.ToObject(L, -1)));
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        return list;
    }

    private static void SetTop(nint L, object? value)
    {
        try
        {
            LuaStack.PushObject(L, value);
        }
        catch
        {
            lua_pop(L, 2);
            throw;
        }
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    private T? Field<T>(string key)
        where T : LuaRef
    {
        var value = this[key];
        if (value is T wanted)
            return wanted;
        // Another kind of value: a reference made while reading it is dropped at once.
        (value as LuaRef)?.Dispose();
        return null;
    }
}
