using Lua;

/// <summary>
/// The file class scripts see as <c>System.IO.File</c>: the base library's members, on the data folder (any use)
/// and the package folder (reading) only while the game's script state has its libraries restricted, as the
/// scripts' own io and os functions are. A refused path is a script error naming it. Main thread.
/// </summary>
public static class ScriptFile
{
    public static bool Exists(string path) => File.Exists(Allowed(path, write: false, "File.Exists"));

    public static string ReadAllText(string path) => File.ReadAllText(Allowed(path, write: false, "File.ReadAllText"));

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(Allowed(path, write: false, "File.ReadAllBytes"));

    public static void WriteAllText(string path, string contents) => File.WriteAllText(Allowed(path, write: true, "File.WriteAllText"), contents);

    public static void Delete(string path) => File.Delete(Allowed(path, write: true, "File.Delete"));

    // The game's script state decides: restricted unless the package asked for the full libraries.
    private static string Allowed(string path, bool write, string function)
    {
        ArgumentNullException.ThrowIfNull(path);
        var state = GameRoot.Instance?.LuaState;
        return state is null || state.IsDisposed ? path : state.CheckPath(path, write, function);
    }
}
