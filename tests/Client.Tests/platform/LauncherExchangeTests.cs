/*
 * Follows the launcher exchange from the command line to the bytes a window receives. InitParam
 * reads winid and token from the third command line value, PlayerLogin wraps a token in JSON, and
 * Win32APIUtil sends it as a WM_COPYDATA message. The launcher window's callback stores messages
 * in received, where Text and Record decode the content and the header. Log lines are collected as
 * well, because tokens must be masked there. The window table, handler and process starter are
 * shared, so Dispose undoes what a test changed.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Platform.Windows;
using PelmoMsg;
using Debug = Engine.Debug;

namespace Client.Tests.Platform;

/// <summary>
/// The exchange with the PC launcher over the local window table: a launcher peer window that is not our code
/// receives the copy-data messages as raw record bytes.
/// </summary>
[Collection("Engine")]
public sealed class LauncherExchangeTests : IDisposable
{
    /// <summary>
    /// Has to differ from this process's own id, so that the search for the game window does not
    /// pick the launcher.
    /// </summary>
    private const uint LauncherProcess = 4242;

    private readonly LocalWindowSystem windows = Win32.Local!;
    private readonly List<WindowMessage> received = [];
    private readonly List<string> log = [];
    private readonly nint game;
    private readonly nint launcher;

    public LauncherExchangeTests()
    {
        MsgTolvaHandler.ResetForTests();
        game = windows.AddGameWindow("game");
        // Keeps every message in order of arrival instead of acting on it, so the tests can
        // compare raw records.
        launcher = windows.AddWindow(LauncherProcess, 1, 0, "TolvaMain", "launcher", message =>
        {
            received.Add(message);
            return 1;
        });
        Debug.logMessageReceived += OnLog;
    }

    public void Dispose()
    {
        Debug.logMessageReceived -= OnLog;
        windows.RemoveWindow(game);
        windows.RemoveWindow(launcher);
        ProcessStarter.ResetForTests();
        MsgTolvaHandler.ResetForTests();
    }

    [Fact]
    public void Two_command_line_values_are_not_parsed_and_logged_as_missing()
    {
        var handler = MsgTolvaHandler.Instance;
        // The program name counts as one of the values, so two are one short of the three needed.
        // The game window is still found, but with no launcher window known the login sends
        // nothing.
        handler.InitParam(["game.exe", "-x"]);
        Assert.Contains("TolvaSDK new: ", log);
        Assert.Contains("命令行参数缺失", log);
        Assert.Contains("MsgTolvaHandler GetCommandLineArgs -x", log);
        Assert.Equal(game, handler.Hwnd);
        handler.PlayerLogin("t");
        Assert.Empty(received);
    }

    [Fact]
    public void A_window_id_that_is_no_number_keeps_the_token_but_sends_nothing_and_the_log_never_holds_the_token()
    {
        var handler = MsgTolvaHandler.Instance;
        // The two parts are read independently: a bad winid leaves MallHwnd at 0, which blocks
        // sending, while the token is kept and masked in the log.
        handler.InitParam(["game.exe", "-x", "winid=abc;token=t1"]);
        Assert.Equal(0, handler.MallHwnd);
        handler.PlayerLogin("");
        Assert.Empty(received);
        Assert.Contains("MsgTolvaHandler GetCommandLineArgs winid=abc;token=***", log);
        Assert.DoesNotContain(log, l => l.Contains("t1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_login_sends_the_command_line_token_as_ascii_json_with_its_length_and_logs_it_hidden()
    {
        var handler = MsgTolvaHandler.Instance;
        // Unknown keys and a part without an equals sign must be skipped without spoiling winid
        // and token.
        handler.InitParam(["game.exe", "-x", $"winid={launcher};token=t1;other=1;broken"]);
        Assert.Equal(launcher, handler.MallHwnd);
        // An empty token falls back to the one from the command line, while the next call's own
        // token wins over it.
        handler.PlayerLogin("");
        handler.PlayerLogin("abc");

        Assert.Equal(2, received.Count);
        // dwData is the content length plus one: 3 for t1 and 4 for abc.
        Assert.Equal("""{"dwMsgID":2,"wszContent":"t1","dwData":3}""", Text(received[0]));
        var (id, count) = Record(received[1]);
        var json = """{"dwMsgID":2,"wszContent":"abc","dwData":4}""";
        Assert.Equal(json, Text(received[1]));
        // The record's count covers the JSON bytes plus the closing zero byte, which the next
        // check looks for. The id repeats dwMsgID.
        Assert.Equal((2ul, (uint)json.Length + 1), (id, count));
        Assert.Equal(0, received[1].CopyData![^1]);
        Assert.All(received, m => Assert.Equal((game, Win32.WM_COPYDATA), (m.WParam, m.Message)));
        Assert.Contains("""SendMessage {"dwMsgID":2,"wszContent":"***","dwData":4}""", log);
        Assert.DoesNotContain(log, l => l.Contains("t1", StringComparison.Ordinal) || l.Contains("abc", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("tök", """{"dwMsgID":1,"wszContent":"t\u00f6k","dwData":4}""")]
    [InlineData("a\"b\\c\n", """{"dwMsgID":1,"wszContent":"a\"b\\c\u000a","dwData":7}""")]
    [InlineData("令牌😀", """{"dwMsgID":1,"wszContent":"\u4ee4\u724c\ud83d\ude00","dwData":5}""")]
    public void Characters_outside_ascii_are_escaped_so_the_byte_count_is_exact(string content, string json)
    {
        Win32APIUtil.OnSendMessageExit(launcher, game, content);
        var message = Assert.Single(received);
        Assert.Equal(json, Text(message));
        // Escaping leaves one byte per character, so the byte count equals the JSON length and the
        // launcher reads neither too little nor too much.
        Assert.Equal((1ul, (uint)Encoding.ASCII.GetByteCount(json) + 1), Record(message));
        Assert.Equal(message.CopyData!.Length, (int)Record(message).Count);
    }

    [Fact]
    public void An_empty_content_sends_a_count_of_1_without_data_and_logs_null()
    {
        Win32APIUtil.OnSendMessage(launcher, game, "", Win32APIUtil.FCMsg_SYNCTOKEN);
        Win32APIUtil.OnSendMessage(launcher, game, null, Win32APIUtil.FCMsg_SYNCTOKEN);
        Assert.Equal(2, received.Count);
        Assert.All(received, m =>
        {
            // Empty and null content act alike: the count stays 1 although there is no data and
            // the pointer field at offset 16 is zero. A receiver must therefore not trust the
            // count alone.
            Assert.Equal((2ul, 1u), Record(m));
            Assert.Null(m.CopyData);
            Assert.Equal(0L, BinaryPrimitives.ReadInt64LittleEndian(m.CopyDataRecord.AsSpan(16)));
        });
        Assert.Equal(2, log.Count(l => l == "SendMessage null"));
        // The layout of a 64-bit process: 8 bytes of id, 4 of count, 4 of padding and an 8-byte
        // pointer. Record and the offset 16 above rely on it.
        Assert.Equal(24, System.Runtime.InteropServices.Marshal.SizeOf<Win32APIUtil.COPYDATASTRUCT>());
    }

    [Fact]
    public void Game_exit_starts_the_launcher_through_the_shell_and_a_failure_is_logged()
    {
        var started = new List<ProcessStartInfo>();
        // Replaces the real start, so the test records the request without launching a program.
        // Dispose restores it.
        ProcessStarter.Start = info =>
        {
            started.Add(info);
            return true;
        };
        MsgTolvaHandler.Instance.GameExit();
        var start = Assert.Single(started);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "vatu_main.exe"), start.FileName);
        Assert.Equal("""{"type":1}""", start.Arguments);
        Assert.True(start.UseShellExecute);
        Assert.Equal(ProcessWindowStyle.Normal, start.WindowStyle);
        Assert.Contains("GameExit start", log);

        // The failed start must not escape from GameExit, which may run while the game is closing:
        // it ends as a log line with the system's message.
        ProcessStarter.Start = _ => throw new System.ComponentModel.Win32Exception("no such program");
        MsgTolvaHandler.Instance.GameExit();
        Assert.Contains("The launcher failed to start: no such program", log);
    }

    [Fact]
    public void The_game_window_is_found_only_without_a_parent_in_this_process_and_can_be_brought_to_the_front()
    {
        // The window added by the constructor would be found first, so it has to go before the
        // search can come up empty.
        windows.RemoveWindow(game);
        // Belongs to this process and thread but has the launcher as its parent, so the search
        // must pass over it.
        var child = windows.AddWindow(windows.GetCurrentProcessId(), windows.GetCurrentThreadId(), launcher, "child", "child");
        try
        {
            Assert.Equal(0, Win32APIUtil.GetProcessWnd());
            var own = windows.AddGameWindow("again");
            Assert.Equal(own, Win32APIUtil.GetProcessWnd());
            Win32APIUtil.ForegroundWindow(own);
            Assert.Equal(own, windows.GetForegroundWindow());
            windows.RemoveWindow(own);
        }
        finally
        {
            // Dispose removes just the two windows from the constructor, so this one is taken out
            // even when a check fails.
            windows.RemoveWindow(child);
        }
    }

    /// <summary>
    /// Leaves out the closing zero byte. It needs a message with data, so it cannot be used for
    /// empty content.
    /// </summary>
    private static string Text(WindowMessage message) => Encoding.ASCII.GetString(message.CopyData!, 0, message.CopyData!.Length - 1);

    /// <summary>
    /// Reads the raw header at fixed offsets, the id at 0 and the count at 8, and not through the
    /// COPYDATASTRUCT type, so a wrong layout there cannot hide itself.
    /// </summary>
    private static (ulong Id, uint Count) Record(WindowMessage message) =>
        (BinaryPrimitives.ReadUInt64LittleEndian(message.CopyDataRecord), BinaryPrimitives.ReadUInt32LittleEndian(message.CopyDataRecord.AsSpan(8)));

    private void OnLog(string text, string stack, LogType type)
    {
        lock (log)
            log.Add(text);
    }
}
