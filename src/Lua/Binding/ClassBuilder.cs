using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>
/// Collects the members of one class while it is registered (from <see cref="ObjectTranslator.BeginClass"/>); the
/// generated glue calls it. Every function is a raw <c>[UnmanagedCallersOnly]</c> C function following the error
/// marker convention; it receives the translator as upvalue 1. Names are UTF-8 literals. Main thread.
/// </summary>
public sealed unsafe class ClassBuilder
{
    // The info table and its member tables sit on the stack from top + 1 in this order (newinfo's results).
    internal const int InfoSlots = 15;
    private const int Methods = 1;
    private const int Statics = 2;
    private const int Outs = 3;
    private const int Getters = 4;
    private const int GetOuts = 5;
    private const int Setters = 6;
    private const int StaticGetters = 7;
    private const int StaticGetOuts = 8;
    private const int StaticSetters = 9;
    private const int Events = 10;
    private const int StaticEvents = 11;
    private const int Constants = 12;
    private const int Arities = 13;
    private const int Directs = 14;

    private readonly ObjectTranslator translator;
    private readonly nint L;
    private readonly Type type;
    private readonly string name;
    private readonly int top;
    private readonly int meta;
    private bool ended;

    internal ClassBuilder(ObjectTranslator translator, nint L, Type type, string name, int top, int meta)
    {
        this.translator = translator;
        this.L = L;
        this.type = type;
        this.name = name;
        this.top = top;
        this.meta = meta;
    }

    private int Info => top + 1;

    /// <summary>
    /// An instance method (also reachable as <c>Class.Name(obj, ...)</c>); <paramref name="returns"/> names an engine
    /// value type it returns. <paramref name="arguments"/> (self included), when not -1, says that every overload
    /// takes exactly that many script arguments and gives <paramref name="results"/> (0 or 1) values, so the Lua
    /// wrapper can take fixed parameters instead of forwarding a vararg list.
    /// </summary>
    public void Method(ReadOnlySpan<byte> member, delegate* unmanaged[Cdecl]<nint, int> function, LuaMathType returns = LuaMathType.None,
        int arguments = -1, int results = -1)
    {
        Set(Methods, member, function);
        SetOut(Outs, member, returns);
        SetArity(member, arguments, results);
    }

    /// <summary>A static method, in the class table only (<paramref name="arguments"/> and <paramref name="results"/> as for <see cref="Method"/>).</summary>
    public void StaticMethod(ReadOnlySpan<byte> member, delegate* unmanaged[Cdecl]<nint, int> function, LuaMathType returns = LuaMathType.None,
        int arguments = -1, int results = -1)
    {
        Set(Statics, member, function);
        SetOut(Outs, member, returns);
        SetArity(member, arguments, results);
    }

    private void SetArity(ReadOnlySpan<byte> member, int arguments, int results)
    {
        if (arguments < 0 || results is < 0 or > 1)
            return;
        lua_pushliteral(L, member);
        lua_pushnumber(L, arguments * 2 + results);
        lua_rawset(L, top + 1 + Arities);
    }

    /// <summary>
    /// A direct path for a member added above with the same name (see ObjectTranslator.Direct.cs): an
    /// <c>[UnmanagedCallersOnly]</c> function that script code calls through the FFI. <paramref name="shape"/>
    /// says what it takes and gives: "s" for a receiver or "-", a letter per argument ("n" number, "b" boolean),
    /// "&gt;", then the result ("v" none, "n" number, "b" boolean, "o" the engine value <paramref name="returns"/>,
    /// written in place). Calls of any other shape, and receivers it cannot use, take the member's normal path.
    /// </summary>
    public void Direct(DirectKind kind, ReadOnlySpan<byte> member, void* function, ReadOnlySpan<byte> shape, LuaMathType returns = LuaMathType.None)
    {
        lua_createtable(L, 5, 0);
        lua_pushliteral(L, kind switch
        {
            DirectKind.Method => "methods"u8,
            DirectKind.StaticMethod => "statics"u8,
            DirectKind.Getter => "getters"u8,
            DirectKind.Setter => "setters"u8,
            DirectKind.StaticGetter => "sgetters"u8,
            _ => "ssetters"u8,
        });
        lua_rawseti(L, -2, 1);
        lua_pushliteral(L, member);
        lua_rawseti(L, -2, 2);
        lua_pushlightuserdata(L, function);
        lua_rawseti(L, -2, 3);
        lua_pushliteral(L, shape);
        lua_rawseti(L, -2, 4);
        if (returns != LuaMathType.None)
        {
            translator.PushMathType(L, returns);
            lua_rawseti(L, -2, 5);
        }
        lua_rawseti(L, top + 1 + Directs, (int)lua_objlen(L, top + 1 + Directs) + 1);
    }

    /// <summary>An instance property or field read: <c>f(obj)</c>, or <c>f(obj, out)</c> for an engine value type.</summary>
    public void Getter(ReadOnlySpan<byte> member, delegate* unmanaged[Cdecl]<nint, int> function, LuaMathType returns = LuaMathType.None)
    {
        Set(Getters, member, function);
        SetOut(GetOuts, member, returns);
    }

    /// <summary>An instance property or field write: <c>f(obj, value)</c>.</summary>
    public void Setter(ReadOnlySpan<byte> member, delegate* unmanaged[Cdecl]<nint, int> function) => Set(Setters, member, function);

    /// <summary>A static property or field read: <c>f()</c>, or <c>f(out)</c> for an engine value type.</summary>
    public void StaticGetter(ReadOnlySpan<byte> member, delegate* unmanaged[Cdecl]<nint, int> function, LuaMathType returns = LuaMathType.None)
    {
        Set(StaticGetters, member, function);
        SetOut(StaticGetOuts, member, returns);
    }

    /// <summary>A static property or field write: <c>f(value)</c>.</summary>
    public void StaticSetter(ReadOnlySpan<byte> member, delegate* unmanaged[Cdecl]<nint, int> function) => Set(StaticSetters, member, function);

    /// <summary>An instance event: <c>add(obj, f, self)</c> and <c>remove(obj, f, self)</c>.</summary>
    public void Event(ReadOnlySpan<byte> member, delegate* unmanaged[Cdecl]<nint, int> add, delegate* unmanaged[Cdecl]<nint, int> remove) =>
        SetEvent(Events, member, add, remove);

    /// <summary>A static event: <c>add(nil, f, self)</c> and <c>remove(nil, f, self)</c>.</summary>
    public void StaticEvent(ReadOnlySpan<byte> member, delegate* unmanaged[Cdecl]<nint, int> add, delegate* unmanaged[Cdecl]<nint, int> remove) =>
        SetEvent(StaticEvents, member, add, remove);

    /// <summary>The indexer: <c>get(obj, key)</c> and <c>set(obj, key, value)</c>; either may be null.</summary>
    public void Indexer(delegate* unmanaged[Cdecl]<nint, int> get, delegate* unmanaged[Cdecl]<nint, int> set)
    {
        if (get != null)
        {
            translator.PushUpvalueClosure(L, get);
            ObjectTranslator.RawSetField(L, Info, "indexget"u8);
        }
        if (set != null)
        {
            translator.PushUpvalueClosure(L, set);
            ObjectTranslator.RawSetField(L, Info, "indexset"u8);
        }
    }

    /// <summary>The constructors, as <c>Class.New(...)</c>.</summary>
    public void Constructor(delegate* unmanaged[Cdecl]<nint, int> function)
    {
        translator.PushUpvalueClosure(L, function);
        ObjectTranslator.RawSetField(L, Info, "ctor"u8);
    }

    /// <summary>For a delegate type: <c>Class(f, self)</c> makes a delegate that calls the Lua function.</summary>
    public void Creator(delegate* unmanaged[Cdecl]<nint, int> function)
    {
        translator.PushUpvalueClosure(L, function);
        ObjectTranslator.RawSetField(L, Info, "creator"u8);
    }

    public void Constant(ReadOnlySpan<byte> member, double value)
    {
        lua_pushliteral(L, member);
        lua_pushnumber(L, value);
        lua_rawset(L, top + 1 + Constants);
    }

    public void Constant(ReadOnlySpan<byte> member, bool value)
    {
        lua_pushliteral(L, member);
        lua_pushboolean(L, value ? 1 : 0);
        lua_rawset(L, top + 1 + Constants);
    }

    public void Constant(ReadOnlySpan<byte> member, string? value)
    {
        lua_pushliteral(L, member);
        LuaStack.PushString(L, value);
        lua_rawset(L, top + 1 + Constants);
    }

    public void Constant(ReadOnlySpan<byte> member, long value)
    {
        lua_pushliteral(L, member);
        LuaStack.PushInt64(L, value);
        lua_rawset(L, top + 1 + Constants);
    }

    /// <summary>Builds the class table and the metatable; the builder is spent afterwards.</summary>
    public void End()
    {
        if (ended)
            throw new InvalidOperationException($"[ClassBuilder] {name} ended twice");
        ended = true;
        translator.FinishClass(L, type, name, top, meta);
    }

    private void Set(int table, ReadOnlySpan<byte> member, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        lua_pushliteral(L, member);
        translator.PushUpvalueClosure(L, function);
        lua_rawset(L, top + 1 + table);
    }

    private void SetOut(int table, ReadOnlySpan<byte> member, LuaMathType returns)
    {
        if (returns == LuaMathType.None)
            return;
        lua_pushliteral(L, member);
        translator.PushMathType(L, returns);
        lua_rawset(L, top + 1 + table);
    }

    private void SetEvent(int table, ReadOnlySpan<byte> member, delegate* unmanaged[Cdecl]<nint, int> add, delegate* unmanaged[Cdecl]<nint, int> remove)
    {
        lua_pushliteral(L, member);
        lua_createtable(L, 2, 0);
        translator.PushUpvalueClosure(L, add);
        lua_rawseti(L, -2, 1);
        translator.PushUpvalueClosure(L, remove);
        lua_rawseti(L, -2, 2);
        lua_rawset(L, top + 1 + table);
    }
}
