/*
 * Routes script loading through the state's FileUtils. InstallFileReader wraps LoadModule and
 * LoadFile and hands them to a host chunk, which makes LoadModule the loader after the first stock
 * one and LoadFile the global loadfile, on which dofile is built. Both callbacks find their state
 * from the Lua pointer, read bytes and compile them without running them. Failures go back as
 * return values, never as .NET exceptions.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Lua.Native.LuaNative;

namespace Lua;

// The file-reader hook: require's module loader and loadfile/dofile read through FileUtils.
public sealed unsafe partial class LuaState
{
    private void InstallFileReader()
    {
        LuaStack.PushFunction(main, &LoadModule);
        LuaStack.PushFunction(main, &LoadFile);
        // The two functions pushed above are the chunk's arguments, so their order must match its
        // "local loader, readfile = ..." line.
        RunHostChunk(FileReaderChunk, "=LuaState", 2, 0);
        // Empties the whole main stack rather than restoring an earlier top, so no caller may keep
        // values there across this call.
        lua_settop(main, 0);
    }

    /// <summary>package.loaders entry: the module's chunk ("a/b.lua", else "a/b/init.lua"), or the reader's "no file" lines.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadModule(nint L)
    {
        try
        {
            var name = LuaStack.ReadString(L, 1) ?? throw new LuaException("bad argument #1 to 'loader' (string expected)");
            var state = FromLua(L);
            var files = state.FileUtils;
            var fileName = name.Replace('.', '/');
            state.CheckScriptFileName(fileName, "require");
            // A packaged library keeps its entry in "pkg/init.lua"; "pkg.lua" wins when both exist.
            var initName = fileName + "/init";
            // For "a.b" this tries "a/b", then "a/b/init". With neither present the plain name
            // stays, so the message below can list both searches.
            if (!files.HasFile(fileName) && files.HasFile(initName))
                fileName = initName;
            var bytes = files.ReadFile(fileName);
            if (bytes is null)
            {
                // A returned string, unlike an error, tells require that this loader found
                // nothing; require adds it to its own message.
                LuaStack.PushString(L, files.FindFileError(fileName) + (fileName == initName ? string.Empty : files.FindFileError(initName)));
                return 1;
            }
            var chunkFile = LuaFileUtils.ChunkFileName(fileName);
            var status = LuaStack.Load(L, bytes, "@" + chunkFile);
            // A file that exists but does not compile stops require: the wrapper sees the marker
            // and raises this text.
            if (status != LUA_OK)
                return LuaError.Return(L, $"error loading module '{name}' from file '{chunkFile}':\n\t{LoadErrorText(L, status, files, fileName)}");
            return 1;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    /// <summary>loadfile(name): the chunk, or nil and the message.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadFile(nint L)
    {
        try
        {
            var fileName = LuaStack.ReadString(L, 1) ?? throw new LuaException("bad argument #1 to 'loadfile' (string expected)");
            var state = FromLua(L);
            var files = state.FileUtils;
            state.CheckScriptFileName(fileName, "loadfile");
            var bytes = files.ReadFile(fileName);
            if (bytes is null)
            {
                lua_pushnil(L);
                LuaStack.PushString(L, $"cannot open {fileName}: No such file or directory{files.FindFileError(fileName)}");
                return 2;
            }
            var status = LuaStack.Load(L, bytes, "@" + LuaFileUtils.ChunkFileName(fileName));
            if (status != LUA_OK)
            {
                var message = LoadErrorText(L, status, files, fileName);
                // The message is already a .NET string, so the name and Lua's error text can be
                // dropped before the two results are pushed.
                lua_settop(L, 0);
                lua_pushnil(L);
                LuaStack.PushString(L, message);
                return 2;
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    /// <summary>The message on top after a failed load; a compile error as the reader tells it.</summary>
    private static string LoadErrorText(nint L, int status, LuaFileUtils files, string fileName)
    {
        var text = LuaStack.ReadString(L, -1) ?? string.Empty;
        return status == LUA_ERRSYNTAX ? files.DescribeLoadError(fileName, text) : text;
    }
}
