/// <summary>A drag callback of the joystick at <see cref="path"/> with the thumb offset.</summary>
public struct ReplayJoystickRecord
{
    public ReplayRecordHeader header;
    public string? path;
    public ReplaySystem.ActionType type;
    public float x;
    public float y;

    /// <summary>
    /// Sets every field, so one record value can be reused for event after event without carrying
    /// anything over.
    /// </summary>
    public void Reset(float frameOffset, string joystickPath, ReplaySystem.ActionType action, float thumbX, float thumbY)
    {
        header.frame_offset = frameOffset;
        header.record_type = ReplaySystem.RecordType.JOYSTICK;
        path = joystickPath;
        type = action;
        x = thumbX;
        y = thumbY;
    }

    public void Clear() => path = null;

    public readonly void Write(BinaryWriter writer)
    {
        header.Write(writer);
        writer.Write(path ?? string.Empty);
        // Read takes these three values in the same order; changing the order or a width here
        // breaks it.
        writer.Write((byte)type);
        writer.Write(x);
        writer.Write(y);
    }

    public void Read(BinaryReader reader)
    {
        header.Read(reader);
        path = ReplayIO.ReadString(reader, "a joystick path");
        // One check covers the fixed tail, 1 + 4 + 4 = 9 bytes, so a cut-off record throws before
        // the raw reads below; header and path are already overwritten by then.
        ReplayIO.Require(reader, 9, "a joystick record");
        type = (ReplaySystem.ActionType)reader.ReadByte();
        x = reader.ReadSingle();
        y = reader.ReadSingle();
    }
}
