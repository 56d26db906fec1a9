namespace Engine.Video;

/// <summary>Where a video player puts its frames: also blitted into its target texture, or only in <see cref="VideoPlayer.texture"/>.</summary>
public enum VideoRenderMode
{
    RenderTexture,
    APIOnly,
}
