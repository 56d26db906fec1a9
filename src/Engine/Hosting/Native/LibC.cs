using System.Runtime.InteropServices;

namespace Engine.Hosting.Native;

/// <summary>
/// The C library's high-resolution sleep: the runtime's own sleeps count whole milliseconds, too coarse to wait out
/// the last part of a frame without spinning.
/// </summary>
internal static unsafe partial class LibC
{
    private const string Library = "libc";

    [StructLayout(LayoutKind.Sequential)]
    public struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [LibraryImport(Library, EntryPoint = "nanosleep", SetLastError = true)]
    public static partial int NanoSleep(TimeSpec* request, TimeSpec* remaining);
}
