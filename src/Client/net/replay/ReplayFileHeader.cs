using Engine;

/// <summary>
/// The header at offset 0 of a replay file. Records start at <see cref="ReplaySystem.FILE_HEADER_SIZE"/>; the
/// bytes between the header and that offset are zero. Main thread.
/// </summary>
public struct ReplayFileHeader
{
    public const int MAGIC = 0x66666666;

    public int magic;
    public int version;
    public byte platform;
    public string timeStr;
    public string comment;
    public string ip;
    public string ownerName;
    public float totalTime;

    /// <summary>True when the magic is the replay file's.</summary>
    public readonly bool Validate() => magic == MAGIC;

    /// <summary>Fills the fields for a new recording started now.</summary>
    public void Init(string ip, string owner)
    {
        magic = MAGIC;
        version = ReplaySystem.VERSION;
        platform = ReplaySystem.PlatformCode(Application.platform);
        timeStr = DateTime.Now.ToString("yyyy-MM-dd_HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        comment = string.Empty;
        this.ip = ip ?? string.Empty;
        ownerName = owner ?? string.Empty;
        totalTime = 0f;
    }

    /// <summary>Reads the header of the file at <paramref name="path"/>; nothing when it does not exist.</summary>
    public void Init(string path)
    {
        if (!File.Exists(path))
            return;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var reader = new BinaryReader(stream, ReplayIO.Utf8);
            Read(reader);
        }
        catch (Exception e)
        {
            Debug.LogError($"[ReplayFileHeader::Init] {e}");
        }
    }

    /// <summary>Rewrites the header of the file at <paramref name="path"/> in place; nothing when it does not exist.</summary>
    public void WriteBack(string path)
    {
        if (!File.Exists(path))
            return;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
            using var writer = new BinaryWriter(stream, ReplayIO.Utf8);
            Write(writer);
        }
        catch (Exception e)
        {
            Debug.LogError($"[ReplayFileHeader::WriteBack] {e}");
        }
    }

    /// <summary>Writes the header at offset 0 (the comment cut to its first 255 characters) and leaves the writer at the first record.</summary>
    public void Write(BinaryWriter writer)
    {
        comment ??= string.Empty;
        if (comment.Length > ReplaySystem.MAX_COMMENT_SIZE)
            comment = comment[..ReplaySystem.MAX_COMMENT_SIZE];
        var stream = writer.BaseStream;
        stream.Seek(0, SeekOrigin.Begin);
        writer.Write(magic);
        writer.Write(version);
        writer.Write(platform);
        writer.Write(timeStr ?? string.Empty);
        writer.Write(comment);
        writer.Write(ip ?? string.Empty);
        writer.Write(ownerName ?? string.Empty);
        writer.Write(totalTime);
        writer.Flush();
        if (stream.Position > ReplaySystem.FILE_HEADER_SIZE)
            throw new IOException($"[ReplayFileHeader] the header takes {stream.Position} bytes, more than {ReplaySystem.FILE_HEADER_SIZE}");
        // A file that ends inside the header block would put the first record somewhere else on reading.
        if (stream.Length < ReplaySystem.FILE_HEADER_SIZE)
            stream.SetLength(ReplaySystem.FILE_HEADER_SIZE);
        stream.Seek(ReplaySystem.FILE_HEADER_SIZE, SeekOrigin.Begin);
    }

    /// <summary>Reads the header from offset 0 and leaves the reader at the first record; a damaged header throws <see cref="ReplayFormatException"/>.</summary>
    public void Read(BinaryReader reader)
    {
        var stream = reader.BaseStream;
        stream.Seek(0, SeekOrigin.Begin);
        magic = ReplayIO.ReadInt32(reader, "the header magic");
        version = ReplayIO.ReadInt32(reader, "the header version");
        platform = ReplayIO.ReadByte(reader, "the header platform");
        timeStr = ReplayIO.ReadString(reader, "the header time");
        comment = ReplayIO.ReadString(reader, "the header comment");
        ip = ReplayIO.ReadString(reader, "the header ip");
        ownerName = ReplayIO.ReadString(reader, "the header owner");
        totalTime = ReplayIO.ReadSingle(reader, "the header total time");
        stream.Seek(ReplaySystem.FILE_HEADER_SIZE, SeekOrigin.Begin);
    }
}
