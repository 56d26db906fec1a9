namespace Lua;

/// <summary>
/// A script error seen from C#: the Lua error text, and the Lua traceback when the error came out of a protected
/// call. When the error began as a .NET exception in a C# function that Lua called, that exception is the inner one.
/// </summary>
public sealed class LuaException : Exception
{
    public LuaException(string message)
        : base(message)
    {
    }

    public LuaException(string message, string? luaTraceback, Exception? innerException)
        : base(message, innerException)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>"stack traceback:" and the Lua frames, or null.</summary>
    public string? LuaTraceback { get; }

    /// <summary>The error text followed by the Lua traceback, as a script error is logged.</summary>
    public string FullText => LuaTraceback is null ? Message : Message + "\n" + LuaTraceback;

    public override string ToString() =>
        InnerException is null ? $"{nameof(LuaException)}: {FullText}" : $"{nameof(LuaException)}: {FullText}\n---> {InnerException}";
}
