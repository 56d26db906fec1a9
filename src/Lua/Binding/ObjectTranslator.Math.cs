using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

// Engine value types as FFI structs of floats with the layout of their .NET types: reading is a type-id compare and
// a copy, writing fills a value in place. The id is the 16-bit ctype id in the cdata header, 6 bytes before the
// payload (the header the host checks once per process for boxed int64); it is checked again here for each type.
public sealed unsafe partial class ObjectTranslator
{
    private const int CTypeIdOffset = -6;
    private const int MathTypeCount = 7;

    private readonly ushort[] mathIds = new ushort[MathTypeCount];
    private readonly int[] mathTypeRefs = new int[MathTypeCount];
    private readonly int[] mathNewRefs = new int[MathTypeCount];

    private void OpenMath(nint L)
    {
        if (sizeof(Color) != 16 || sizeof(Rect) != 16 || sizeof(Vector3) != 12 || sizeof(Quaternion) != 16)
            throw new LuaException("[ObjectTranslator] an engine value type does not have the layout of its Lua struct");
        var top = lua_gettop(L);
        if (LuaStack.Load(L, LuaMath.LibraryChunk, "=LuaMath") != LUA_OK)
            throw LuaStack.PopError(L, LUA_ERRSYNTAX, top);
        lua_rawgeti(L, LUA_REGISTRYINDEX, namespaceRef);
        LuaMath.PushNatives(L);
        LuaState.PushFfi(L);
        LuaStack.PCall(L, 2 + LuaMath.NativeCount, 3 * (MathTypeCount - 1));
        // Results: per type in enum order, its ctype, its id and a function making a zeroed value.
        for (var type = 1; type < MathTypeCount; type++)
        {
            var at = top + 1 + (type - 1) * 3;
            lua_pushvalue(L, at);
            mathTypeRefs[type] = luaL_ref(L, LUA_REGISTRYINDEX);
            mathIds[type] = (ushort)lua_tonumber(L, at + 1);
            lua_pushvalue(L, at + 2);
            mathNewRefs[type] = luaL_ref(L, LUA_REGISTRYINDEX);
            var value = NewMath(L, (LuaMathType)type);
            var id = *(ushort*)((byte*)value + CTypeIdOffset);
            lua_pop(L, 1);
            if (id != mathIds[type])
                throw new LuaException($"[ObjectTranslator] unexpected cdata layout: {(LuaMathType)type} has id {id}, expected {mathIds[type]}");
        }
        lua_settop(L, top);
    }

    /// <summary>Pushes the ctype of an engine value type (what the wrappers pass to <c>ffi.new</c>).</summary>
    internal void PushMathType(nint L, LuaMathType type) => lua_rawgeti(L, LUA_REGISTRYINDEX, mathTypeRefs[(int)type]);

    /// <summary>Which engine value type the value at <paramref name="index"/> is, or None.</summary>
    public LuaMathType MathTypeOf(nint L, int index)
    {
        if (lua_type(L, index) != LUA_TCDATA)
            return LuaMathType.None;
        var id = *(ushort*)((byte*)lua_topointer(L, index) + CTypeIdOffset);
        for (var type = 1; type < MathTypeCount; type++)
        {
            if (mathIds[type] == id)
                return (LuaMathType)type;
        }
        return LuaMathType.None;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsMath(nint L, int index, LuaMathType type) =>
        lua_type(L, index) == LUA_TCDATA && *(ushort*)((byte*)lua_topointer(L, index) + CTypeIdOffset) == mathIds[(int)type];

    public bool IsVector2(nint L, int index) => IsMath(L, index, LuaMathType.Vector2);
    public bool IsVector3(nint L, int index) => IsMath(L, index, LuaMathType.Vector3);
    public bool IsVector4(nint L, int index) => IsMath(L, index, LuaMathType.Vector4);
    public bool IsQuaternion(nint L, int index) => IsMath(L, index, LuaMathType.Quaternion);
    public bool IsColor(nint L, int index) => IsMath(L, index, LuaMathType.Color);
    public bool IsRect(nint L, int index) => IsMath(L, index, LuaMathType.Rect);

    // Reads of values that the Is check accepted.
    public static Vector2 ToVector2(nint L, int index) => *(Vector2*)lua_topointer(L, index);
    public static Vector3 ToVector3(nint L, int index) => *(Vector3*)lua_topointer(L, index);
    public static Vector4 ToVector4(nint L, int index) => *(Vector4*)lua_topointer(L, index);
    public static Quaternion ToQuaternion(nint L, int index) => *(Quaternion*)lua_topointer(L, index);
    public static Color ToColor(nint L, int index) => *(Color*)lua_topointer(L, index);
    public static Rect ToRect(nint L, int index) => *(Rect*)lua_topointer(L, index);

    // Writes into the fresh value a wrapper passed in (see the library's wrapout).
    public static void WriteVector2(nint L, int index, Vector2 value) => *(Vector2*)lua_topointer(L, index) = value;
    public static void WriteVector3(nint L, int index, Vector3 value) => *(Vector3*)lua_topointer(L, index) = value;
    public static void WriteVector4(nint L, int index, Vector4 value) => *(Vector4*)lua_topointer(L, index) = value;
    public static void WriteQuaternion(nint L, int index, Quaternion value) => *(Quaternion*)lua_topointer(L, index) = value;
    public static void WriteColor(nint L, int index, Color value) => *(Color*)lua_topointer(L, index) = value;
    public static void WriteRect(nint L, int index, Rect value) => *(Rect*)lua_topointer(L, index) = value;

    // Pushes of new values (a protected call into ffi.new).
    public void PushVector2(nint L, Vector2 value) => *(Vector2*)NewMath(L, LuaMathType.Vector2) = value;
    public void PushVector3(nint L, Vector3 value) => *(Vector3*)NewMath(L, LuaMathType.Vector3) = value;
    public void PushVector4(nint L, Vector4 value) => *(Vector4*)NewMath(L, LuaMathType.Vector4) = value;
    public void PushQuaternion(nint L, Quaternion value) => *(Quaternion*)NewMath(L, LuaMathType.Quaternion) = value;
    public void PushColor(nint L, Color value) => *(Color*)NewMath(L, LuaMathType.Color) = value;
    public void PushRect(nint L, Rect value) => *(Rect*)NewMath(L, LuaMathType.Rect) = value;

    private void* NewMath(nint L, LuaMathType type)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, mathNewRefs[(int)type]);
        var status = lua_pcall(L, 0, 1, 0);
        if (status != LUA_OK)
            throw LuaStack.PopError(L, status, lua_gettop(L) - 1);
        // A zeroed value no script has seen yet: filling it in place is safe.
        return lua_topointer(L, -1);
    }

    private bool TryPushMath(nint L, object value)
    {
        switch (value)
        {
            case Vector3 v3:
                PushVector3(L, v3);
                return true;
            case Vector2 v2:
                PushVector2(L, v2);
                return true;
            case Quaternion q:
                PushQuaternion(L, q);
                return true;
            case Color c:
                PushColor(L, c);
                return true;
            case Vector4 v4:
                PushVector4(L, v4);
                return true;
            case Rect r:
                PushRect(L, r);
                return true;
            default:
                return false;
        }
    }

    private object? ReadMath(nint L, int index) => MathTypeOf(L, index) switch
    {
        LuaMathType.Vector2 => ToVector2(L, index),
        LuaMathType.Vector3 => ToVector3(L, index),
        LuaMathType.Vector4 => ToVector4(L, index),
        LuaMathType.Quaternion => ToQuaternion(L, index),
        LuaMathType.Color => ToColor(L, index),
        LuaMathType.Rect => ToRect(L, index),
        _ => null,
    };
}
