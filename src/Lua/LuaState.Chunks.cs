using System.Buffers;
using System.Text;
using static Lua.Native.LuaNative;

namespace Lua;

// Running chunks and calling into Lua; every call is protected, with the traceback handler.
public sealed unsafe partial class LuaState
{
    /// <summary>Runs UTF-8 Lua text. Main thread. Returns the chunk's results (new references for tables and functions).</summary>
    /// <exception cref="LuaException">A syntax or run-time error, with the Lua traceback.</exception>
    public object?[] DoString(string chunk, string chunkName = "LuaState")
    {
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(chunk.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(chunk, rented);
            return DoBuffer(rented.AsSpan(0, length), chunkName);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Runs a chunk (Lua text or LuaJIT bytecode) under <paramref name="chunkName"/> ("@file.lua" reads as a file
    /// in messages, "=name" as given, anything else as [string "..."]). Main thread.
    /// </summary>
    /// <exception cref="LuaException">A syntax or run-time error, with the Lua traceback.</exception>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName) => RunChunk(chunk, chunkName, null);

    /// <summary><see cref="DoBuffer"/> for a file's chunk: a compile error is told through the reader's <see cref="LuaFileUtils.DescribeLoadError"/>.</summary>
    private object?[] RunChunk(ReadOnlySpan<byte> chunk, string chunkName, string? fileName)
    {
        CheckOwner();
        var top = lua_gettop(main);
        LuaStack.PushTraceback(main);
        var status = LuaStack.Load(main, chunk, chunkName);
        if (status == LUA_ERRSYNTAX && fileName is not null)
        {
            var compileError = LuaStack.ReadString(main, -1) ?? string.Empty;
            lua_settop(main, top);
            throw new LuaException(FileUtils.DescribeLoadError(fileName, compileError));
        }
        if (status != LUA_OK)
            throw LuaStack.PopError(main, status, top);
        status = lua_pcall(main, 0, LUA_MULTRET, top + 1);
        if (status != LUA_OK)
            throw LuaStack.PopError(main, status, top);
        var results = TakeResults(top + 2);
        lua_settop(main, top);
        return results;
    }

    /// <summary>
    /// Runs a script file read through <see cref="FileUtils"/>. A file that is not found fails with
    /// "cannot open {0}: No such file or directory" and the reader's "no file" lines.
    /// </summary>
    public object?[] DoFile(string fileName)
    {
        CheckOwner();
        var bytes = FileUtils.ReadFile(fileName)
            ?? throw new LuaException($"cannot open {fileName}: No such file or directory{FileUtils.FindFileError(fileName)}");
        return RunChunk(bytes, "@" + LuaFileUtils.ChunkFileName(fileName), fileName);
    }

    /// <summary>Runs the script's <c>require(name)</c>; returns the module value.</summary>
    public object? Require(string name)
    {
        CheckOwner();
        var top = lua_gettop(main);
        lua_pushvalue(main, LUA_GLOBALSINDEX);
        lua_pushliteral(main, "require"u8);
        lua_rawget(main, -2);
        lua_remove(main, -2);
        LuaStack.PushString(main, name);
        LuaStack.PCall(main, 1, 1);
        var module = LuaStack.ToObject(main, -1);
        lua_settop(main, top);
        return module;
    }

    /// <summary>The script's <c>debug.traceback()</c> text at this point.</summary>
    public string GetStackTrace()
    {
        CheckOwner();
        var top = lua_gettop(main);
        lua_pushvalue(main, LUA_GLOBALSINDEX);
        lua_pushliteral(main, "debug"u8);
        lua_rawget(main, -2);
        if (lua_type(main, -1) != LUA_TTABLE)
        {
            lua_settop(main, top);
            return string.Empty;
        }
        lua_pushliteral(main, "traceback"u8);
        lua_rawget(main, -2);
        LuaStack.PCall(main, 0, 1);
        var text = LuaStack.ReadString(main, -1) ?? string.Empty;
        lua_settop(main, top);
        return text;
    }

    private object?[] TakeResults(int first)
    {
        var count = lua_gettop(main) - first + 1;
        if (count <= 0)
            return [];
        var results = new object?[count];
        for (var i = 0; i < count; i++)
            results[i] = LuaStack.ToObject(main, first + i);
        return results;
    }
}
