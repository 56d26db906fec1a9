namespace Engine;

/// <summary>Where a canvas draws.</summary>
public enum RenderMode
{
    /// <summary>Over everything, in screen pixels, after the render pipeline.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>On a plane in front of a camera, drawn by the pipeline with that camera.</summary>
    ScreenSpaceCamera = 1,

    /// <summary>A plane in the world, drawn by the pipeline like any renderer.</summary>
    WorldSpace = 2,
}
