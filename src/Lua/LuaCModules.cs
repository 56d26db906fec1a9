using Lua.Native;

namespace Lua;

/// <summary>The Debian C modules that bind to the loaded LuaJIT: lua-cjson and LuaSocket. Main thread.</summary>
public static unsafe class LuaCModules
{
    /// <summary>
    /// Puts lua-cjson's module tables in the registry's "_LOADED" as "cjson" and "cjson.safe", so that
    /// <c>require</c> returns them without a file.
    /// </summary>
    /// <exception cref="LuaException">liblua5.1-cjson.so.0 is missing (the text names the package lua-cjson).</exception>
    public static void OpenCJson(LuaState state)
    {
        state.AddLoaded("cjson", LuaNativeLibrary.CJsonOpener);
        state.AddLoaded("cjson.safe", LuaNativeLibrary.CJsonSafeOpener);
    }

    /// <summary>
    /// Registers LuaSocket's <c>luaopen_socket_core</c> and <c>luaopen_mime_core</c> in package.preload as
    /// "socket.core" and "mime.core" and sets <see cref="LuaConst.openLuaSocket"/>.
    /// </summary>
    /// <exception cref="LuaException">The LuaSocket libraries are missing (the text names the package lua-socket).</exception>
    public static void OpenLuaSocket(LuaState state)
    {
        var socket = LuaNativeLibrary.SocketCoreOpener;
        var mime = LuaNativeLibrary.MimeCoreOpener;
        LuaConst.openLuaSocket = true;
        state.AddPreload("socket.core", socket);
        state.AddPreload("mime.core", mime);
    }
}
