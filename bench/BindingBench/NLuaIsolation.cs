using Lua.Native;

namespace BindingBench;

/// <summary>
/// NLua's Lua 5.4 exports the same C API names as LuaJIT and binds its own calls lazily; loaded first, bound at once
/// and preferring its own symbols, it stays apart from the LuaJIT that our host loads with global symbols.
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
