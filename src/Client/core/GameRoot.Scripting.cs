using System.Globalization;
using Engine;
using Lua;

// What other parts of the client and the scripts call on the boot component.
public sealed partial class GameRoot
{
    /// <summary>Calls script <c>ExecuteGm(text)</c> when present (developer command line).</summary>
    public void ExecuteGm(string text)
    {
        if (luaExecuteGm is { IsAlive: true } function)
            function.Call(text);
    }

    /// <summary>Calls script <c>SendInfoToLuaConsole(text)</c> when present (Lua console).</summary>
    public void LuaConsoleGm(string text)
    {
        if (luaConsoleGm is { IsAlive: true } function)
            function.Call(text);
    }

    /// <summary>Script <c>Collectgarbage(option)</c>'s number; 0 when the function is absent.</summary>
    public double Collectgarbage(string option)
    {
        if (luaCollectgarbage is not { IsAlive: true } function)
            return 0;
        return function.Invoke<string, double>(option);
    }

    /// <summary>Script <c>GetMainRoleLevel()</c>; 0 when absent.</summary>
    public int GetMainRoleLevel()
    {
        if (luaGetMainRoleLevel is not { IsAlive: true } function)
            return 0;
        return (int)function.Invoke<double>();
    }

    /// <summary>Calls script <c>PlayAudio(bundleName, assetName)</c> when present; the UI click-sound player.</summary>
    public void LuaPlayAudio(string bundleName, string assetName)
    {
        if (luaPlayAudio is { IsAlive: true } function)
            function.Call(bundleName, assetName);
    }

    /// <summary>
    /// "{0}   {1}": seconds since start-up (real time) and script <c>GetDebugTrackback()</c>'s text; empty when that
    /// function is absent.
    /// </summary>
    public string GetDebugTrackback()
    {
        if (luaGetDebugTrackback is not { IsAlive: true } function)
            return string.Empty;
        return string.Format(CultureInfo.InvariantCulture, "{0}   {1}", Time.realtimeSinceStartup, function.Invoke<string>());
    }

    /// <summary>True for the desktop launcher build when the scripts asked to hold the quit; never in this build.</summary>
    public static bool NeedCancelQuit() => isPCGame && applicationQuitState;

    /// <summary>Stores whether the scripts want the application's quit held.</summary>
    public static void SetApplicationQuitState(bool state) => applicationQuitState = state;

    /// <summary>True when the live loader knows the script file (with or without ".lua").</summary>
    public static bool IsLuaFileExist(string path) => Instance?.luaLoader?.IsLuaFileExist(path) ?? false;

    /// <summary>The packaged resource path through the loader's alias table; the path itself without a loader.</summary>
    public static string GetAliasResPath(string path) => Instance?.luaLoader?.GetAliasResPath(path) ?? path;

    /// <summary>Unloads every script bundle the loader keeps open.</summary>
    public void PruneLuaBundles() => luaLoader?.PruneLuaBundles();

    /// <summary>Points one script file to another bundle file.</summary>
    public void OverrideLuaBundle(string fileName, string bundleName) => luaLoader?.OverrideLuaBundle(fileName, bundleName);

    /// <summary>The frame-rate sampler on the boot object, added when missing.</summary>
    public FPSSampler GetFPSSampler() => GetComponent<FPSSampler>() ?? gameObject.AddComponent<FPSSampler>();

    /// <summary>The parent window handle: zero on this platform.</summary>
    public nint GetParentHwnd() => parentHandle;

    /// <summary>Always 0: there is no editor.</summary>
    public static double GetEditorTimeStamp() => 0;

    /// <summary>Accepted and ignored.</summary>
    public static void AddLuaWarning(string note, int level = 0)
    {
    }

    /// <summary>Accepted and ignored.</summary>
    public static void ChangeWindowTitle(string title)
    {
    }

    /// <summary>Accepted and ignored.</summary>
    public void TryCallLuaOnApplicationQuitHandler()
    {
    }

    /// <summary>The script state of the running game; null before the start and from a restart on.</summary>
    internal LuaState? LuaState => luaState;
}
