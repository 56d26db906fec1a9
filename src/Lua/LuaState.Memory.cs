using System.Runtime.InteropServices;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua;

// The memory limit: LuaJIT's own allocator stays, wrapped by a counter that refuses to grow the heap past the limit,
// so a script that allocates without end gets "not enough memory" as a script error instead of the process being
// killed by the system. The wrapper is native (Native/memory_limit.c): it runs on every allocation.
public sealed unsafe partial class LuaState
{
    /// <summary>The memory limit a new state starts with: 1 GiB.</summary>
    public const long DefaultMemoryLimit = 1L << 30;

    private MemoryBudget* budget;

    // The layout of struct client_memory_budget in memory_limit.c.
    [StructLayout(LayoutKind.Sequential)]
    private struct MemoryBudget
    {
        public delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint> inner;
        public nint innerData;
        public long used;
        public long limit;
    }

    /// <summary>
    /// The most bytes the state's heap may hold, 0 for a state made without a limit. An allocation past it fails as
    /// LuaJIT's "not enough memory" error (a script error inside protected calls); shrinking and freeing always
    /// succeed. Lowering it below <see cref="MemoryUsed"/> frees nothing; it only stops growth. Main thread.
    /// </summary>
    /// <exception cref="InvalidOperationException">Set on a state made without a limit.</exception>
    public long MemoryLimit
    {
        get
        {
            CheckOwner();
            return budget == null ? 0 : budget->limit;
        }
        set
        {
            CheckOwner();
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            if (budget == null)
                throw new InvalidOperationException("[LuaState] this state was made without a memory limit");
            budget->limit = value;
        }
    }

    /// <summary>Bytes the state's heap holds now. Main thread.</summary>
    public long MemoryUsed
    {
        get
        {
            CheckOwner();
            return budget == null ? 1024L * lua_gc(main, LUA_GCCOUNT, 0) + lua_gc(main, LUA_GCCOUNTB, 0) : budget->used;
        }
    }

    private void InstallMemoryBudget(long limit)
    {
        if (limit == 0)
            return;
        var bounded = MemoryLimitLibrary.BoundedAlloc;
        nint innerData;
        var inner = lua_getallocf(main, &innerData);
        // One cache line: it is read and written on every allocation.
        budget = (MemoryBudget*)NativeMemory.AlignedAlloc((nuint)sizeof(MemoryBudget), 64);
        *budget = default;
        budget->inner = inner;
        budget->innerData = innerData;
        budget->used = 1024L * lua_gc(main, LUA_GCCOUNT, 0) + lua_gc(main, LUA_GCCOUNTB, 0);
        budget->limit = limit;
        lua_setallocf(main, bounded, (nint)budget);
    }

    // Before lua_close: with its own allocator back, LuaJIT releases its whole arena at once.
    private void RemoveMemoryBudget()
    {
        if (budget == null)
            return;
        if (main != 0)
            lua_setallocf(main, budget->inner, budget->innerData);
    }

    private void FreeMemoryBudget()
    {
        if (budget == null)
            return;
        NativeMemory.AlignedFree(budget);
        budget = null;
    }
}
