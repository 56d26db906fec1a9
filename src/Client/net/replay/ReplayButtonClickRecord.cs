/// <summary>A click on the button at <see cref="path"/>.</summary>
public struct ReplayButtonClickRecord
{
    public ReplayRecordHeader header;
    public string? path;

    public void Reset(float frameOffset, string buttonPath)
    {
        header.frame_offset = frameOffset;
        header.record_type = ReplaySystem.RecordType.BUTTON_CLICK;
        path = buttonPath;
    }

    /// <summary>
    /// Drops only the string reference; the header keeps its last values until the next Reset or
    /// Read overwrites them.
    /// </summary>
    public void Clear() => path = null;

    public readonly void Write(BinaryWriter writer)
    {
        header.Write(writer);
        // A null path is stored as a zero-length string, so Read gives back an empty string, not
        // null.
        writer.Write(path ?? string.Empty);
    }

    public void Read(BinaryReader reader)
    {
        header.Read(reader);
        path = ReplayIO.ReadString(reader, "a button path");
    }
}
