using Engine;

namespace Tev.Rendering.SRP;

/// <summary>
/// Scene switch of the grab feature: while enabled, "_GrabTexture" is filled for the UI camera kind after its
/// transparent objects when <see cref="isUICamera"/>, else for the main camera kind after its post-processing (behind
/// the "Grab" quality switch). Main thread.
/// </summary>
public sealed class GrabCom : MonoBehaviour
{
    public bool isUICamera;

    /// <summary>The grab's colour format, taken when the grab is made.</summary>
    public ColorRtForamt colorRtForamt = (ColorRtForamt)RenderTextureFormat.ARGB32;

    private Grab? grab;

    protected override void OnEnable()
    {
        if (grab is null)
        {
            grab = new Grab();
            grab.SetColorRtFormat(colorRtForamt);
        }
        if (isUICamera)
            Features.Instance.AddFeature(grab, CameraTagFlag.UICamera, PassEvent.AfterRenderingTransparents, FeaturesName.Grab);
        else
            Features.Instance.AddFeature(grab, CameraTagFlag.MainCamera, PassEvent.AfterRenderingPostProcessing, FeaturesName.Grab);
    }

    protected override void OnDisable()
    {
        if (grab is null)
            return;
        Features.Instance.RemoveFeature(grab);
        grab = null;
    }
}
