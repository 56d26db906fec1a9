namespace Lua.Binding;

/// <summary>The engine value types that travel as LuaJIT FFI structs (scripts see them as <c>Engine.Vector3</c> and so on).</summary>
public enum LuaMathType : byte
{
    None = 0,
    Vector2 = 1,
    Vector3 = 2,
    Vector4 = 3,
    Quaternion = 4,
    Color = 5,
    Rect = 6,
}
