using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

// The object table: .NET objects held for scripts in int slots. A script sees a full userdata of 8 bytes, the slot
// and a check word; a weak-valued Lua table maps slots to their userdata, so one object is one Lua value while
// scripts hold it. __gc only queues the slot; Collect releases it on the main thread.
public sealed unsafe partial class ObjectTranslator
{
    private const int CheckWord = 0x4C42_4E44;
    private const int StepCollectSlots = 64;
    // Finalised slots a push releases before it adds one (the frame's Collect releases the rest).
    private const int ReleaseWhilePushingAt = 1024;

    private readonly int cacheRef;
    private object?[] objects = new object?[256];
    private int[] userdataCounts = new int[256];
    private int[] freeSlots = new int[64];
    private int freeCount;
    private int nextSlot = 1;
    private int stepCursor = 1;
    private readonly Dictionary<object, int> slotOf = new(ReferenceEqualityComparer.Instance);
    // Filled by __gc, which may run inside any allocation; only Collect reads it, and Collect allocates nothing in Lua.
    private readonly List<int> collected = [];

    /// <summary>Slots holding an object (or waiting for their userdata to be collected).</summary>
    public int ObjectCount => nextSlot - 1 - freeCount;

    /// <summary>Slots whose userdata Lua has finalised and that the next <see cref="Collect"/> releases.</summary>
    public int PendingCollectCount => collected.Count;

    /// <summary>
    /// Pushes a .NET object as its userdata: the same userdata for the same object while scripts hold it, nil for
    /// null and for a destroyed engine object. The metatable is the one of the nearest bound class.
    /// </summary>
    public void PushObject(nint L, object? value)
    {
        if (value is null || (value is Engine.Object engineObject && !Engine.Object.IsAlive(engineObject)))
        {
            lua_pushnil(L);
            return;
        }
        if (slotOf.TryGetValue(value, out var slot))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
            lua_rawgeti(L, -1, slot);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
            NewUserdata(L, slot, MetaReference(L, value.GetType()));
            return;
        }
        // The metatable first: finding it may register a lazy class, and a failure there must not leave a slot behind.
        var meta = MetaReference(L, value.GetType());
        // A script that makes many objects within one frame would otherwise grow the table, the identity map and the
        // weak cache by every one of them until the frame's Collect, and keep them all alive for the .NET collector.
        if (collected.Count >= ReleaseWhilePushingAt)
            ReleaseCollected();
        NewUserdata(L, AddSlot(value), meta);
    }

    /// <summary>The object behind our userdata at <paramref name="index"/>; null for anything else or a released slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? GetObject(nint L, int index)
    {
        if (lua_type(L, index) != LUA_TUSERDATA)
            return null;
        var p = (int*)lua_touserdata(L, index);
        var slot = p[0];
        return (slot ^ CheckWord) == p[1] && (uint)slot < (uint)objects.Length ? objects[slot] : null;
    }

    /// <summary>True when the value at <paramref name="index"/> is a userdata of this translator (live or released).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsOurUserdata(nint L, int index)
    {
        if (lua_type(L, index) != LUA_TUSERDATA)
            return false;
        var p = (int*)lua_touserdata(L, index);
        return (p[0] ^ CheckWord) == p[1] && (uint)p[0] < (uint)objects.Length;
    }

    /// <summary>The object at <paramref name="index"/> as the receiver of a member: our userdata holding a <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TrySelf<T>(nint L, int index, [NotNullWhen(true)] out T? value)
        where T : class
    {
        if (lua_type(L, index) == LUA_TUSERDATA)
            return TrySelf((int*)lua_touserdata(L, index), out value);
        value = null;
        return false;
    }

    /// <summary>
    /// As <see cref="TrySelf{T}(nint, int, out T)"/> from the payload of a full userdata, or null for any other value
    /// (what a direct call or the native glue gives).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TrySelf<T>(int* payload, [NotNullWhen(true)] out T? value)
        where T : class
    {
        if (payload == null)
        {
            value = null;
            return false;
        }
        var slot = payload[0];
        if ((slot ^ CheckWord) == payload[1] && (uint)slot < (uint)objects.Length && objects[slot] is T self)
        {
            value = self;
            return true;
        }
        value = null;
        return false;
    }

    /// <summary>
    /// The boxed struct at <paramref name="index"/> as the receiver of a member; mutate it through
    /// <see cref="Unsafe.Unbox{T}"/> so that scripts see the change.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TrySelfBox<T>(nint L, int index, [NotNullWhen(true)] out object? box)
        where T : struct
    {
        var value = GetObject(L, index);
        if (value is T)
        {
            box = value;
            return true;
        }
        box = null;
        return false;
    }

    /// <summary>A reference-type argument: nil, or our userdata holding a <typeparamref name="T"/> (or released: read as null).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsObject<T>(nint L, int index)
        where T : class
    {
        var type = lua_type(L, index);
        if (type <= LUA_TNIL)
            return true;
        if (type != LUA_TUSERDATA)
            return false;
        var p = (int*)lua_touserdata(L, index);
        var slot = p[0];
        if ((slot ^ CheckWord) != p[1] || (uint)slot >= (uint)objects.Length)
            return false;
        var value = objects[slot];
        return value is null || value is T;
    }

    /// <summary>Reads what <see cref="IsObject{T}"/> accepted.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? ToObject<T>(nint L, int index)
        where T : class => GetObject(L, index) as T;

    /// <summary>A struct argument: our userdata holding a boxed <typeparamref name="T"/>.</summary>
    public bool IsStruct<T>(nint L, int index)
        where T : struct => GetObject(L, index) is T;

    public T ToStruct<T>(nint L, int index)
        where T : struct => GetObject(L, index) is T value ? value : default;

    /// <summary>The object's slot, when it has one (a test probe).</summary>
    public bool TryGetSlot(object value, out int slot) => slotOf.TryGetValue(value, out slot);

    /// <summary>
    /// Releases the slots whose userdata Lua has finalised since the last call. Main thread; called by
    /// <see cref="LuaState.Collect"/> once a frame.
    /// </summary>
    public void Collect()
    {
        State.CheckOwner();
        ReleaseCollected();
    }

    private void ReleaseCollected()
    {
        // A slot is released when its last userdata is gone: an object pushed again after Lua cleared the weak entry
        // but before the old userdata's __gc was seen has two.
        for (var i = 0; i < collected.Count; i++)
        {
            var slot = collected[i];
            if (--userdataCounts[slot] == 0)
                ReleaseSlot(slot);
        }
        collected.Clear();
    }

    /// <summary>
    /// One step of the incremental release: looks at a few slots and drops the objects of destroyed engine objects,
    /// which scripts can no longer use (they read as nil), so the engine can let them go before Lua collects their
    /// userdata. Also prunes delegate adapters whose delegates were collected. Main thread; once a frame (late beat).
    /// </summary>
    public void StepCollect()
    {
        State.CheckOwner();
        var end = nextSlot;
        for (var n = 0; n < StepCollectSlots && end > 1; n++)
        {
            if (stepCursor >= end)
                stepCursor = 1;
            var slot = stepCursor++;
            if (objects[slot] is Engine.Object engineObject && !Engine.Object.IsAlive(engineObject))
            {
                objects[slot] = null;
                if (slotOf.TryGetValue(engineObject, out var mapped) && mapped == slot)
                    slotOf.Remove(engineObject);
            }
        }
        PruneDelegates();
    }

    private int AddSlot(object value)
    {
        int slot;
        if (freeCount > 0)
        {
            slot = freeSlots[--freeCount];
        }
        else
        {
            slot = nextSlot++;
            if (slot >= objects.Length)
            {
                Array.Resize(ref objects, objects.Length * 2);
                Array.Resize(ref userdataCounts, objects.Length);
            }
        }
        objects[slot] = value;
        userdataCounts[slot] = 0;
        slotOf[value] = slot;
        return slot;
    }

    private void ReleaseSlot(int slot)
    {
        var value = objects[slot];
        objects[slot] = null;
        if (value is not null && slotOf.TryGetValue(value, out var mapped) && mapped == slot)
            slotOf.Remove(value);
        if (freeCount == freeSlots.Length)
            Array.Resize(ref freeSlots, freeSlots.Length * 2);
        freeSlots[freeCount++] = slot;
    }

    private void NewUserdata(nint L, int slot, int metaReference)
    {
        userdataCounts[slot]++;
        BindingGlue.PushUserdata(L, slot, slot ^ CheckWord, metaReference, cacheRef);
    }

    /// <summary>__gc of every bound userdata: queues the slot; it must never fail, so a fault is only logged.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectUserdata(nint L)
    {
        try
        {
            var translator = FromUpvalue(L);
            if (translator.disposed || lua_type(L, 1) != LUA_TUSERDATA)
                return 0;
            var p = (int*)lua_touserdata(L, 1);
            var slot = p[0];
            if ((slot ^ CheckWord) == p[1] && slot > 0 && slot < translator.nextSlot)
                translator.collected.Add(slot);
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"[ObjectTranslator] __gc failed: {e}");
        }
        return 0;
    }
}
