/// <summary>
/// The output text of the developer Lua console. Scripts read and assign <see cref="szContent"/> directly and
/// append lines with <see cref="SendLuaCmdToCSharp"/>; the console window shows it. Main thread.
/// </summary>
public static class LuaConsole
{
    public static string szContent = "Lua";

    /// <summary>Appends a line feed and <paramref name="szCmd"/> to <see cref="szContent"/>.</summary>
    public static void SendLuaCmdToCSharp(string szCmd) => szContent = szContent + "\n" + szCmd;
}
