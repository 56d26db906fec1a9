using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua;

/// <summary>
/// One LuaJIT state with the standard libraries, the traceback handler, the error wrapper for C# functions, the
/// boxed int64 helpers and the file-reader hook installed. The thread that creates it is its main thread: only that
/// thread may use it, and only that thread disposes of it (there is no finaliser).
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    // Fixed registry slots, filled on a fresh registry before anything else can take a reference, so that code
    // holding only a lua_State* (a coroutine, a C# function) reaches them with one lua_rawgeti.
    internal const int TracebackSlot = 1;
    internal const int WrapSlot = 2;
    internal const int NewInt64Slot = 3;
    internal const int NewUInt64Slot = 4;
    internal const int Int64KindSlot = 5;
    internal const int WrapFixedSlot = 6;
    internal const int StateSlot = 7;
    internal const int FfiSlot = 8;
    private const int SlotCount = 8;

    /// <summary>The process exit code after an unprotected Lua error (the software-error code of sysexits).</summary>
    public const int PanicExitCode = 70;

    private static readonly string[] StandardLibraries =
        ["", "luaopen_base", "package", "luaopen_package", "table", "luaopen_table", "io", "luaopen_io",
         "os", "luaopen_os", "string", "luaopen_string", "math", "luaopen_math", "debug", "luaopen_debug",
         "bit", "luaopen_bit", "jit", "luaopen_jit"];

    private readonly int ownerThread;
    private readonly ConcurrentQueue<int> pendingReleases = new();
    private readonly List<LuaCSFunction> managedFunctions = [];
    private GCHandle self;
    private nint main;

    /// <summary>Creates the state on the calling thread, which becomes its main thread.</summary>
    /// <param name="fileUtils">The file reader that <c>require</c>, <c>dofile</c> and <see cref="DoFile"/> use; a plain <see cref="LuaFileUtils"/> when null.</param>
    /// <param name="memoryLimit">The most bytes the state's heap may hold (<see cref="MemoryLimit"/>); 0 for none.</param>
    /// <exception cref="LuaException">LuaJIT is missing (the text names the Debian package) or the state could not be set up.</exception>
    public LuaState(LuaFileUtils? fileUtils = null, long memoryLimit = DefaultMemoryLimit)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(memoryLimit);
        LuaNativeLibrary.Load();
        ownerThread = Environment.CurrentManagedThreadId;
        FileUtils = fileUtils ?? new LuaFileUtils();
        main = luaL_newstate();
        if (main == 0)
            throw new LuaException("[LuaState] luaL_newstate failed: not enough memory");
        try
        {
            InstallMemoryBudget(memoryLimit);
            lua_atpanic(main, &Panic);
            OpenStandardLibraries();
            self = GCHandle.Alloc(this);
            InstallHost();
            LuaStack.CheckInt64Layout(main);
            InstallFileReader();
            InstallExit();
        }
        catch
        {
            RemoveMemoryBudget();
            lua_close(main);
            main = 0;
            FreeMemoryBudget();
            if (self.IsAllocated)
                self.Free();
            throw;
        }
    }

    /// <summary>The main thread's <c>lua_State*</c>; 0 once disposed.</summary>
    public nint L => main;

    /// <summary>True once <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed => main == 0;

    /// <summary>The file reader behind <c>require</c>, <c>dofile</c>, <c>loadfile</c> and <see cref="DoFile"/>.</summary>
    public LuaFileUtils FileUtils { get; set; }

    /// <summary>The binding layer's object translator, or null while none is installed.</summary>
    public ILuaObjectTranslator? Translator { get; set; }

    /// <summary>Registry references queued by finalisers (or released off the main thread) and not yet released.</summary>
    public int PendingReleaseCount => pendingReleases.Count;

    /// <summary>The state that owns <paramref name="L"/> (its main thread or any coroutine of it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState FromLua(nint L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, StateSlot);
        var handle = (nint)lua_touserdata(L, -1);
        lua_settop(L, -2);
        return (LuaState)GCHandle.FromIntPtr(handle).Target!;
    }

    /// <summary>
    /// Releases the references that finalisers queued and lets the translator release its object slots. Main
    /// thread; called once per frame by the driver. Returns how many references were released.
    /// </summary>
    public int Collect()
    {
        CheckOwner();
        var released = 0;
        while (pendingReleases.TryDequeue(out var reference))
        {
            luaL_unref(main, LUA_REGISTRYINDEX, reference);
            released++;
        }
        Translator?.Collect();
        return released;
    }

    /// <summary>Closes the state. Main thread only; references still held afterwards are dead.</summary>
    public void Dispose()
    {
        if (main == 0)
            return;
        CheckOwner();
        pendingReleases.Clear();
        // __gc of userdata may call back into C# during the close, so the state handle lives until it returns.
        RemoveMemoryBudget();
        lua_close(main);
        main = 0;
        FreeMemoryBudget();
        self.Free();
        managedFunctions.Clear();
        (Translator as IDisposable)?.Dispose();
    }

    /// <summary>Runs <c>lua_gc</c> (LUA_GCCOLLECT, LUA_GCCOUNT, LUA_GCSTEP, ...); main thread.</summary>
    public int Gc(int what, int data = 0)
    {
        CheckOwner();
        return lua_gc(main, what, data);
    }

    /// <summary>
    /// Pushes a managed function onto <paramref name="L"/> wrapped for the error convention. It stays alive with the
    /// state. Slower than an <c>[UnmanagedCallersOnly]</c> function; meant for registration helpers and tests.
    /// </summary>
    public void PushFunction(nint L, LuaCSFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        managedFunctions.Add(function);
        lua_pushnumber(L, managedFunctions.Count - 1);
        LuaStack.PushFunction(L, &DispatchManaged, 1);
    }

    /// <summary>Sets global <paramref name="name"/> (dotted paths allowed) to a managed function.</summary>
    public void RegisterFunction(string name, LuaCSFunction function)
    {
        CheckOwner();
        PushFunction(main, function);
        SetGlobalFromTop(name);
    }

    /// <summary>Sets global <paramref name="name"/> (dotted paths allowed) to a C# function wrapped for the error convention.</summary>
    public void RegisterFunction(string name, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        CheckOwner();
        LuaStack.PushFunction(main, function);
        SetGlobalFromTop(name);
    }

    /// <summary>Throws unless called on the main thread of a live state.</summary>
    public void CheckOwner()
    {
        ObjectDisposedException.ThrowIf(main == 0, this);
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException($"[LuaState] used on thread {Environment.CurrentManagedThreadId}; the state belongs to thread {ownerThread}");
        CheckNotInDirectCall();
    }

    /// <summary>
    /// True while a member bound for direct calls runs (called from compiled script code through the FFI): the Lua
    /// stack is not in a state the C API may touch then, so every way back into the state is refused.
    /// </summary>
    internal bool InDirectCall { get; set; }

    /// <summary>Set when a re-entry was refused during the current direct call, even if the member caught the error.</summary>
    internal bool DirectReentryRefused { get; set; }

    /// <summary>What a script sees when a direct member tried to use the state.</summary>
    internal const string DirectReentryMessage = "a member bound for direct calls tried to use the script state (calling a script, touching a Lua value); bind it without Direct";

    /// <summary>Throws (and remembers it) when a direct call is running.</summary>
    internal void CheckNotInDirectCall()
    {
        if (!InDirectCall)
            return;
        DirectReentryRefused = true;
        throw new InvalidOperationException("[LuaState] " + DirectReentryMessage);
    }

    internal bool IsOwnerThread => Environment.CurrentManagedThreadId == ownerThread;

    /// <summary>Releases a reference now on the main thread, else queues it for <see cref="Collect"/>.</summary>
    internal void Release(int reference)
    {
        if (main == 0 || reference <= 0)
            return;
        // During a direct call the state must not be touched: the release waits for Collect.
        if (IsOwnerThread && !InDirectCall)
            luaL_unref(main, LUA_REGISTRYINDEX, reference);
        else
            pendingReleases.Enqueue(reference);
    }

    /// <summary>From a finaliser: only queues.</summary>
    internal void QueueRelease(int reference)
    {
        if (main != 0 && reference > 0)
            pendingReleases.Enqueue(reference);
    }

    private void OpenStandardLibraries()
    {
        // Each opener runs as a protected call: luaL_openlibs would raise unprotected on a memory failure.
        for (var i = 0; i < StandardLibraries.Length; i += 2)
        {
            lua_pushcclosure(main, LuaNativeLibrary.LuaJitSymbol(StandardLibraries[i + 1]), 0);
            LuaStack.PushString(main, StandardLibraries[i]);
            var status = lua_pcall(main, 1, 0, 0);
            if (status != LUA_OK)
                throw LuaStack.PopError(main, status, 0);
        }
        // As luaL_openlibs does, ffi is loaded on its first require.
        PushRegistryField("_PRELOAD"u8);
        if (lua_type(main, -1) != LUA_TTABLE)
            throw new LuaException("[LuaState] the registry has no _PRELOAD table");
        lua_pushliteral(main, "ffi"u8);
        lua_pushcclosure(main, LuaNativeLibrary.LuaJitSymbol("luaopen_ffi"), 0);
        lua_rawset(main, -3);
        lua_settop(main, 0);
    }

    private void InstallHost()
    {
        if (lua_objlen(main, LUA_REGISTRYINDEX) != 0)
            throw new LuaException("[LuaState] the registry of a new state already holds references");
        LuaError.PushMarker(main);
        lua_pushcclosure(main, &ReportFinaliserError, 0);
        RunHostChunk(HostChunk, "=LuaState", 2, StateSlot);
        // Results: handler, wrap, newInt64, newUInt64, int64Kind, wrapFixed in slot order, then the ffi module.
        // The host's chunks take ffi from its slot: delivered scripts may not reach it (RestrictLibraries).
        // Every fixed slot is filled before the first luaL_ref, so the order of filling does not matter.
        lua_rawseti(main, LUA_REGISTRYINDEX, FfiSlot);
        for (var slot = StateSlot - 1; slot >= 1; slot--)
            lua_rawseti(main, LUA_REGISTRYINDEX, slot);
        lua_pushlightuserdata(main, (void*)GCHandle.ToIntPtr(self));
        lua_rawseti(main, LUA_REGISTRYINDEX, StateSlot);
        lua_settop(main, 0);
    }

    private void RunHostChunk(ReadOnlySpan<byte> chunk, string name, int nargs, int nresults)
    {
        var status = LuaStack.Load(main, chunk, name);
        if (status != LUA_OK)
            throw LuaStack.PopError(main, status, 0);
        lua_insert(main, -nargs - 1);
        status = lua_pcall(main, nargs, nresults, 0);
        if (status != LUA_OK)
            throw LuaStack.PopError(main, status, 0);
    }

    private void PushRegistryField(ReadOnlySpan<byte> key)
    {
        lua_pushliteral(main, key);
        lua_rawget(main, LUA_REGISTRYINDEX);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DispatchManaged(nint L)
    {
        try
        {
            var state = FromLua(L);
            var index = (int)lua_tonumber(L, lua_upvalueindex(1));
            return state.managedFunctions[index](L);
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Panic(nint L)
    {
        // An error outside every protected call (a failed allocation of machine code under a memory limit, for
        // one) cannot be unwound; end the process ourselves, after the log has it, instead of LuaJIT's bare exit.
        var text = "[LuaState] unprotected Lua error, the process ends: " + (LuaStack.ReadString(L, -1) ?? "(no message)");
        Console.Error.WriteLine(text);
        try
        {
            Engine.Debug.LogError(text);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[LuaState] log handler failed: {e}");
        }
        Console.Error.Flush();
        Environment.Exit(PanicExitCode);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReportFinaliserError(nint L)
    {
        try
        {
            Engine.Debug.LogError("[LuaState] error in a finaliser: " + LuaStack.ReadString(L, 1));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[LuaState] could not log a finaliser error: {e}");
        }
        return 0;
    }
}
