using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>
/// The dynamic loader of glibc. .NET's own NativeLibrary loads with local symbols only; LuaJIT must be loaded with
/// global symbols so that the C modules of lua-cjson and LuaSocket, which leave the Lua API unresolved, bind to it.
/// </summary>
public static unsafe partial class LibDl
{
    private const string LibC = "libc.so.6";

    public const int RTLD_LAZY = 0x001;
    public const int RTLD_NOW = 0x002;
    public const int RTLD_NOLOAD = 0x004;
    public const int RTLD_DEEPBIND = 0x008;
    public const int RTLD_GLOBAL = 0x100;
    public const int RTLD_LOCAL = 0x000;

    [LibraryImport(LibC, EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint dlopen(string? fileName, int flags);

    [LibraryImport(LibC, EntryPoint = "dlsym", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint dlsym(nint handle, string symbol);

    [LibraryImport(LibC, EntryPoint = "dlclose")]
    public static partial int dlclose(nint handle);

    [LibraryImport(LibC, EntryPoint = "dlerror")]
    private static partial byte* dlerror_native();

    /// <summary>The loader's text for the last failure, or null; reading it clears it.</summary>
    public static string? dlerror()
    {
        var text = dlerror_native();
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }
}
