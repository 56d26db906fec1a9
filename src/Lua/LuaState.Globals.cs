using static Lua.Native.LuaNative;

namespace Lua;

// Globals, read and written raw: a strict-mode metatable on _G (common in game scripts) must not raise here.
public sealed unsafe partial class LuaState
{
    /// <summary>The global <paramref name="name"/>, a dotted path walking nested tables ("A.B.C"); null when absent.</summary>
    public object? this[string name]
    {
        get => GetGlobal(name);
        set => SetGlobal(name, value);
    }

    /// <summary>As the indexer: raw reads along a dotted path, null when any part is absent.</summary>
    public object? GetGlobal(string name)
    {
        CheckOwner();
        var top = lua_gettop(main);
        var value = PushGlobal(name) ? LuaStack.ToObject(main, -1) : null;
        lua_settop(main, top);
        return value;
    }

    /// <summary>The function at <paramref name="name"/> (dotted paths allowed), or null when it is not a function.</summary>
    public LuaFunction? GetFunction(string name)
    {
        CheckOwner();
        var top = lua_gettop(main);
        LuaFunction? function = null;
        if (PushGlobal(name) && lua_type(main, -1) == LUA_TFUNCTION)
            function = new LuaFunction(this, LuaStack.NewReference(main, -1));
        lua_settop(main, top);
        return function;
    }

    /// <summary>The table at <paramref name="name"/> (dotted paths allowed), or null when it is not a table.</summary>
    public LuaTable? GetTable(string name)
    {
        CheckOwner();
        var top = lua_gettop(main);
        LuaTable? table = null;
        if (PushGlobal(name) && lua_type(main, -1) == LUA_TTABLE)
            table = new LuaTable(this, LuaStack.NewReference(main, -1));
        lua_settop(main, top);
        return table;
    }

    /// <summary>Sets a global raw; along a dotted path every part but the last must be an existing table.</summary>
    public void SetGlobal(string name, object? value)
    {
        CheckOwner();
        LuaStack.PushObject(main, value);
        SetGlobalFromTop(name);
    }

    /// <summary>A new empty table held by reference.</summary>
    public LuaTable NewTable()
    {
        CheckOwner();
        lua_createtable(main, 0, 0);
        return new LuaTable(this, luaL_ref(main, LUA_REGISTRYINDEX));
    }

    /// <summary>Pushes the value at a dotted path; false (and nothing pushed) when a part on the way is not a table.</summary>
    private bool PushGlobal(string name)
    {
        if (!name.Contains('.'))
        {
            LuaStack.PushString(main, name);
            lua_rawget(main, LUA_GLOBALSINDEX);
            return true;
        }
        lua_pushvalue(main, LUA_GLOBALSINDEX);
        var start = 0;
        while (true)
        {
            var dot = name.IndexOf('.', start);
            var part = dot < 0 ? name.AsSpan(start) : name.AsSpan(start, dot - start);
            LuaStack.PushString(main, part);
            lua_rawget(main, -2);
            lua_remove(main, -2);
            if (dot < 0)
                return true;
            if (lua_type(main, -1) != LUA_TTABLE)
            {
                lua_pop(main, 1);
                return false;
            }
            start = dot + 1;
        }
    }

    /// <summary>Pops the top value into the dotted path <paramref name="name"/>.</summary>
    private void SetGlobalFromTop(string name)
    {
        var top = lua_gettop(main) - 1;
        var last = name.LastIndexOf('.');
        if (last < 0)
        {
            lua_pushvalue(main, LUA_GLOBALSINDEX);
        }
        else if (!PushGlobal(name[..last]) || lua_type(main, -1) != LUA_TTABLE)
        {
            lua_settop(main, top);
            throw new LuaException($"[LuaState] cannot set {name}: {name[..last]} is not a table");
        }
        if (last < 0)
            LuaStack.PushString(main, name);
        else
            LuaStack.PushString(main, name.AsSpan(last + 1));
        lua_pushvalue(main, -3);
        lua_rawset(main, -3);
        lua_settop(main, top);
    }
}
