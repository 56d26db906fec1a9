using static Lua.Native.LuaNative;

namespace Lua.Binding;

// Lua functions as delegates. The same function (with the same self) gives the same delegate while the delegate
// lives, so a listener added from a script can be removed with the same function. The cache holds delegates weakly:
// when C# drops one, its adapter is collected and the adapter's references are queued for release.
public sealed unsafe partial class ObjectTranslator
{
    private readonly record struct DelegateKey(Type Type, nint Function, nint Self);

    private readonly Dictionary<DelegateKey, WeakReference<Delegate>> delegates = [];
    private int pruneDelegatesAt = 256;

    /// <summary>Delegate adapters currently cached (live or not yet pruned).</summary>
    public int CachedDelegateCount => delegates.Count;

    /// <summary>A delegate argument: nil, a Lua function, or our userdata holding a <typeparamref name="TDelegate"/>.</summary>
    public bool IsDelegate<TDelegate>(nint L, int index)
        where TDelegate : Delegate
    {
        var type = lua_type(L, index);
        return type <= LUA_TNIL || type == LUA_TFUNCTION || (type == LUA_TUSERDATA && GetObject(L, index) is TDelegate);
    }

    /// <summary>
    /// The delegate for the argument at <paramref name="index"/>: null for nil, the delegate itself for a delegate
    /// userdata, else an adapter made by <paramref name="create"/> around the Lua function (called with the value
    /// at <paramref name="selfIndex"/> first when that is not nil; 0 for none).
    /// </summary>
    public TDelegate? ToDelegate<TDelegate>(nint L, int index, int selfIndex, delegate*<LuaFunction, int, TDelegate> create)
        where TDelegate : Delegate
    {
        var type = lua_type(L, index);
        if (type <= LUA_TNIL)
            return null;
        if (type != LUA_TFUNCTION)
            return GetObject(L, index) as TDelegate ?? throw new LuaException($"a function or a {typeof(TDelegate).Name} expected");
        var hasSelf = selfIndex > 0 && lua_type(L, selfIndex) > LUA_TNIL;
        var self = hasSelf ? (nint)lua_topointer(L, selfIndex) : 0;
        // A self without an address (a number, a string) cannot be told apart: such adapters are not cached.
        var cacheable = !hasSelf || self != 0;
        var key = new DelegateKey(typeof(TDelegate), (nint)lua_topointer(L, index), self);
        if (cacheable && delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var cached))
            return (TDelegate)cached;
        var function = new LuaFunction(State, LuaStack.NewReference(L, index));
        var selfReference = hasSelf ? LuaStack.NewReference(L, selfIndex) : 0;
        var created = create(function, selfReference);
        if (cacheable)
            delegates[key] = new WeakReference<Delegate>(created);
        return created;
    }

    /// <summary>
    /// The delegate an earlier <see cref="ToDelegate"/> made for the same function and self, or the delegate of a
    /// delegate userdata; null when there is none (for removing a listener).
    /// </summary>
    public TDelegate? FindDelegate<TDelegate>(nint L, int index, int selfIndex)
        where TDelegate : Delegate
    {
        var type = lua_type(L, index);
        if (type != LUA_TFUNCTION)
            return type == LUA_TUSERDATA ? GetObject(L, index) as TDelegate : null;
        var self = selfIndex > 0 && lua_type(L, selfIndex) > LUA_TNIL ? (nint)lua_topointer(L, selfIndex) : 0;
        var key = new DelegateKey(typeof(TDelegate), (nint)lua_topointer(L, index), self);
        return delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var cached) ? (TDelegate)cached : null;
    }

    private void PruneDelegates()
    {
        if (delegates.Count < pruneDelegatesAt)
            return;
        List<DelegateKey>? dead = null;
        foreach (var (key, weak) in delegates)
        {
            if (!weak.TryGetTarget(out _))
                (dead ??= []).Add(key);
        }
        if (dead is not null)
        {
            foreach (var key in dead)
                delegates.Remove(key);
        }
        pruneDelegatesAt = Math.Max(256, delegates.Count * 2);
    }
}
