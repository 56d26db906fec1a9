/// <summary>The head of every record: its real-time offset from the start of recording and its type.</summary>
public struct ReplayRecordHeader
{
    public const int SIZE = 5;

    public float frame_offset;
    public ReplaySystem.RecordType record_type;

    public readonly void Write(BinaryWriter writer)
    {
        writer.Write(frame_offset);
        writer.Write((byte)record_type);
    }

    public void Read(BinaryReader reader)
    {
        ReplayIO.Require(reader, SIZE, "a record header");
        frame_offset = reader.ReadSingle();
        record_type = (ReplaySystem.RecordType)reader.ReadByte();
    }

    /// <summary>
    /// Reads the next header and puts the read position back. False at the clean end of the file; a header cut
    /// off by the end of the file throws <see cref="ReplayFormatException"/>.
    /// </summary>
    public bool Peek(BinaryReader reader)
    {
        var stream = reader.BaseStream;
        if (stream.Position == stream.Length)
            return false;
        var at = stream.Position;
        Read(reader);
        stream.Position = at;
        return true;
    }
}
