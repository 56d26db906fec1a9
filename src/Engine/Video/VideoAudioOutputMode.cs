namespace Engine.Video;

/// <summary>Where a video's sound would go.</summary>
public enum VideoAudioOutputMode
{
    None,
    AudioSource,
    Direct,
}
