using static Lua.Native.LuaNative;

namespace Lua;

// Registration of C modules: openers in package.preload, opened modules in the registry's "_LOADED".
public sealed unsafe partial class LuaState
{
    /// <summary>Registers a C opener under package.preload[<paramref name="name"/>], so <c>require</c> runs it. Main thread.</summary>
    public void AddPreload(string name, delegate* unmanaged[Cdecl]<nint, int> opener)
    {
        CheckOwner();
        var top = lua_gettop(main);
        PushRegistryField("_PRELOAD"u8);
        if (lua_type(main, -1) != LUA_TTABLE)
        {
            lua_settop(main, top);
            throw new LuaException("[LuaState] the registry has no _PRELOAD table");
        }
        LuaStack.PushString(main, name);
        lua_pushcclosure(main, opener, 0);
        lua_rawset(main, -3);
        lua_settop(main, top);
    }

    /// <summary>
    /// Runs a C opener now (protected, with <paramref name="name"/> as its argument, as <c>require</c> would) and
    /// stores its module table in the registry's "_LOADED" under <paramref name="name"/>. Main thread.
    /// </summary>
    public void AddLoaded(string name, delegate* unmanaged[Cdecl]<nint, int> opener)
    {
        CheckOwner();
        var top = lua_gettop(main);
        PushRegistryField("_LOADED"u8);
        if (lua_type(main, -1) != LUA_TTABLE)
        {
            lua_settop(main, top);
            throw new LuaException("[LuaState] the registry has no _LOADED table");
        }
        lua_pushcclosure(main, opener, 0);
        LuaStack.PushString(main, name);
        try
        {
            LuaStack.PCall(main, 1, 1);
        }
        catch
        {
            lua_settop(main, top);
            throw;
        }
        if (lua_type(main, -1) == LUA_TNIL)
        {
            lua_pop(main, 1);
            lua_pushboolean(main, 1);
        }
        LuaStack.PushString(main, name);
        lua_insert(main, -2);
        lua_rawset(main, -3);
        lua_settop(main, top);
    }
}
