namespace Engine.Rendering;

/// <summary>How sorting measures the distance of a renderer from the camera.</summary>
public enum DistanceMetric
{
    /// <summary>Distance from the camera position.</summary>
    Perspective = 0,

    /// <summary>Depth along the camera's view direction.</summary>
    Orthographic = 1,

    /// <summary>Projection on <see cref="SortingSettings.customAxis"/>.</summary>
    CustomAxis = 2,
}
