using System.Runtime.InteropServices;
using System.Text;
using Engine;
using Engine.Platform.Windows;

namespace PelmoMsg;

/// <summary>
/// The window functions of the exchange with the PC game-hall launcher, over <see cref="Win32.Current"/>: the game's
/// own top-level window, copy-data messages carrying a small JSON text, and bringing a window to the front. Main thread.
/// </summary>
public static class Win32APIUtil
{
    public const uint SWP_NOSIZE = 1;
    public const uint SWP_NOMOVE = 2;
    public const uint WM_COPYDATA = Win32.WM_COPYDATA;
    public const int FCMsg_SHOWWND = 1;
    public const int FCMsg_SYNCTOKEN = 2;

    public static readonly nint HWND_TOPMOST = -1;
    public static readonly nint HWND_NOTOPMOST = -2;

    /// <summary>An enumeration callback with a 32-bit parameter; false stops the enumeration.</summary>
    public delegate bool WNDENUMPROC(nint hwnd, uint lParam);

    /// <summary>An enumeration callback with a pointer-sized parameter; false stops the enumeration.</summary>
    public delegate bool EnumWindowsProc(nint hwnd, nint lParam);

    /// <summary>The game's own top-level window: the first window without a parent owned by this process; else 0.</summary>
    public static nint GetProcessWnd()
    {
        var win32 = Win32.Current;
        nint found = 0;
        var pid = win32.GetCurrentProcessId();
        EnumWindowsProc take = (window, parameter) =>
        {
            if (win32.GetParent(window) != 0)
                return true;
            win32.GetWindowThreadProcessId(window, out var owner);
            if (owner != (uint)parameter)
                return true;
            found = window;
            win32.SetLastError(0);
            return false;
        };
        var completed = win32.EnumWindows((w, p) => take(w, p), (nint)pid);
        return !completed && win32.GetLastError() == 0 ? found : 0;
    }

    public static void OnSendMessageLogin(nint hwnd, nint wHwnd, string? msg) => OnSendMessage(hwnd, wHwnd, msg, FCMsg_SYNCTOKEN);

    public static void OnSendMessageExit(nint hwnd, nint wHwnd, string? msg) => OnSendMessage(hwnd, wHwnd, msg, FCMsg_SHOWWND);

    /// <summary>
    /// Sends one copy-data message to <paramref name="hwnd"/> naming <paramref name="wHwnd"/> as the sender. The data
    /// is the body's JSON in plain ASCII (other characters escaped) with its terminating zero; none for an empty
    /// content. The content is a token, so the log shows it as "***".
    /// </summary>
    public static void OnSendMessage(nint hwnd, nint wHwnd, string? msg, int msgID)
    {
        var body = new FCDATASTRUCT { dwMsgID = msgID, wszContent = msg, dwData = (msg?.Length ?? 0) + 1 };
        var data = string.IsNullOrEmpty(msg) ? null : Encoding.ASCII.GetBytes(body.ToJson() + "\0");
        var dataMemory = data is null ? 0 : Marshal.AllocHGlobal(data.Length);
        var recordMemory = Marshal.AllocHGlobal(Marshal.SizeOf<COPYDATASTRUCT>());
        try
        {
            if (data is not null)
                Marshal.Copy(data, 0, dataMemory, data.Length);
            var record = new COPYDATASTRUCT { dwData = (nuint)msgID, cbData = (uint)(data?.Length ?? 1), lpData = dataMemory };
            Marshal.StructureToPtr(record, recordMemory, false);
            Win32.Current.SendMessage(hwnd, WM_COPYDATA, wHwnd, recordMemory);
        }
        finally
        {
            Marshal.FreeHGlobal(recordMemory);
            if (dataMemory != 0)
                Marshal.FreeHGlobal(dataMemory);
        }
        Debug.Log(data is null ? "SendMessage null" : "SendMessage " + (body with { wszContent = "***" }).ToJson());
    }

    /// <summary>Brings <paramref name="hwnd"/> to the front, above the window that has the input now.</summary>
    public static void ForegroundWindow(nint hwnd)
    {
        var win32 = Win32.Current;
        var foreground = win32.GetForegroundWindow();
        var foregroundThread = win32.GetWindowThreadProcessId(foreground, out _);
        var current = win32.GetCurrentThreadId();
        win32.AttachThreadInput(current, foregroundThread, true);
        win32.ShowWindow(hwnd, 1);
        win32.SetWindowPos(hwnd, HWND_TOPMOST, 0, 0, 0, 0, SWP_NOSIZE | SWP_NOMOVE);
        win32.SetWindowPos(hwnd, HWND_NOTOPMOST, 0, 0, 0, 0, SWP_NOSIZE | SWP_NOMOVE);
        win32.SetForegroundWindow(hwnd);
        win32.AttachThreadInput(current, foregroundThread, false);
    }

    /// <summary>The Windows copy-data record (24 bytes on 64-bit Windows, 12 on 32-bit).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct COPYDATASTRUCT
    {
        public nuint dwData;
        public uint cbData;
        public nint lpData;
    }

    /// <summary>The message body: id, content, and the content's length in characters plus one.</summary>
    public record struct FCDATASTRUCT
    {
        public int dwMsgID;
        public string? wszContent;
        public int dwData;

        /// <summary>Compact JSON with the members in this order; every character outside printable ASCII as \uXXXX.</summary>
        public readonly string ToJson()
        {
            var json = new StringBuilder("{\"dwMsgID\":").Append(dwMsgID).Append(",\"wszContent\":");
            if (wszContent is null)
            {
                json.Append("null");
            }
            else
            {
                json.Append('"');
                foreach (var c in wszContent)
                {
                    if (c is '"' or '\\')
                        json.Append('\\').Append(c);
                    else if (c is < ' ' or > '~')
                        json.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else
                        json.Append(c);
                }
                json.Append('"');
            }
            return json.Append(",\"dwData\":").Append(dwData).Append('}').ToString();
        }
    }
}
