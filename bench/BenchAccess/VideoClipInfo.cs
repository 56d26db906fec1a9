using Engine.Video;

namespace BenchAccess;

/// <summary>What the engine's decoder read from a clip's header.</summary>
public sealed class VideoClipInfo
{
    internal VideoClipInfo(VideoInfo info) => Info = info;

    internal VideoInfo Info { get; }

    public int Width => Info.Width;

    public int Height => Info.Height;

    public long FrameCount => Info.FrameCount;

    /// <summary>Length in seconds.</summary>
    public double Length => Info.Length;
}
