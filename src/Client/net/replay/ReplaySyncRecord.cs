/// <summary>A point where playback waits for the game to signal that it has got there again; no body.</summary>
public struct ReplaySyncRecord
{
    public ReplayRecordHeader header;

    public void Reset(float frameOffset)
    {
        header.frame_offset = frameOffset;
        header.record_type = ReplaySystem.RecordType.SYNC;
    }

    public readonly void Write(BinaryWriter writer) => header.Write(writer);

    public void Read(BinaryReader reader) => header.Read(reader);
}
