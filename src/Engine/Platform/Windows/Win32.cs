namespace Engine.Platform.Windows;

/// <summary>Where the window functions come from in this process. Any thread.</summary>
public static class Win32
{
    public const uint WM_COPYDATA = 74;

    /// <summary>Windows' error for a window handle that names no window.</summary>
    public const uint ERROR_INVALID_WINDOW_HANDLE = 1400;

    private static readonly Lazy<IWin32> current = new(() => OperatingSystem.IsWindows() ? new NativeWin32() : LocalWindowSystem.Shared);

    /// <summary>The native functions on Windows; the process's <see cref="LocalWindowSystem"/> elsewhere.</summary>
    public static IWin32 Current => current.Value;

    /// <summary>The local window table when this process uses one (not on Windows); else null.</summary>
    public static LocalWindowSystem? Local => Current as LocalWindowSystem;
}
