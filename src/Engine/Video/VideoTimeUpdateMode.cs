namespace Engine.Video;

/// <summary>Which clock advances a video player.</summary>
public enum VideoTimeUpdateMode
{
    GameTime,
    UnscaledGameTime,
}
