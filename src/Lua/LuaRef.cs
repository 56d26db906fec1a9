using static Lua.Native.LuaNative;

namespace Lua;

/// <summary>
/// A Lua value held from C# through a registry reference. <see cref="Dispose"/> on the main thread releases it at
/// once; elsewhere, and from the finaliser, the release is only queued, and <see cref="LuaState.Collect"/> carries
/// it out on the main thread.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private LuaState? state;

    private protected LuaRef(LuaState state, int reference)
    {
        this.state = state;
        Reference = reference;
    }

    ~LuaRef()
    {
        state?.QueueRelease(Reference);
    }

    /// <summary>The registry slot.</summary>
    public int Reference { get; }

    /// <summary>The owning state, or null once released.</summary>
    public LuaState? State => state;

    /// <summary>True while the reference and its state are alive.</summary>
    public bool IsAlive => state is { IsDisposed: false };

    /// <summary>Pushes the value onto <paramref name="L"/> (the state's main thread or one of its coroutines).</summary>
    public void Push(nint L) => lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);

    public void Dispose()
    {
        var owner = state;
        if (owner is null)
            return;
        state = null;
        owner.Release(Reference);
        GC.SuppressFinalize(this);
    }

    /// <summary>The main-thread pointer of a live state; throws once released or disposed, or off the main thread.</summary>
    private protected nint LiveState()
    {
        var owner = state ?? throw new ObjectDisposedException(GetType().Name);
        owner.CheckOwner();
        return owner.L;
    }
}
