/*
 * Answers the window calls from an in-memory list instead of an operating system. AddWindow issues
 * a handle, and the other calls look that handle up through Find, Known or Snapshot, which hold
 * the lock only while they read. Enumeration callbacks and message handlers run after the lock is
 * released, so they can call back into the table. Several failed lookups leave an error code for
 * the calling thread, and a later success does not clear it.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Engine.Platform.Windows;

/// <summary>
/// The window functions where there is no Windows: a table of top-level windows (the desktop host registers the
/// game window with this process and the main thread; tests register peers with their own process id, thread id,
/// class name, title and message handler). SendMessage calls the peer's handler synchronously on the sending
/// thread. The last error is per thread. Any thread.
/// </summary>
public sealed class LocalWindowSystem : IWin32
{
    // The record is read from the sender's memory: 64-bit layout, and a bound on the data it may point at.
    private const int CopyDataRecordSize = 24;
    /// <summary>
    /// 16u &lt;&lt; 20 is 16,777,216 bytes; a count of exactly that still passes.
    /// </summary>
    private const uint MaxCopyDataBytes = 16u << 20;

    /// <summary>
    /// Static, so instances share it, while each thread sees its own value: read the error on the
    /// thread whose call failed.
    /// </summary>
    [ThreadStatic]
    private static uint lastError;

    /// <summary>
    /// Guards the window list, the next handle and the foreground handle.
    /// </summary>
    private readonly object gate = new();
    private readonly List<LocalWindow> windows = [];
    /// <summary>
    /// Starts above 0 because 0 means "no window" in results. It advances by 4 (0x10010, then
    /// 0x10014) and is not wound back on removal, so a stale handle does not come to mean a newer
    /// window.
    /// </summary>
    private nint nextHandle = 0x10010;
    private nint foreground;

    /// <summary>The table this process uses (<see cref="Win32.Current"/> off Windows).</summary>
    public static LocalWindowSystem Shared { get; } = new();

    /// <summary>Adds a top-level window and returns its handle.</summary>
    public nint AddWindow(uint processId, uint threadId, nint parent, string className, string title, Func<WindowMessage, nint>? handler = null)
    {
        lock (gate)
        {
            var handle = nextHandle;
            nextHandle += 4;
            windows.Add(new LocalWindow(handle, processId, threadId, parent, className, title, handler));
            return handle;
        }
    }

    /// <summary>Registers the game's own window: this process, the calling (main) thread, no parent.</summary>
    public nint AddGameWindow(string title) => AddWindow(GetCurrentProcessId(), GetCurrentThreadId(), 0, "SDL_app", title);

    public void RemoveWindow(nint window)
    {
        lock (gate)
        {
            // An unknown handle removes nothing. Clearing the foreground keeps GetForegroundWindow
            // from returning a window that has left the table.
            windows.RemoveAll(w => w.Handle == window);
            if (foreground == window)
                foreground = 0;
        }
    }

    public bool EnumWindows(EnumWindowsCallback callback, nint parameter) => Enumerate(Snapshot(), callback, parameter);

    public bool EnumThreadWindows(uint thread, EnumWindowsCallback callback, nint parameter) =>
        Enumerate(Snapshot().Where(w => w.ThreadId == thread), callback, parameter);

    public nint GetParent(nint window)
    {
        if (Find(window) is { } w)
            return w.Parent;
        lastError = Win32.ERROR_INVALID_WINDOW_HANDLE;
        return 0;
    }

    public uint GetWindowThreadProcessId(nint window, out uint processId)
    {
        var w = Find(window);
        processId = w?.ProcessId ?? 0;
        return w?.ThreadId ?? 0;
    }

    /// <summary>
    /// Only the handle is checked; the command is not stored, so visibility has no state here.
    /// </summary>
    public bool ShowWindow(nint window, int command) => Known(window);

    public bool SetWindowPos(nint window, nint insertAfter, int x, int y, int width, int height, uint flags) => Known(window);

    public bool SetForegroundWindow(nint window)
    {
        if (!Known(window))
            return false;
        lock (gate)
            foreground = window;
        return true;
    }

    public nint GetForegroundWindow()
    {
        lock (gate)
            return foreground;
    }

    public bool AttachThreadInput(uint thread, uint toThread, bool attach) => true;

    public nint SendMessage(nint window, uint message, nint wParam, nint lParam)
    {
        var target = Find(window);
        if (target is null)
        {
            lastError = Win32.ERROR_INVALID_WINDOW_HANDLE;
            return 0;
        }
        byte[]? record = null;
        byte[]? data = null;
        // The record is copied before the handler runs, so the handler gets managed arrays. The
        // byte count is read at offset 8 and the data pointer at offset 16, which with its 8 bytes
        // ends at 24. A null pointer leaves data null, while a non-null pointer with count 0 gives
        // an empty array.
        if (message == Win32.WM_COPYDATA && lParam != 0)
        {
            record = new byte[CopyDataRecordSize];
            Marshal.Copy(lParam, record, 0, record.Length);
            var count = BinaryPrimitives.ReadUInt32LittleEndian(record.AsSpan(8));
            var pointer = (nint)BinaryPrimitives.ReadInt64LittleEndian(record.AsSpan(16));
            if (pointer != 0)
            {
                // Checked before the allocation, so an oversized count costs no memory and nothing
                // is read through the pointer.
                if (count > MaxCopyDataBytes)
                    throw new ArgumentException($"a copy-data record of {count} bytes is more than {MaxCopyDataBytes} bytes", nameof(lParam));
                data = new byte[count];
                Marshal.Copy(pointer, data, 0, data.Length);
            }
        }
        // A window without a handler answers 0 like an unknown one, but leaves the last error
        // alone.
        return target.Handler?.Invoke(new WindowMessage(window, message, wParam, lParam, record, data)) ?? 0;
    }

    public int GetClassName(nint window, Span<char> buffer)
    {
        if (Find(window) is not { } w)
        {
            lastError = Win32.ERROR_INVALID_WINDOW_HANDLE;
            return 0;
        }
        // One place is kept for the terminator: "SDL_app" into a buffer of 4 copies "SDL", adds
        // '\0' and returns 3. An empty buffer gets nothing and returns 0.
        var count = Math.Min(w.ClassName.Length, Math.Max(0, buffer.Length - 1));
        w.ClassName.AsSpan(0, count).CopyTo(buffer);
        if (buffer.Length > count)
            buffer[count] = '\0';
        return count;
    }

    /// <summary>
    /// A null argument matches any window; among several matches the earliest added wins.
    /// </summary>
    public nint FindWindow(string? className, string? windowName) =>
        Snapshot().FirstOrDefault(w => (className is null || w.ClassName == className) && (windowName is null || w.Title == windowName))?.Handle ?? 0;

    public bool SetWindowText(nint window, string text)
    {
        lock (gate)
        {
            var index = windows.FindIndex(w => w.Handle == window);
            if (index < 0)
                return false;
            // The entry is replaced, not changed, so a snapshot taken earlier keeps the old title.
            windows[index] = windows[index] with { Title = text ?? string.Empty };
            return true;
        }
    }

    public void SetLastError(uint error) => lastError = error;

    public uint GetLastError() => lastError;

    /// <summary>
    /// The managed thread id, the same number AddGameWindow stores, so EnumThreadWindows finds the
    /// game window by it.
    /// </summary>
    public uint GetCurrentThreadId() => (uint)Environment.CurrentManagedThreadId;

    public uint GetCurrentProcessId() => (uint)Environment.ProcessId;

    private static bool Enumerate(IEnumerable<LocalWindow> found, EnumWindowsCallback callback, nint parameter)
    {
        ArgumentNullException.ThrowIfNull(callback);
        foreach (var w in found)
        {
            if (!callback(w.Handle, parameter))
                return false;
        }
        return true;
    }

    /// <summary>
    /// A copy, so a callback can add or remove windows without breaking the loop that called it;
    /// the loop still visits the windows as they were.
    /// </summary>
    private List<LocalWindow> Snapshot()
    {
        lock (gate)
            return [.. windows];
    }

    private LocalWindow? Find(nint window)
    {
        lock (gate)
            return windows.Find(w => w.Handle == window);
    }

    private bool Known(nint window)
    {
        if (Find(window) is not null)
            return true;
        lastError = Win32.ERROR_INVALID_WINDOW_HANDLE;
        return false;
    }

    private sealed record LocalWindow(nint Handle, uint ProcessId, uint ThreadId, nint Parent, string ClassName, string Title, Func<WindowMessage, nint>? Handler);
}
