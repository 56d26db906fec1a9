using Engine;

namespace Tev.Rendering.SRP;

/// <summary>
/// Scene switch of the upscaler: while enabled, the main camera's picture is upscaled after its post-processing
/// (behind the "FSR" quality switch and the quality manager's upscaler settings). Main thread.
/// </summary>
public sealed class FSRCom : MonoBehaviour
{
    private FSR? fsr;

    protected override void OnEnable()
    {
        fsr = new FSR();
        Features.Instance.AddFeature(fsr, CameraTagFlag.MainCamera, PassEvent.AfterRenderingPostProcessing, FeaturesName.FSR);
    }

    protected override void OnDisable()
    {
        if (fsr is not null)
            Features.Instance.RemoveFeature(fsr);
    }
}
