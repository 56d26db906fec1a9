using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>
/// The allocator wrapper of the script memory limit: "libclient-memory-limit.so", built from memory_limit.c with
/// this assembly and copied beside it. Opened once, by any thread.
/// </summary>
public static unsafe class MemoryLimitLibrary
{
    /// <summary>File name of the library beside the assemblies.</summary>
    public const string FileName = "libclient-memory-limit.so";

    private static readonly object gate = new();
    private static delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint> boundedAlloc;

    /// <summary>
    /// <c>client_bounded_alloc(budget, block, oldSize, newSize)</c>: a lua_Alloc whose user data is a budget of
    /// { inner allocator, its user data, bytes used, byte limit }, laid out as <c>LuaState.MemoryBudget</c>.
    /// </summary>
    /// <exception cref="LuaException">The library is missing or does not export the function.</exception>
    public static delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint> BoundedAlloc
    {
        get
        {
            if (boundedAlloc != null)
                return boundedAlloc;
            lock (gate)
            {
                if (boundedAlloc != null)
                    return boundedAlloc;
                var path = Path.Combine(AppContext.BaseDirectory, FileName);
                if (!NativeLibrary.TryLoad(path, out var handle))
                    throw new LuaException($"[LuaState] {path} is missing: it is built with this assembly (needs Debian's gcc)");
                if (!NativeLibrary.TryGetExport(handle, "client_bounded_alloc", out var symbol))
                    throw new LuaException($"[LuaState] {path} does not export client_bounded_alloc");
                boundedAlloc = (delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint>)symbol;
                return boundedAlloc;
            }
        }
    }
}
