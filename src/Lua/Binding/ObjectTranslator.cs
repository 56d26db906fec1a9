using System.Runtime.CompilerServices;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>
/// The binding layer of one <see cref="LuaState"/>: the object table that .NET objects live in while scripts hold
/// them, the metatable of every bound class, the engine value types, the delegate adapters and the registration
/// helpers that generated glue calls. Opened with <see cref="LuaBinding.Open"/>; installed as
/// <see cref="LuaState.Translator"/> and disposed with the state. Main thread only.
/// </summary>
/// <remarks>
/// Every C function the binding pushes carries the translator's id as its first upvalue (a light userdata), so glue
/// reaches it with one array read: <see cref="FromUpvalue"/>.
/// </remarks>
public sealed unsafe partial class ObjectTranslator : ILuaObjectTranslator, IDisposable
{
    // Live translators by id: the id, not a GCHandle, is what C functions hold, because an array read is several
    // times cheaper than resolving a handle on every call. Slots are written under the lock and read without it.
    private static readonly Lock registry = new();
    private static ObjectTranslator?[] live = new ObjectTranslator?[4];

    private readonly int id;
    private bool disposed;
    private readonly int newInfoRef;
    private readonly int defineClassRef;
    private readonly int defineEnumRef;
    private readonly int namespaceRef;
    private readonly int wrapRef;

    internal ObjectTranslator(LuaState state)
    {
        State = state;
        id = Enlist(this);
        var L = state.L;
        var top = lua_gettop(L);
        try
        {
            lua_newtable(L);
            lua_newtable(L);
            lua_pushliteral(L, "v"u8);
            RawSetField(L, -2, "__mode"u8);
            lua_setmetatable(L, -2);
            cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

            if (LuaStack.Load(L, LibraryChunk, "=LuaBinding") != LUA_OK)
                throw LuaStack.PopError(L, LUA_ERRSYNTAX, top);
            LuaError.PushMarker(L);
            PushUpvalueClosure(L, &CollectUserdata);
            PushFunction(L, &ToStringMeta);
            PushFunction(L, &EqualsMeta);
            PushUpvalueClosure(L, &TakeDirectError);
            lua_pushnumber(L, id);
            LuaState.PushFfi(L);
            LuaStack.PCall(L, 7, 6);
            typeofRef = luaL_ref(L, LUA_REGISTRYINDEX);
            wrapRef = luaL_ref(L, LUA_REGISTRYINDEX);
            namespaceRef = luaL_ref(L, LUA_REGISTRYINDEX);
            defineEnumRef = luaL_ref(L, LUA_REGISTRYINDEX);
            defineClassRef = luaL_ref(L, LUA_REGISTRYINDEX);
            newInfoRef = luaL_ref(L, LUA_REGISTRYINDEX);

            OpenMath(L);
            RegisterSystemTypes(L);
        }
        catch
        {
            lua_settop(L, top);
            Delist(id);
            throw;
        }
        lua_settop(L, top);
    }

    /// <summary>The state this translator belongs to.</summary>
    public LuaState State { get; }

    /// <summary>The light userdata value every binding C function holds as upvalue 1: the translator's id.</summary>
    internal nint HandlePointer => id;

    /// <summary>The translator from upvalue 1 of a binding C function (what <see cref="PushUpvalueClosure"/> pushes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ObjectTranslator FromUpvalue(nint L) => live[(int)(nint)lua_touserdata(L, lua_upvalueindex(1))]!;

    /// <summary>The translator of an id read from upvalue 1 by other means (the native glue).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ObjectTranslator FromId(nint id) => live[(int)id]!;

    private static int Enlist(ObjectTranslator translator)
    {
        lock (registry)
        {
            // Id 0 stays unused, so a zero upvalue never finds a translator.
            for (var i = 1; i < live.Length; i++)
            {
                if (live[i] is null)
                {
                    live[i] = translator;
                    return i;
                }
            }
            var grown = new ObjectTranslator?[live.Length * 2];
            live.CopyTo(grown, 0);
            var slot = live.Length;
            grown[slot] = translator;
            live = grown;
            return slot;
        }
    }

    private static void Delist(int id)
    {
        lock (registry)
            live[id] = null;
    }

    /// <summary>The translator of the state that owns <paramref name="L"/>; throws when the binding is not open.</summary>
    public static ObjectTranslator Get(nint L) =>
        LuaState.FromLua(L).Translator as ObjectTranslator
        ?? throw new InvalidOperationException("[ObjectTranslator] the binding layer is not open in this state");

    /// <summary>Pushes a raw C closure whose upvalue 1 is this translator (no error wrapper).</summary>
    public void PushUpvalueClosure(nint L, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        lua_pushlightuserdata(L, (void*)HandlePointer);
        lua_pushcclosure(L, function, 1);
    }

    /// <summary>Pushes a C function with this translator as upvalue 1, wrapped for the error marker convention.</summary>
    public void PushFunction(nint L, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        lua_pushlightuserdata(L, (void*)HandlePointer);
        LuaStack.PushFunction(L, function, 1);
    }

    /// <summary>Pushes the namespace table at a dotted path, creating the tables on the way.</summary>
    public void PushNamespace(nint L, string path)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, namespaceRef);
        LuaStack.PushString(L, path);
        LuaStack.PCall(L, 1, 1);
    }

    /// <summary>Releases the objects and the handle; the state has already closed. Called by <see cref="LuaState.Dispose"/>.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Delist(id);
        Array.Clear(objects);
        slotOf.Clear();
        delegates.Clear();
        classes.Clear();
        metaByType.Clear();
        lazyByName.Clear();
        lazyByType.Clear();
        collected.Clear();
    }

    bool ILuaObjectTranslator.TryPush(nint L, object value) => TryPushValue(L, value);

    bool ILuaObjectTranslator.TryGetObject(nint L, int index, out object? value) => TryGetValue(L, index, out value);

    void ILuaObjectTranslator.Collect() => Collect();

    /// <summary>Raw write of the value on top into the table at <paramref name="index"/> under a literal key.</summary>
    internal static void RawSetField(nint L, int index, ReadOnlySpan<byte> key)
    {
        index = lua_absindex(L, index);
        lua_pushliteral(L, key);
        lua_insert(L, -2);
        lua_rawset(L, index);
    }
}
