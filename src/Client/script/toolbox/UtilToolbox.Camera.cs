using Engine;

public static partial class UtilToolbox
{
    /// <summary>Field of view 0 on the orbit rig carrying the main camera, when that camera is active and enabled.</summary>
    public static void ForceReSetCamera()
    {
        if (Camera.main is { } camera && camera.isActiveAndEnabled && camera.GetComponentInParent<CameraFollow>() is { } rig)
            rig.FieldOfView = 0f;
    }
}
