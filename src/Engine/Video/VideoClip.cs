using System.IO.Hashing;

namespace Engine.Video;

/// <summary>
/// A video file from a bundle (MP4, WebM, Matroska or QuickTime) with what its headers say. To decode it the player
/// writes the bytes once to the temporary cache, named by their hash. Main thread.
/// </summary>
public sealed class VideoClip : Object
{
    private readonly byte[] bytes;
    private string? cachedFile;

    internal VideoClip(string name, string extension, byte[] bytes, VideoInfo info)
    {
        this.name = name;
        Extension = extension;
        this.bytes = bytes;
        Info = info;
    }

    /// <summary>The file's extension with its dot (".mp4").</summary>
    internal string Extension { get; }

    internal ReadOnlySpan<byte> Bytes => bytes;

    /// <summary>The stream facts stored with the clip; all zero when they were not read at pack time.</summary>
    internal VideoInfo Info { get; set; }

    public uint width => (uint)Info.Width;

    public uint height => (uint)Info.Height;

    public double frameRate => Info.FrameRate;

    public ulong frameCount => (ulong)Math.Max(0, Info.FrameCount);

    public double length => Info.Length;

    public ushort audioTrackCount => (ushort)Info.AudioTrackCount;

    /// <summary>The clip's bytes as a file in the temporary cache ("video/&lt;hash&gt;&lt;ext&gt;"), written once (temp file, then rename).</summary>
    internal string MaterializedFile()
    {
        if (cachedFile is not null && File.Exists(cachedFile))
            return cachedFile;
        var folder = Path.Combine(Application.temporaryCachePath, "video");
        var file = Path.Combine(folder, Convert.ToHexStringLower(XxHash128.Hash(bytes)) + Extension);
        if (!File.Exists(file) || new FileInfo(file).Length != bytes.Length)
        {
            Directory.CreateDirectory(folder);
            var temp = file + "." + Environment.ProcessId + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: true);
        }
        return cachedFile = file;
    }

    /// <summary>A clip is shared, like other assets; a copy is the same clip.</summary>
    protected internal override Object CloneObject() => this;
}
