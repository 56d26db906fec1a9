/*
 * Binds the user32 and kernel32 calls that find, inspect, place, activate and message windows,
 * with marshalling generated at build time. Each method is a single native call without checks of
 * its own, and NativeWin32 forwards to them. Imports marked SetLastError = true save the thread's
 * Windows error in the runtime's own copy right after the call, where Marshal.GetLastPInvokeError
 * reads it; the others leave that copy as it was.
 */
using System.Runtime.InteropServices;

namespace Engine.Platform.Windows.Native;

/// <summary>The user32 and kernel32 functions of the launcher exchange. Only called on Windows.</summary>
internal static unsafe partial class Win32Native
{
    private const string User32 = "user32.dll";
    private const string Kernel32 = "kernel32.dll";

    /// <summary>
    /// Also returns false when the callback returned 0 to stop early, so false alone does not prove
    /// a failure.
    /// </summary>
    [LibraryImport(User32, SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool EnumWindows(delegate* unmanaged<nint, nint, int> callback, nint parameter);

    /// <summary>
    /// Zero means either no parent or a failure. The saved error tells them apart, because the
    /// generated code clears the error before the call.
    /// </summary>
    [LibraryImport(User32, SetLastError = true)]
    public static partial nint GetParent(nint window);

    [LibraryImport(User32)]
    public static partial uint GetWindowThreadProcessId(nint window, out uint processId);

    [LibraryImport(User32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool ShowWindow(nint window, int command);

    [LibraryImport(User32, SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool SetWindowPos(nint window, nint insertAfter, int x, int y, int width, int height, uint flags);

    [LibraryImport(User32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool SetForegroundWindow(nint window);

    [LibraryImport(User32)]
    public static partial nint GetForegroundWindow();

    [LibraryImport(User32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool AttachThreadInput(uint thread, uint toThread, [MarshalAs(UnmanagedType.Bool)] bool attach);

    [LibraryImport(User32, EntryPoint = "SendMessageA")]
    public static partial nint SendMessage(nint window, uint message, nint wParam, nint lParam);

    /// <summary>
    /// The capacity counts characters including the terminating null, and a longer name is cut: a
    /// buffer of 8 receives at most 7 characters. Returns the length copied, or zero on failure.
    /// </summary>
    [LibraryImport(User32, EntryPoint = "GetClassNameW", SetLastError = true)]
    public static partial int GetClassName(nint window, char* buffer, int capacity);

    [LibraryImport(User32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool EnumThreadWindows(uint thread, delegate* unmanaged<nint, nint, int> callback, nint parameter);

    /// <summary>
    /// A null string is passed as a null pointer, which matches any class or any title.
    /// </summary>
    [LibraryImport(User32, EntryPoint = "FindWindowA", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint FindWindow(string? className, string? windowName);

    [LibraryImport(User32, EntryPoint = "SetWindowTextW", StringMarshalling = StringMarshalling.Utf16)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool SetWindowText(nint window, string text);

    [LibraryImport(Kernel32)]
    public static partial void SetLastError(uint error);

    [LibraryImport(Kernel32)]
    public static partial uint GetCurrentThreadId();

    [LibraryImport(Kernel32)]
    public static partial uint GetCurrentProcessId();
}
