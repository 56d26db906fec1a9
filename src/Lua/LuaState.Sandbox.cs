using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Lua.Native.LuaNative;

namespace Lua;

// What delivered scripts may reach. The scripts come from downloads, so a compromised content server must not own
// the machine: no shell, no native code, and files only in the data folder (writable) and the package (read-only).
// The host's own chunks keep ffi through its registry slot.
public sealed unsafe partial class LuaState
{
    private string? writableFolder;
    private string? readOnlyFolder;

    /// <summary>
    /// True once <see cref="RestrictLibraries"/> ran: scripts see no <c>os.execute</c>, <c>io.popen</c>, ffi or
    /// native loaders, and their file functions reach only the two folders given there.
    /// </summary>
    public bool LibrariesRestricted => writableFolder is not null;

    /// <summary>The host's ffi module, captured before any script ran; pushed for the host's own chunks.</summary>
    internal static void PushFfi(nint L) => lua_rawgeti(L, LUA_REGISTRYINDEX, FfiSlot);

    /// <summary>
    /// Restricts the standard libraries for the scripts that run from now on: <c>os.execute</c>, <c>io.popen</c>,
    /// <c>os.getenv</c>, <c>os.tmpname</c> and <c>os.setlocale</c> go, ffi leaves the loaded and preload tables, the
    /// debug functions that reach the registry, upvalues and locals go (the host's ffi sits behind them);
    /// <c>io.open</c>, <c>io.lines</c>, <c>io.input</c>, <c>io.output</c>, <c>os.remove</c>, <c>os.rename</c>,
    /// <c>loadfile</c>, <c>dofile</c> and <c>require</c> of a rooted name reach <paramref name="writable"/> and,
    /// for reading only, <paramref name="readOnly"/>; any other path is a script error naming it. Main thread.
    /// </summary>
    public void RestrictLibraries(string writable, string readOnly)
    {
        ArgumentException.ThrowIfNullOrEmpty(writable);
        ArgumentException.ThrowIfNullOrEmpty(readOnly);
        CheckOwner();
        if (LibrariesRestricted)
            throw new InvalidOperationException("[LuaState] the libraries are restricted already");
        writableFolder = ScriptPaths.Folder(writable);
        readOnlyFolder = ScriptPaths.Folder(readOnly);
        LuaError.PushMarker(main);
        lua_pushcclosure(main, &CheckScriptPath, 0);
        RunHostChunk(SandboxChunk, "=LuaState", 2, 0);
        lua_settop(main, 0);
    }

    /// <summary>
    /// The path a script of this state may use (the full path; <paramref name="path"/> itself while the libraries are
    /// not restricted): <paramref name="write"/> asks for the writable folder. Names that are not rooted resolve
    /// against the working folder, which is neither of the two. For host functions that scripts call with a path.
    /// </summary>
    /// <exception cref="LuaException">The path is refused; the message names <paramref name="function"/> and the path.</exception>
    public string CheckPath(string path, bool write, string function) =>
        LibrariesRestricted ? ScriptPaths.Check(path, write, function, writableFolder!, readOnlyFolder!) : path;

    /// <summary>
    /// A script file name of <c>require</c>, <c>loadfile</c> or <c>dofile</c>: a rooted one must lie in one of the
    /// two folders, and no name may climb out of the loader's search folders with "..".
    /// </summary>
    private void CheckScriptFileName(string fileName, string function)
    {
        if (!LibrariesRestricted)
            return;
        if (Path.IsPathRooted(fileName))
        {
            CheckPath(fileName, write: false, function);
            return;
        }
        foreach (var segment in fileName.Split('/', '\\'))
        {
            if (segment == "..")
                throw new LuaException($"{function}: the path '{fileName}' is refused: scripts may not climb out of the script folders with '..'");
        }
    }

    /// <summary>check(path, write, function name): the full path, or the error marker and the message.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CheckScriptPath(nint L)
    {
        try
        {
            var path = LuaStack.ReadString(L, 1) ?? throw new LuaException("bad argument #1 (string expected)");
            var write = lua_toboolean(L, 2) != 0;
            var function = LuaStack.ReadString(L, 3) ?? "?";
            LuaStack.PushString(L, FromLua(L).CheckPath(path, write, function));
            return 1;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    /// <summary>Arguments: the error marker and the raw path check.</summary>
    private static ReadOnlySpan<byte> SandboxChunk => """
        local marker, check = ...
        local error, type, tostring, find, select = error, type, tostring, string.find, select

        local function allow(path, write, name)
          local t = type(path)
          if t ~= "string" and t ~= "number" then return path end
          local r, e = check(tostring(path), write, name)
          if r == marker then error(e, 3) end
          return r
        end

        local open, lines, input, output = io.open, io.lines, io.input, io.output
        local remove, rename = os.remove, os.rename
        io.open = function(path, mode, ...)
          local write = type(mode) == "string" and find(mode, "[wa+]") ~= nil
          return open(allow(path, write, "io.open"), mode, ...)
        end
        io.lines = function(...)
          if select("#", ...) == 0 then return lines() end
          local path = ...
          return lines(allow(path, false, "io.lines"), select(2, ...))
        end
        io.input = function(...)
          if select("#", ...) == 0 then return input() end
          return input(allow((...), false, "io.input"))
        end
        io.output = function(...)
          if select("#", ...) == 0 then return output() end
          return output(allow((...), true, "io.output"))
        end
        os.remove = function(path)
          return remove(allow(path, true, "os.remove"))
        end
        os.rename = function(from, to)
          return rename(allow(from, true, "os.rename"), allow(to, true, "os.rename"))
        end
        io.popen = nil
        os.execute = nil
        os.getenv = nil
        os.tmpname = nil
        os.setlocale = nil

        package.loaded.ffi = nil
        package.preload.ffi = nil
        local loaders = package.loaders
        for i = #loaders, 3, -1 do loaders[i] = nil end

        debug.getregistry = nil
        debug.getupvalue = nil
        debug.setupvalue = nil
        debug.upvaluejoin = nil
        debug.getlocal = nil
        debug.setlocal = nil
        """u8;
}
