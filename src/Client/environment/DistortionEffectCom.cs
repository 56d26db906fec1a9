using Engine;

namespace Tev.Rendering.SRP;

/// <summary>
/// Scene switch of the distortion feature: while enabled, a distortion effect runs after the transparent objects for
/// <see cref="camera"/>, or for the UI camera kind when <see cref="isUICamera"/>, else for the main camera kind (also
/// in edit mode, behind the "Distortion" quality switch). Main thread.
/// </summary>
public sealed class DistortionEffectCom : MonoBehaviour
{
    public Camera? camera;
    public bool isUICamera;

    private DistortionEffect? distortionEffect;

    /// <summary>The registered effect while enabled (tests).</summary>
    internal DistortionEffect? Effect => distortionEffect;

    protected override void OnEnable()
    {
        distortionEffect ??= new DistortionEffect();
        if (camera is not null)
            Features.Instance.AddFeature(distortionEffect, camera, PassEvent.AfterRenderingTransparents, FeaturesName.Distortion, true);
        else
            Features.Instance.AddFeature(distortionEffect, isUICamera ? CameraTagFlag.UICamera : CameraTagFlag.MainCamera,
                PassEvent.AfterRenderingTransparents, FeaturesName.Distortion, true);
    }

    protected override void OnDisable()
    {
        if (distortionEffect is null)
            return;
        Features.Instance.RemoveFeature(distortionEffect);
        distortionEffect = null;
    }
}
