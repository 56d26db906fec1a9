namespace Tev.Rendering.SRP;

/// <summary>Script access to the cameras' short-side limits; no checks.</summary>
public static class CameraResolutionLimit
{
    public static int MainCameraResolutionLimit
    {
        get => Cameras.s_mainCameraResolutionLimit;
        set => Cameras.s_mainCameraResolutionLimit = value;
    }

    public static int UICameraResolutionLimit
    {
        get => Cameras.s_uiCameraResolutionLimit;
        set => Cameras.s_uiCameraResolutionLimit = value;
    }
}
