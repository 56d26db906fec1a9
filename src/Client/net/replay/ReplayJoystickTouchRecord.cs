/// <summary>A touch callback of the joystick at <see cref="path"/>: touched and the finger index (-1 on release).</summary>
public struct ReplayJoystickTouchRecord
{
    public ReplayRecordHeader header;
    public string? path;
    public bool b;
    public int i;

    public void Reset(float frameOffset, string joystickPath, bool touched, int finger)
    {
        header.frame_offset = frameOffset;
        header.record_type = ReplaySystem.RecordType.JOYSTICK_TOUCH;
        path = joystickPath;
        b = touched;
        i = finger;
    }

    /// <summary>
    /// Releases the path alone; b and i keep their last values until Reset or Read.
    /// </summary>
    public void Clear() => path = null;

    public readonly void Write(BinaryWriter writer)
    {
        header.Write(writer);
        writer.Write(path ?? string.Empty);
        // The flag takes one byte, 1 or 0; Read accepts any non-zero byte as true.
        writer.Write((byte)(b ? 1 : 0));
        writer.Write(i);
    }

    public void Read(BinaryReader reader)
    {
        header.Read(reader);
        path = ReplayIO.ReadString(reader, "a joystick touch path");
        // The tail is 1 flag byte plus a 4-byte finger index, checked together so that a shortfall
        // is reported as a ReplayFormatException.
        ReplayIO.Require(reader, 5, "a joystick touch record");
        b = reader.ReadByte() != 0;
        // The read is signed, so the -1 of a release comes back as -1.
        i = reader.ReadInt32();
    }
}
