/*
 * Implements IWin32 by forwarding to Win32Native, and is what Win32.Current gives on Windows. Most
 * calls pass straight through; the two enumerations go through WithCallback, which hands the
 * managed callback to Windows as a GC handle that OnWindow turns back into the delegate.
 * SetLastError and GetLastError work on the runtime's saved error, so a caller should read it
 * right after the call it asks about.
 */
using System.Runtime.InteropServices;
using Engine.Platform.Windows.Native;

namespace Engine.Platform.Windows;

/// <summary>The window functions of Windows itself. Enumeration callbacks run on the calling thread.</summary>
internal sealed unsafe class NativeWin32 : IWin32
{
    /// <summary>
    /// The function pointer travels as nint because a pointer type cannot be a type argument of
    /// Func; the lambda casts it back.
    /// </summary>
    public bool EnumWindows(EnumWindowsCallback callback, nint parameter) =>
        WithCallback(callback, parameter, (fn, context) => Win32Native.EnumWindows((delegate* unmanaged<nint, nint, int>)fn, context));

    public bool EnumThreadWindows(uint thread, EnumWindowsCallback callback, nint parameter) =>
        WithCallback(callback, parameter, (fn, context) => Win32Native.EnumThreadWindows(thread, (delegate* unmanaged<nint, nint, int>)fn, context));

    public nint GetParent(nint window) => Win32Native.GetParent(window);

    public uint GetWindowThreadProcessId(nint window, out uint processId) => Win32Native.GetWindowThreadProcessId(window, out processId);

    public bool ShowWindow(nint window, int command) => Win32Native.ShowWindow(window, command);

    public bool SetWindowPos(nint window, nint insertAfter, int x, int y, int width, int height, uint flags) =>
        Win32Native.SetWindowPos(window, insertAfter, x, y, width, height, flags);

    public bool SetForegroundWindow(nint window) => Win32Native.SetForegroundWindow(window);

    public nint GetForegroundWindow() => Win32Native.GetForegroundWindow();

    public bool AttachThreadInput(uint thread, uint toThread, bool attach) => Win32Native.AttachThreadInput(thread, toThread, attach);

    public nint SendMessage(nint window, uint message, nint wParam, nint lParam) => Win32Native.SendMessage(window, message, wParam, lParam);

    public int GetClassName(nint window, Span<char> buffer)
    {
        // Pins the span for the call. An empty span gives a null pointer and a capacity of 0.
        fixed (char* chars = buffer)
            return Win32Native.GetClassName(window, chars, buffer.Length);
    }

    public nint FindWindow(string? className, string? windowName) => Win32Native.FindWindow(className, windowName);

    public bool SetWindowText(nint window, string text) => Win32Native.SetWindowText(window, text);

    public void SetLastError(uint error)
    {
        // Sets both the native value and the runtime's copy. Without the second call GetLastError
        // below would still return the older saved error.
        Win32Native.SetLastError(error);
        Marshal.SetLastPInvokeError((int)error);
    }

    public uint GetLastError() => (uint)Marshal.GetLastPInvokeError();

    public uint GetCurrentThreadId() => Win32Native.GetCurrentThreadId();

    public uint GetCurrentProcessId() => Win32Native.GetCurrentProcessId();

    private static bool WithCallback(EnumWindowsCallback callback, nint parameter, Func<nint, nint, bool> enumerate)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // The delegate and the caller's parameter are boxed together, and the handle keeps them
        // reachable while only native code refers to them.
        var handle = GCHandle.Alloc((callback, parameter));
        try
        {
            delegate* unmanaged<nint, nint, int> fn = &OnWindow;
            return enumerate((nint)fn, GCHandle.ToIntPtr(handle));
        }
        finally
        {
            // Freeing here is correct because both enumerations finish their callbacks before they
            // return; it also runs when enumerate throws.
            handle.Free();
        }
    }

    /// <summary>
    /// Entered from native code only, so it must stay static with plain integer types; 1 continues
    /// the enumeration and 0 ends it.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int OnWindow(nint window, nint context)
    {
        // An exception must not unwind into user32; a failing callback stops the enumeration.
        try
        {
            var (callback, parameter) = ((EnumWindowsCallback, nint))GCHandle.FromIntPtr(context).Target!;
            return callback(window, parameter) ? 1 : 0;
        }
        catch (Exception e)
        {
            Debug.LogError($"[Win32] A window enumeration callback failed: {e}");
            return 0;
        }
    }
}
