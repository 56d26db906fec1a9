using Engine;

namespace Tev.Rendering.SRP;

/// <summary>One feature registration: for one camera or for camera kinds, at one pass event, with optional gates.</summary>
public struct FeatureItem
{
    public Camera? camera;
    public bool isMainCamera;
    public bool isExecuteInEditMode;
    public PassEvent passEvent;
    public IFeature feature;
    public Type featureType;
    public string? featureName;
    public CameraTagFlag cameraTagFlag;

    /// <summary>x: the trigger was asked this frame; y: its answer.</summary>
    public (bool x, bool y) isTrigger;

    public IFeatureTrigger? featureTrigger;
    public string profillingName;

    /// <summary>Forgets the frame's trigger answer.</summary>
    public void Clear() => isTrigger = (false, false);
}
