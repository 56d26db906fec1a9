/*
 * Exercises LocalWindowSystem, which answers Win32-style calls for windows registered through
 * AddWindow and AddGameWindow. Tests register windows with a process, thread, parent, class and
 * title, then find them by enumeration or title, or reach them through SendMessage and the
 * window's callback. Each test has its own instance, so registered windows are not shared between
 * tests.
 */
using System.Runtime.InteropServices;
using System.Text;
using Engine.Platform.Windows;

namespace Engine.Tests.Platform.Windows;

public sealed class LocalWindowSystemTests
{
    private readonly LocalWindowSystem windows = new();

    [Fact]
    public void Enumeration_finds_the_game_window_by_parent_and_process_as_the_launcher_exchange_does()
    {
        // Two windows must be passed over: this one belongs to process 4242, and the next is in
        // the current process but has parent 0x99. The game window alone passes both filters.
        windows.AddWindow(4242, 7, 0, "LauncherWnd", "Launcher");
        var owned = windows.AddWindow(windows.GetCurrentProcessId(), windows.GetCurrentThreadId(), 0x99, "Popup", "popup");
        var game = windows.AddGameWindow("Client");
        nint found = 0;
        // Returning true continues the enumeration. Returning false ends it and becomes the result
        // of EnumWindows, so completed is false on success. The process id travels as the extra
        // argument.
        var completed = windows.EnumWindows((hwnd, pid) =>
        {
            if (windows.GetParent(hwnd) != 0)
                return true;
            windows.GetWindowThreadProcessId(hwnd, out var owner);
            if (owner != (uint)pid)
                return true;
            found = hwnd;
            // EnumWindows also returns false on failure, so a last error of zero is what marks
            // this as a deliberate stop.
            windows.SetLastError(0);
            return false;
        }, (nint)windows.GetCurrentProcessId());
        Assert.False(completed);
        Assert.Equal(0u, windows.GetLastError());
        Assert.Equal(game, found);
        Assert.NotEqual(owned, found);
        Assert.Equal(windows.GetCurrentThreadId(), windows.GetWindowThreadProcessId(game, out _));
        var name = new char[16];
        Assert.Equal("SDL_app", new string(name, 0, windows.GetClassName(game, name)));
        Assert.Equal(game, windows.FindWindow(null, "Client"));
    }

    [Fact]
    public void A_copy_data_message_reaches_the_peer_as_the_64_bit_record_and_its_data()
    {
        WindowMessage? received = null;
        var peer = windows.AddWindow(4242, 9, 0, "LauncherWnd", "Launcher", m =>
        {
            received = m;
            return 1;
        });
        var game = windows.AddGameWindow("Client");
        // The closing zero byte is part of the array, so it counts in the length sent and must
        // arrive as the last byte.
        var json = Encoding.ASCII.GetBytes("{\"dwMsgID\":2,\"wszContent\":\"abc\",\"dwData\":4}\0");
        var data = Marshal.AllocHGlobal(json.Length);
        // The 64-bit layout takes 24 bytes: an 8-byte value at 0, a 4-byte length at 8, 4 bytes of
        // padding, and an 8-byte pointer at 16.
        var record = Marshal.AllocHGlobal(24);
        try
        {
            Marshal.Copy(json, 0, data, json.Length);
            var bytes = new byte[24];
            BitConverter.TryWriteBytes(bytes.AsSpan(0), 2UL);
            BitConverter.TryWriteBytes(bytes.AsSpan(8), (uint)json.Length);
            BitConverter.TryWriteBytes(bytes.AsSpan(16), (long)data);
            Marshal.Copy(bytes, 0, record, 24);
            Assert.Equal(1, windows.SendMessage(peer, Win32.WM_COPYDATA, game, record));
        }
        finally
        {
            Marshal.FreeHGlobal(record);
            Marshal.FreeHGlobal(data);
        }
        // Both native blocks are freed by now, so the record and data checked below must be
        // managed copies made during SendMessage.
        Assert.NotNull(received);
        Assert.Equal((74u, game), (received.Message, received.WParam));
        Assert.Equal(24, received.CopyDataRecord!.Length);
        Assert.Equal(2UL, BitConverter.ToUInt64(received.CopyDataRecord, 0));
        Assert.Equal((uint)json.Length, BitConverter.ToUInt32(received.CopyDataRecord, 8));
        Assert.Equal(0u, BitConverter.ToUInt32(received.CopyDataRecord, 12));
        Assert.Equal(json, received.CopyData);
        Assert.Equal(0, received.CopyData![^1]);
    }

    [Fact]
    public void An_unknown_window_answers_zero_and_the_last_error_is_per_thread()
    {
        // Cleared first, so that the error read below can only come from the failed SendMessage.
        windows.SetLastError(0);
        Assert.Equal(0, windows.SendMessage(0x1234, Win32.WM_COPYDATA, 0, 0));
        Assert.Equal(Win32.ERROR_INVALID_WINDOW_HANDLE, windows.GetLastError());
        windows.SetLastError(0);
        uint other = 99;
        var thread = new Thread(() =>
        {
            windows.SetLastError(5);
            other = windows.GetLastError();
        });
        thread.Start();
        // Join ends the other thread before its result is read. Its error of 5 must not show on
        // this thread, which still reads 0.
        thread.Join();
        Assert.Equal(5u, other);
        Assert.Equal(0u, windows.GetLastError());
    }
}
