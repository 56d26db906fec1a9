namespace Engine.Video;

/// <summary>Where a video player reads from.</summary>
public enum VideoSource
{
    VideoClip,
    Url,
}
