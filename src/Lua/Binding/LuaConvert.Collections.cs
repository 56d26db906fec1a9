using static Lua.Native.LuaNative;

namespace Lua.Binding;

// Arrays, lists and dictionaries cross as copies: a new Lua table (arrays and lists 1-based) one way, a new .NET
// collection the other. Element conversions are generated per element type and passed as function pointers.
public static unsafe partial class LuaConvert
{
    /// <summary>A new array from the sequence part of the table at <paramref name="index"/>; null for nil.</summary>
    public static T[]? ToArray<T>(ObjectTranslator translator, nint L, int index, delegate*<ObjectTranslator, nint, int, T> read)
    {
        var type = lua_type(L, index);
        if (type <= LUA_TNIL)
            return null;
        if (type == LUA_TUSERDATA && translator.GetObject(L, index) is T[] array)
            return array;
        if (type != LUA_TTABLE)
            throw new LuaException($"a table expected for {typeof(T).Name}[]");
        index = lua_absindex(L, index);
        var count = (int)lua_objlen(L, index);
        var result = new T[count];
        if (lua_checkstack(L, 4) == 0)
            throw new LuaException("stack overflow while reading a table");
        for (var i = 0; i < count; i++)
        {
            lua_rawgeti(L, index, i + 1);
            try
            {
                result[i] = read(translator, L, lua_gettop(L));
            }
            finally
            {
                lua_pop(L, 1);
            }
        }
        return result;
    }

    /// <summary>A new list from the sequence part of the table at <paramref name="index"/>; null for nil.</summary>
    public static List<T>? ToList<T>(ObjectTranslator translator, nint L, int index, delegate*<ObjectTranslator, nint, int, T> read)
    {
        var type = lua_type(L, index);
        if (type <= LUA_TNIL)
            return null;
        if (type == LUA_TUSERDATA && translator.GetObject(L, index) is List<T> existing)
            return existing;
        var array = ToArray(translator, L, index, read);
        return array is null ? null : [.. array];
    }

    /// <summary>A new dictionary from every pair of the table at <paramref name="index"/>; null for nil.</summary>
    public static Dictionary<TKey, TValue>? ToDictionary<TKey, TValue>(
        ObjectTranslator translator, nint L, int index,
        delegate*<ObjectTranslator, nint, int, TKey> readKey, delegate*<ObjectTranslator, nint, int, TValue> readValue)
        where TKey : notnull
    {
        var type = lua_type(L, index);
        if (type <= LUA_TNIL)
            return null;
        if (type == LUA_TUSERDATA && translator.GetObject(L, index) is Dictionary<TKey, TValue> existing)
            return existing;
        if (type != LUA_TTABLE)
            throw new LuaException("a table expected for a dictionary");
        index = lua_absindex(L, index);
        if (lua_checkstack(L, 6) == 0)
            throw new LuaException("stack overflow while reading a table");
        var result = new Dictionary<TKey, TValue>();
        var top = lua_gettop(L);
        lua_pushnil(L);
        try
        {
            while (lua_next(L, index) != 0)
            {
                // Keys are read through a copy: a number key converted in place would break lua_next.
                lua_pushvalue(L, -2);
                var key = readKey(translator, L, lua_gettop(L));
                var value = readValue(translator, L, lua_gettop(L) - 1);
                result[key] = value;
                lua_pop(L, 2);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
        return result;
    }

    /// <summary>Pushes a new table holding the elements from 1; nil for null.</summary>
    public static void PushList<T>(ObjectTranslator translator, nint L, IEnumerable<T>? items, delegate*<ObjectTranslator, nint, T, void> push)
    {
        if (items is null)
        {
            lua_pushnil(L);
            return;
        }
        if (lua_checkstack(L, 4) == 0)
            throw new LuaException("stack overflow while pushing a table");
        lua_createtable(L, items is ICollection<T> collection ? collection.Count : items is IReadOnlyCollection<T> readOnly ? readOnly.Count : 0, 0);
        var table = lua_gettop(L);
        var i = 0;
        if (items is T[] array)
        {
            for (; i < array.Length; i++)
            {
                push(translator, L, array[i]);
                lua_rawseti(L, table, i + 1);
            }
            return;
        }
        foreach (var item in items)
        {
            push(translator, L, item);
            lua_rawseti(L, table, ++i);
        }
    }

    /// <summary>Pushes a new table holding every pair; nil for null.</summary>
    public static void PushDictionary<TKey, TValue>(
        ObjectTranslator translator, nint L, IEnumerable<KeyValuePair<TKey, TValue>>? pairs,
        delegate*<ObjectTranslator, nint, TKey, void> pushKey, delegate*<ObjectTranslator, nint, TValue, void> pushValue)
    {
        if (pairs is null)
        {
            lua_pushnil(L);
            return;
        }
        if (lua_checkstack(L, 4) == 0)
            throw new LuaException("stack overflow while pushing a table");
        lua_createtable(L, 0, pairs is ICollection<KeyValuePair<TKey, TValue>> collection ? collection.Count : 0);
        foreach (var (key, value) in pairs)
        {
            pushKey(translator, L, key);
            pushValue(translator, L, value);
            lua_rawset(L, -3);
        }
    }
}
