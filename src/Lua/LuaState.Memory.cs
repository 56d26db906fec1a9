using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Lua.Native.LuaNative;

namespace Lua;

// The memory limit: LuaJIT's own allocator stays, wrapped by a counter that refuses to grow the heap past the limit,
// so a script that allocates without end gets "not enough memory" as a script error instead of the process being
// killed by the system.
public sealed unsafe partial class LuaState
{
    /// <summary>The memory limit a new state starts with: 1 GiB.</summary>
    public const long DefaultMemoryLimit = 1L << 30;

    private MemoryBudget* budget;

    [StructLayout(LayoutKind.Sequential)]
    private struct MemoryBudget
    {
        public delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint, nuint, nuint, nint> inner;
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
        nint innerData;
        var inner = lua_getallocf(main, &innerData);
        budget = (MemoryBudget*)NativeMemory.AllocZeroed((nuint)sizeof(MemoryBudget));
        // LuaJIT's allocator is short, never calls back and never raises: no GC transition around it.
        budget->inner = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint, nuint, nuint, nint>)inner;
        budget->innerData = innerData;
        budget->used = 1024L * lua_gc(main, LUA_GCCOUNT, 0) + lua_gc(main, LUA_GCCOUNTB, 0);
        budget->limit = limit;
        lua_setallocf(main, &BoundedAlloc, (nint)budget);
    }

    // Before lua_close: with its own allocator back, LuaJIT releases its whole arena at once.
    private void RemoveMemoryBudget()
    {
        if (budget == null)
            return;
        if (main != 0)
            lua_setallocf(main, (delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint>)budget->inner, budget->innerData);
    }

    private void FreeMemoryBudget()
    {
        if (budget == null)
            return;
        NativeMemory.Free(budget);
        budget = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [SkipLocalsInit]
    private static nint BoundedAlloc(nint data, nint block, nuint oldSize, nuint newSize)
    {
        var b = (MemoryBudget*)data;
        var growth = (long)newSize - (block == 0 ? 0 : (long)oldSize);
        if (growth > 0 && b->used + growth > b->limit)
            return 0;
        var result = b->inner(b->innerData, block, oldSize, newSize);
        if (result != 0 || newSize == 0)
            b->used += growth;
        return result;
    }
}
