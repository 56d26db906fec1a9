using Lua.Native;

namespace BenchShared;

/// <summary>
/// NLua's Lua 5.4 library exports the same C API names as LuaJIT and binds its own internal calls lazily through
/// the PLT. Once LuaJIT is loaded with global symbols those calls would land in LuaJIT. Loading Lua 5.4 first,
/// bound at once and preferring its own symbols, keeps the two apart; .NET later finds it already loaded.
/// </summary>
internal static class NLuaIsolation
{
    private static nint handle;

    public static void Preload()
    {
        if (handle != 0)
            return;
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "liblua54.so");
        handle = LibDl.dlopen(path, LibDl.RTLD_NOW | LibDl.RTLD_LOCAL | LibDl.RTLD_DEEPBIND);
        if (handle == 0)
            throw new InvalidOperationException($"[NLuaIsolation] cannot load {path}: {LibDl.dlerror()}");
    }
}
