namespace Lua;

/// <summary>Process-wide switches of the script host, set during start-up on the main thread.</summary>
public static class LuaConst
{
    /// <summary>The platform folder name of script bundles.</summary>
    public static string osDir = "Android";

    /// <summary>Set when LuaSocket's C modules are registered (<see cref="LuaCModules.OpenLuaSocket"/>).</summary>
    public static bool openLuaSocket;

    /// <summary>The script debugger switch; there is no debugger, it stays off.</summary>
    public static bool openLuaDebugger;
}
