namespace Engine.Platform.Windows;

/// <summary>Called for each window an enumeration finds; returning false stops it.</summary>
public delegate bool EnumWindowsCallback(nint window, nint parameter);

/// <summary>
/// The window functions of user32 and kernel32 that the launcher exchange calls, by their Windows names and
/// meanings. <see cref="Win32.Current"/> is the native set on Windows and <see cref="LocalWindowSystem"/> elsewhere.
/// The last error is kept per thread.
/// </summary>
public interface IWin32
{
    bool EnumWindows(EnumWindowsCallback callback, nint parameter);

    nint GetParent(nint window);

    /// <summary>The window's thread id, with its process id in <paramref name="processId"/>; 0 for an unknown window.</summary>
    uint GetWindowThreadProcessId(nint window, out uint processId);

    bool ShowWindow(nint window, int command);

    bool SetWindowPos(nint window, nint insertAfter, int x, int y, int width, int height, uint flags);

    bool SetForegroundWindow(nint window);

    nint GetForegroundWindow();

    bool AttachThreadInput(uint thread, uint toThread, bool attach);

    /// <summary>Sends a message and returns when the receiver has handled it; 0 for an unknown window.</summary>
    nint SendMessage(nint window, uint message, nint wParam, nint lParam);

    /// <summary>Copies the window's class name into <paramref name="buffer"/>; the number of characters copied.</summary>
    int GetClassName(nint window, Span<char> buffer);

    bool EnumThreadWindows(uint thread, EnumWindowsCallback callback, nint parameter);

    nint FindWindow(string? className, string? windowName);

    bool SetWindowText(nint window, string text);

    void SetLastError(uint error);

    uint GetLastError();

    uint GetCurrentThreadId();

    uint GetCurrentProcessId();
}
