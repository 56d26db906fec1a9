/*
 * Checks that the scene components for distortion, upscaling and grabbing put a feature with the
 * right camera, pass event and name into Features.Instance when enabled, and take it out when
 * disabled. Components with settings are configured on an inactive object, then activated, so that
 * registration sees the final values. The registry is static, which is why the class joins the
 * Engine collection and each test ends by removing what it registered.
 */
using Engine;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.ScreenFeatures;

/// <summary>The scene components that register the distortion, upscaler and grab features.</summary>
[Collection("Engine")]
public sealed class SceneSwitchesTests : IDisposable
{
    private readonly FeatureFrame kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Fails unless exactly one registered feature is a T, so a double registration is caught as
    /// well.
    /// </summary>
    private static FeatureItem Registration<T>() => Assert.Single(Features.Instance.Items, i => i.feature is T);

    /// <summary>
    /// A camera of its own wins over the kind: the last case sets isUICamera too, yet expects no
    /// kind flags, only the camera.
    /// </summary>
    [Theory]
    [InlineData(false, false, CameraTagFlag.MainCamera)]
    [InlineData(false, true, CameraTagFlag.UICamera)]
    [InlineData(true, true, (CameraTagFlag)0)]
    public void The_distortion_switch_registers_for_its_camera_or_camera_kind_in_edit_mode_too(bool ownCamera, bool isUICamera, CameraTagFlag kinds)
    {
        var go = kit.Frame.Object("Heat");
        go.SetActive(false);
        var com = go.AddComponent<DistortionEffectCom>();
        com.isUICamera = isUICamera;
        if (ownCamera)
            com.camera = kit.Camera;
        go.SetActive(true);

        var item = Registration<DistortionEffect>();
        Assert.Equal((kinds, PassEvent.AfterRenderingTransparents, FeaturesName.Distortion, true), (item.cameraTagFlag, item.passEvent, item.featureName, item.isExecuteInEditMode));
        Assert.Equal(ownCamera ? kit.Camera : null, item.camera);

        go.SetActive(false);
        // A frame is run before checking that the registration and the component's Effect are
        // gone.
        kit.Step();
        Assert.DoesNotContain(Features.Instance.Items, i => i.feature is DistortionEffect);
        Assert.Null(com.Effect);
    }

    [Fact]
    public void The_upscaler_switch_registers_for_the_main_camera_after_post_processing_while_enabled()
    {
        var com = kit.Frame.Object("Upscaler").AddComponent<FSRCom>();

        var item = Registration<FSR>();
        Assert.Equal((CameraTagFlag.MainCamera, PassEvent.AfterRenderingPostProcessing, FeaturesName.FSR), (item.cameraTagFlag, item.passEvent, item.featureName));

        com.enabled = false;
        Assert.DoesNotContain(Features.Instance.Items, i => i.feature is FSR);
    }

    [Theory]
    [InlineData(false, CameraTagFlag.MainCamera, PassEvent.AfterRenderingPostProcessing)]
    [InlineData(true, CameraTagFlag.UICamera, PassEvent.AfterRenderingTransparents)]
    public void The_grab_switch_registers_for_its_camera_kind_with_its_colour_format(bool isUICamera, CameraTagFlag kinds, PassEvent passEvent)
    {
        var go = kit.Frame.Object("Grabber");
        go.SetActive(false);
        var com = go.AddComponent<GrabCom>();
        com.isUICamera = isUICamera;
        com.colorRtForamt = ColorRtForamt.ARGBHalf;
        go.SetActive(true);
        var switches = kit.Frame.Add(ScriptableObject.CreateInstance<QZFeaturesSettings>());
        switches.grab.enable = true;
        kit.Frame.asset.featuresSetting = switches;
        // The feature is registered for UI cameras in this case, so the only camera set up here
        // must carry that tag or the grab would not run.
        if (isUICamera)
            kit.Camera.gameObject.tag = "UICamera";

        kit.Step();

        var item = Registration<Grab>();
        Assert.Equal((kinds, passEvent, FeaturesName.Grab), (item.cameraTagFlag, item.passEvent, item.featureName));
        // Read after the step, since the texture is bound while rendering; its format shows that
        // the component's choice reached it.
        Assert.Equal(RenderTextureFormat.ARGBHalf, Assert.IsType<RenderTexture>(Shader.GetGlobalTexture("_GrabTexture")).format);
        com.enabled = false;
        Assert.DoesNotContain(Features.Instance.Items, i => i.feature is Grab);
    }
}
