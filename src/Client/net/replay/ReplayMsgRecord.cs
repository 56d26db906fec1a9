/// <summary>A received payload as the scripts got it: message id first, XOR already removed.</summary>
public struct ReplayMsgRecord
{
    public ReplayRecordHeader header;
    public int msg_len;
    public byte[]? msg;

    public void Reset(float frameOffset, byte[] bytes, int length)
    {
        header.frame_offset = frameOffset;
        header.record_type = ReplaySystem.RecordType.MSG;
        msg = bytes;
        msg_len = length;
    }

    public void Clear()
    {
        msg = null;
        msg_len = 0;
    }

    public readonly void Write(BinaryWriter writer)
    {
        header.Write(writer);
        writer.Write(msg_len);
        writer.Write(msg!, 0, msg_len);
    }

    /// <summary>Reads header and body into a new array owned by the record.</summary>
    public void Read(BinaryReader reader)
    {
        header.Read(reader);
        var length = ReplayIO.ReadInt32(reader, "a message length");
        msg_len = ReplayIO.CheckLength(reader, length, ReplayIO.MaxMessageBytes, "a message");
        msg = new byte[msg_len];
        reader.BaseStream.ReadExactly(msg);
    }
}
