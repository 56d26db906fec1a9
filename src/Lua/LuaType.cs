namespace Lua;

/// <summary>The type of a Lua value as <c>lua_type</c> reports it.</summary>
public enum LuaType
{
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserData = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    UserData = 7,
    Thread = 8,
    /// <summary>A LuaJIT FFI value (boxed int64 and uint64 among them).</summary>
    CData = 10,
}
