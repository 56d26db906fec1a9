using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

// Bound classes: their metatables, info tables and lazy registration through package.preload.
public sealed unsafe partial class ObjectTranslator
{
    private sealed class ClassEntry(Type type, string name, int infoReference, int metaReference)
    {
        public readonly Type Type = type;
        public readonly string Name = name;
        public readonly int InfoReference = infoReference;
        public readonly int MetaReference = metaReference;
    }

    private sealed class LazyEntry(Type type, string name, delegate*<ObjectTranslator, nint, void> register)
    {
        public readonly Type Type = type;
        public readonly string Name = name;
        public readonly delegate*<ObjectTranslator, nint, void> Register = register;
        public bool Registered;
    }

    private readonly Dictionary<Type, ClassEntry> classes = [];
    // Every type an object was pushed as, mapped to the metatable of its nearest bound class.
    private readonly Dictionary<Type, int> metaByType = [];
    private readonly Dictionary<string, LazyEntry> lazyByName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, LazyEntry> lazyByType = [];
    private readonly int typeofRef;
    private Type? lastType;
    private int lastMeta;
    private int objectMeta;

    /// <summary>True when <paramref name="type"/> has been registered (lazy classes only once required).</summary>
    public bool IsRegistered(Type type) => classes.ContainsKey(type);

    /// <summary>The script path a bound type was registered under, or null.</summary>
    public string? ScriptName(Type type) => classes.TryGetValue(type, out var entry) ? entry.Name : null;

    /// <summary>
    /// Starts the registration of a class: <paramref name="name"/> is its dotted script path, <paramref name="baseType"/>
    /// its nearest bound base class (registered first, lazily if need be). Add members to the builder, then
    /// <see cref="ClassBuilder.End"/>. Registering a class again replaces the earlier registration. Main thread.
    /// </summary>
    public ClassBuilder BeginClass(nint L, Type type, string name, Type? baseType, ClassFlags flags = ClassFlags.None)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(name);
        // A class registered again (a fuller binding after the start-up one) replaces the earlier registration for
        // objects pushed from now on; its class table is reused.
        ClassEntry? baseEntry = null;
        if (baseType is not null)
        {
            EnsureRegistered(L, baseType);
            if (!classes.TryGetValue(baseType, out baseEntry))
                throw new InvalidOperationException($"[ObjectTranslator] {name}: the base class {baseType.FullName} is not bound");
        }
        else if (type != typeof(object) && !type.IsInterface && (flags & ClassFlags.Static) == 0)
        {
            baseEntry = classes[typeof(object)];
        }
        if (lua_checkstack(L, 24) == 0)
            throw new LuaException("[ObjectTranslator] stack overflow while registering " + name);
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, newInfoRef);
        LuaStack.PushString(L, name);
        if (baseEntry is null)
            lua_pushnil(L);
        else
            lua_rawgeti(L, LUA_REGISTRYINDEX, baseEntry.InfoReference);
        LuaStack.PCall(L, 2, ClassBuilder.InfoSlots);
        var info = top + 1;
        var meta = 0;
        if ((flags & ClassFlags.Static) == 0)
        {
            lua_createtable(L, 0, 8);
            lua_pushvalue(L, -1);
            meta = luaL_ref(L, LUA_REGISTRYINDEX);
            RawSetField(L, info, "meta"u8);
        }
        PushObject(L, type);
        RawSetField(L, info, "type"u8);
        if ((flags & ClassFlags.Delegate) != 0)
        {
            lua_pushboolean(L, 1);
            RawSetField(L, info, "isdelegate"u8);
        }
        return new ClassBuilder(this, L, type, name, top, meta);
    }

    /// <summary>Called by <see cref="ClassBuilder.End"/> with the info table on top.</summary>
    internal void FinishClass(nint L, Type type, string name, int top, int meta)
    {
        lua_settop(L, top + 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, defineClassRef);
        lua_pushvalue(L, top + 1);
        LuaStack.PCall(L, 1, 0);
        var info = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        classes[type] = new ClassEntry(type, name, info, meta);
        // Types that resolved to a base class's metatable may now have a nearer one.
        metaByType.Clear();
        lastType = null;
    }

    /// <summary>Starts an enum: a table of numbers at the dotted path <paramref name="name"/>.</summary>
    public EnumBuilder BeginEnum(nint L, string name)
    {
        if (lua_checkstack(L, 8) == 0)
            throw new LuaException("[ObjectTranslator] stack overflow while registering " + name);
        var top = lua_gettop(L);
        lua_newtable(L);
        return new EnumBuilder(this, L, name, top);
    }

    internal void FinishEnum(nint L, string name, int top)
    {
        lua_settop(L, top + 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, defineEnumRef);
        LuaStack.PushString(L, name);
        lua_pushvalue(L, top + 1);
        LuaStack.PCall(L, 2, 0);
        lua_settop(L, top);
    }

    /// <summary>
    /// Registers a class lazily: its opener goes into package.preload under <paramref name="name"/>, and runs the
    /// first time scripts require the name, look it up in its namespace table, or receive an object of the type.
    /// </summary>
    public void AddLazy(nint L, Type type, string name, delegate*<ObjectTranslator, nint, void> register)
    {
        if (lazyByType.ContainsKey(type) || classes.ContainsKey(type))
            throw new InvalidOperationException($"[ObjectTranslator] {type.FullName} is bound twice");
        var entry = new LazyEntry(type, name, register);
        lazyByType[type] = entry;
        lazyByName[name] = entry;
        var top = lua_gettop(L);
        lua_pushliteral(L, "_PRELOAD"u8);
        lua_rawget(L, LUA_REGISTRYINDEX);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, top);
            throw new LuaException("[ObjectTranslator] the registry has no _PRELOAD table");
        }
        LuaStack.PushString(L, name);
        lua_pushlightuserdata(L, (void*)HandlePointer);
        LuaStack.PushString(L, name);
        LuaStack.PushFunction(L, &OpenLazy, 2);
        lua_rawset(L, -3);
        lua_settop(L, top);
        // The namespace table must exist and know its path for the look-up that binds it.
        var dot = name.LastIndexOf('.');
        if (dot > 0)
        {
            PushNamespace(L, name[..dot]);
            lua_settop(L, top);
        }
    }

    /// <summary>Registers <paramref name="type"/> now when it was added with <see cref="AddLazy"/> and is still pending.</summary>
    public void EnsureRegistered(nint L, Type type)
    {
        if (classes.ContainsKey(type) || !lazyByType.TryGetValue(type, out var lazy) || lazy.Registered)
            return;
        lazy.Registered = true;
        lazy.Register(this, L);
    }

    /// <summary>The metatable reference for objects whose runtime type is <paramref name="type"/>.</summary>
    private int MetaReference(nint L, Type type)
    {
        if (type == lastType)
            return lastMeta;
        if (!metaByType.TryGetValue(type, out var meta))
            meta = ResolveMeta(L, type);
        lastType = type;
        lastMeta = meta;
        return meta;
    }

    private int ResolveMeta(nint L, Type type)
    {
        // Metadata reads, once per runtime type: the result is cached.
        for (var t = type; t is not null; t = t.BaseType)
        {
            EnsureRegistered(L, t);
            if (classes.TryGetValue(t, out var entry) && entry.MetaReference != 0)
            {
                metaByType[type] = entry.MetaReference;
                return entry.MetaReference;
            }
        }
        metaByType[type] = objectMeta;
        return objectMeta;
    }

    /// <summary>preload opener of a lazy class: registers it and returns its class table.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenLazy(nint L)
    {
        try
        {
            var translator = FromUpvalue(L);
            var name = LuaStack.ReadString(L, lua_upvalueindex(2))!;
            var lazy = translator.lazyByName[name];
            translator.EnsureRegistered(L, lazy.Type);
            if (!translator.classes.TryGetValue(lazy.Type, out var entry))
                throw new LuaException($"[ObjectTranslator] {name} could not be registered");
            lua_settop(L, 0);
            lua_rawgeti(L, LUA_REGISTRYINDEX, entry.InfoReference);
            lua_pushliteral(L, "classtable"u8);
            lua_rawget(L, -2);
            return 1;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }
}
