using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>
/// Opens LuaJIT with global symbols (before any C module) and the Debian C modules that bind to it, and hands out
/// their opener functions. Loading is process-wide and happens once; any thread may call.
/// </summary>
public static unsafe class LuaNativeLibrary
{
    /// <summary>A shared library of a Debian package: sonames first, then paths that package also installs.</summary>
    private readonly record struct Candidate(string Package, string[] Names);

    private static readonly Candidate LuaJit = new("libluajit-5.1-2", ["libluajit-5.1.so.2"]);

    private static readonly Candidate CJson = new("lua-cjson",
        ["liblua5.1-cjson.so.0", "/usr/lib/x86_64-linux-gnu/lua/5.1/cjson.so", "/usr/lib/aarch64-linux-gnu/lua/5.1/cjson.so"]);

    private static readonly Candidate Socket = new("lua-socket",
        ["liblua5.1-socket.so.2", "/usr/lib/x86_64-linux-gnu/lua/5.1/socket/core.so", "/usr/lib/aarch64-linux-gnu/lua/5.1/socket/core.so"]);

    private static readonly Candidate Mime = new("lua-socket",
        ["liblua5.1-mime.so.2", "/usr/lib/x86_64-linux-gnu/lua/5.1/mime/core.so", "/usr/lib/aarch64-linux-gnu/lua/5.1/mime/core.so"]);

    private static readonly object gate = new();
    private static nint luaJitHandle;
    private static nint cjsonHandle;
    private static nint socketHandle;
    private static nint mimeHandle;

    /// <summary>The dlopen handle of LuaJIT, 0 before <see cref="Load"/>.</summary>
    public static nint Handle => luaJitHandle;

    /// <summary>
    /// Opens LuaJIT with RTLD_NOW | RTLD_GLOBAL. <see cref="LuaNative.LibraryName"/> resolves to this handle; the
    /// resolver is registered when the assembly loads and opens the library on demand, because the JIT binds
    /// SuppressGCTransition imports when it compiles their caller, which can be before any state exists.
    /// Throws <see cref="LuaException"/> naming the Debian package when the library is missing.
    /// </summary>
    public static void Load()
    {
        if (luaJitHandle != 0)
            return;
        lock (gate)
        {
            if (luaJitHandle != 0)
                return;
            List<string> tried = [];
            var handle = CodeRoom.Open(() => Open(LuaJit, LibDl.RTLD_NOW | LibDl.RTLD_GLOBAL, out tried));
            if (handle == 0)
                throw Missing(LuaJit, tried);
            luaJitHandle = handle;
        }
    }

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The import resolver must be in place before the JIT binds any LuaJIT import.")]
    internal static void RegisterResolver() =>
        NativeLibrary.SetDllImportResolver(typeof(LuaNativeLibrary).Assembly, Resolve);

    /// <summary>lua-cjson's <c>luaopen_cjson</c>.</summary>
    public static delegate* unmanaged[Cdecl]<nint, int> CJsonOpener => Symbol(CJson, ref cjsonHandle, "luaopen_cjson");

    /// <summary>lua-cjson's <c>luaopen_cjson_safe</c> (the variant that returns errors instead of raising).</summary>
    public static delegate* unmanaged[Cdecl]<nint, int> CJsonSafeOpener => Symbol(CJson, ref cjsonHandle, "luaopen_cjson_safe");

    /// <summary>LuaSocket's <c>luaopen_socket_core</c>.</summary>
    public static delegate* unmanaged[Cdecl]<nint, int> SocketCoreOpener => Symbol(Socket, ref socketHandle, "luaopen_socket_core");

    /// <summary>LuaSocket's <c>luaopen_mime_core</c>.</summary>
    public static delegate* unmanaged[Cdecl]<nint, int> MimeCoreOpener => Symbol(Mime, ref mimeHandle, "luaopen_mime_core");

    /// <summary>An exported C function of LuaJIT itself (its library openers, for instance).</summary>
    public static delegate* unmanaged[Cdecl]<nint, int> LuaJitSymbol(string name)
    {
        Load();
        var symbol = LibDl.dlsym(luaJitHandle, name);
        if (symbol == 0)
            throw new LuaException($"[LuaNativeLibrary] {name} not found in {LuaJit.Names[0]} (Debian package {LuaJit.Package})");
        return (delegate* unmanaged[Cdecl]<nint, int>)symbol;
    }

    private static nint Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (libraryName != LuaNative.LibraryName)
            return 0;
        Load();
        return luaJitHandle;
    }

    private static delegate* unmanaged[Cdecl]<nint, int> Symbol(Candidate library, ref nint handle, string name)
    {
        Load();
        lock (gate)
        {
            if (handle == 0)
            {
                // Modules keep their own symbols local; only LuaJIT's API must be global for them to bind to.
                handle = Open(library, LibDl.RTLD_NOW | LibDl.RTLD_LOCAL, out var tried);
                if (handle == 0)
                    throw Missing(library, tried);
            }
            var symbol = LibDl.dlsym(handle, name);
            if (symbol == 0)
                throw new LuaException($"[LuaNativeLibrary] {name} not found in {library.Names[0]} (Debian package {library.Package}): {LibDl.dlerror()}");
            return (delegate* unmanaged[Cdecl]<nint, int>)symbol;
        }
    }

    private static nint Open(Candidate library, int flags, out List<string> tried)
    {
        tried = [];
        foreach (var name in library.Names)
        {
            var handle = LibDl.dlopen(name, flags);
            if (handle != 0)
                return handle;
            tried.Add(LibDl.dlerror() ?? name);
        }
        return 0;
    }

    private static LuaException Missing(Candidate library, List<string> tried) =>
        new($"[LuaNativeLibrary] {library.Names[0]} could not be loaded; install the Debian package {library.Package} ({string.Join("; ", tried)})");
}
