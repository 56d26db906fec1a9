using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Platform.Windows;
using Debug = Engine.Debug;

namespace PelmoMsg;

/// <summary>
/// The game's side of the PC game-hall launcher: the launcher's window and the user's token from the command line,
/// the token sent to the launcher after login, and the launcher started again on exit. Present but idle: nothing in
/// this build calls it. Main thread.
/// </summary>
public sealed partial class MsgTolvaHandler
{
    private const string LauncherProgram = "vatu_main.exe";
    private const string LauncherArgument = "{\"type\":1}";

    private static MsgTolvaHandler? instance;

    private nint hwnd;
    private nint mallHwnd;
    private string? curUserToken;

    private MsgTolvaHandler() => Debug.LogError("TolvaSDK new: ");

    public static MsgTolvaHandler Instance => instance ??= new MsgTolvaHandler();

    /// <summary>The game's window, or 0 when it was not found.</summary>
    public nint Hwnd => hwnd;

    /// <summary>The launcher's window, or 0 when the command line did not name one.</summary>
    public nint MallHwnd => mallHwnd;

    /// <summary>Reads the game's window and, from the third command-line value, the launcher's window and the token.</summary>
    public void InitParam() => InitParam(Environment.GetCommandLineArgs());

    /// <summary>Sends the login token (the command line's when <paramref name="userToken"/> is empty) to the launcher.</summary>
    public void PlayerLogin(string? userToken)
    {
        if (mallHwnd == 0 || hwnd == 0)
            return;
        if (string.IsNullOrEmpty(userToken))
            userToken = curUserToken;
        Win32APIUtil.OnSendMessageLogin(mallHwnd, hwnd, userToken);
    }

    /// <summary>Starts the launcher's main program again, through the shell.</summary>
    public void GameExit()
    {
        Debug.LogError("GameExit start");
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, LauncherProgram), LauncherArgument)
        {
            UseShellExecute = true,
            WindowStyle = ProcessWindowStyle.Normal,
        };
        try
        {
            if (!ProcessStarter.Start(start))
                Debug.LogError("The launcher failed to start: no process was started");
        }
        catch (Exception e)
        {
            Debug.LogError("The launcher failed to start: " + e.Message);
        }
    }

    internal void InitParam(string[] args)
    {
        hwnd = Win32APIUtil.GetProcessWnd();
        mallHwnd = 0;
        foreach (var arg in args)
            Debug.Log("MsgTolvaHandler GetCommandLineArgs " + TokenHidden().Replace(arg, "$1***"));
        if (args.Length < 3)
        {
            Debug.Log("命令行参数缺失");
            return;
        }
        foreach (var piece in args[2].Split(';'))
        {
            var pair = piece.Split('=');
            if (pair.Length != 2)
                continue;
            if (pair[0] == "winid" && int.TryParse(pair[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var window))
                mallHwnd = window;
            else if (pair[0] == "token")
                curUserToken = pair[1];
        }
    }

    internal static void ResetForTests() => instance = null;

    // The token is the user's credential: it never reaches the log.
    [GeneratedRegex("(token=)[^;]*")]
    private static partial Regex TokenHidden();
}
