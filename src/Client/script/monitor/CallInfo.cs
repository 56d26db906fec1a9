using System.Text;

/// <summary>
/// One entry of the call monitor's shadow stack. The function's short source and name are kept as bytes in
/// arrays owned by the slot, so reusing a slot allocates nothing; the texts are made only for a report.
/// </summary>
public sealed class CallInfo
{
    /// <summary>Name bytes kept per entry; a longer name is compared by its first bytes.</summary>
    internal const int NameCapacity = 128;

    internal readonly byte[] fileBytes = new byte[Lua.LuaDebugRecord.ShortSourceCapacity];
    internal readonly byte[] nameBytes = new byte[NameCapacity];
    internal int fileLength;
    internal int nameLength;

    /// <summary>The line where the function is defined.</summary>
    public int line;

    /// <summary>The monitor's call count of the frame when the function was entered.</summary>
    public int statckLayer;

    /// <summary>The function's short source name.</summary>
    public string file => Encoding.UTF8.GetString(fileBytes, 0, fileLength);

    /// <summary>The function's name as the Lua interface reports it; empty when it has none.</summary>
    public string name => Encoding.UTF8.GetString(nameBytes, 0, nameLength);

    internal ReadOnlySpan<byte> FileSpan => fileBytes.AsSpan(0, fileLength);

    internal ReadOnlySpan<byte> NameSpan => nameBytes.AsSpan(0, nameLength);

    internal void Set(ReadOnlySpan<byte> source, ReadOnlySpan<byte> functionName, int lineDefined, int layer)
    {
        fileLength = Math.Min(source.Length, fileBytes.Length);
        source[..fileLength].CopyTo(fileBytes);
        nameLength = Math.Min(functionName.Length, nameBytes.Length);
        functionName[..nameLength].CopyTo(nameBytes);
        line = lineDefined;
        statckLayer = layer;
    }

    internal bool Matches(ReadOnlySpan<byte> source, ReadOnlySpan<byte> functionName, int lineDefined) =>
        line == lineDefined
        && FileSpan.SequenceEqual(source[..Math.Min(source.Length, fileBytes.Length)])
        && NameSpan.SequenceEqual(functionName[..Math.Min(functionName.Length, nameBytes.Length)]);
}
