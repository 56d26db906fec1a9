/*
 * Assembles replay records in memory through chained calls and has Save write them to disk behind
 * a real header. A record opens with Head's time offset and type byte, followed by the body its
 * type needs. Raw and Int append loose data, so a test can break a record at a chosen point.
 */
using System.Text;

namespace Client.Tests.Replay;

/// <summary>Writes replay files byte by byte, good or damaged, in the layout the recorder writes.</summary>
public sealed class ReplayFileBuilder
{
    private readonly MemoryStream body = new();
    private readonly BinaryWriter writer;

    public ReplayFileBuilder() => writer = new BinaryWriter(body, new UTF8Encoding(false));

    /// <summary>
    /// The length comes before the payload, so two payload bytes make a record of 4 + 1 + 4 + 2 =
    /// 11 bytes.
    /// </summary>
    public ReplayFileBuilder Msg(float offset, params byte[] payload)
    {
        Head(offset, 0);
        writer.Write(payload.Length);
        writer.Write(payload);
        return this;
    }

    public ReplayFileBuilder Click(float offset, string path)
    {
        Head(offset, 1);
        writer.Write(path);
        return this;
    }

    public ReplayFileBuilder Joystick(float offset, string path, byte action, float x, float y)
    {
        Head(offset, 2);
        writer.Write(path);
        writer.Write(action);
        writer.Write(x);
        writer.Write(y);
        return this;
    }

    public ReplayFileBuilder Touch(float offset, string path, bool touched, int finger)
    {
        Head(offset, 3);
        writer.Write(path);
        writer.Write((byte)(touched ? 1 : 0));
        writer.Write(finger);
        return this;
    }

    /// <summary>
    /// A sync record has no body: the five bytes from Head are all of it.
    /// </summary>
    public ReplayFileBuilder Sync(float offset) => Head(offset, 4);

    public ReplayFileBuilder Head(float offset, byte type)
    {
        writer.Write(offset);
        writer.Write(type);
        return this;
    }

    public ReplayFileBuilder Raw(params byte[] bytes)
    {
        writer.Write(bytes);
        return this;
    }

    public ReplayFileBuilder Int(int value)
    {
        writer.Write(value);
        return this;
    }

    public string Save(string path)
    {
        using (var file = new FileStream(path, FileMode.Create))
        using (var w = new BinaryWriter(file, new UTF8Encoding(false)))
        {
            var header = default(ReplayFileHeader);
            header.Init(string.Empty, string.Empty);
            header.Write(w);
            // Pushes anything the writer still buffers into the memory stream; ToArray would miss
            // it otherwise.
            writer.Flush();
            w.Write(body.ToArray());
        }
        return path;
    }
}
