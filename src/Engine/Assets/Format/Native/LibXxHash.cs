using System.Runtime.InteropServices;

namespace Engine.Assets.Format.Native;

/// <summary>
/// The streaming XXH3-64 functions of Debian's libxxhash (0.8, loaded by its versioned name). A state is used by one
/// thread at a time. An update over a large payload runs for a while, so none of these skip the GC transition.
/// </summary>
internal static unsafe partial class LibXxHash
{
    public const string Library = "libxxhash.so.0";

    /// <summary>XXH3 has had a stable output since 0.8.0 (version numbers are major * 10000 + minor * 100 + release).</summary>
    public const uint FirstStableVersion = 800;

    [LibraryImport(Library)]
    public static partial uint XXH_versionNumber();

    [LibraryImport(Library)]
    public static partial nint XXH3_createState();

    [LibraryImport(Library)]
    public static partial int XXH3_freeState(nint state);

    [LibraryImport(Library)]
    public static partial int XXH3_64bits_reset(nint state);

    [LibraryImport(Library)]
    public static partial int XXH3_64bits_update(nint state, byte* input, nuint length);

    [LibraryImport(Library)]
    public static partial ulong XXH3_64bits_digest(nint state);
}
