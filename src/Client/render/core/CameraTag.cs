namespace Tev.Rendering.SRP;

/// <summary>The pipeline's kinds of camera, from the camera's tag.</summary>
public enum CameraTag
{
    Untagged = 0,
    SceneCamera = 1,
    PreviewCamera = 2,
    MainCamera = 3,
    UICamera = 4,
    Loading = 5,
    CGCamera = 6,
}
