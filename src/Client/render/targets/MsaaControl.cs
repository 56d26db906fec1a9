using Engine;

namespace Tev.Rendering.SRP;

/// <summary>
/// The MSAA sample count of each camera: the tier's, or a script override; the UI camera multisamples only while some
/// UI asks for it. Main thread (the state is process-wide and unguarded).
/// </summary>
public static class MsaaControl
{
    public static int s_mainCameraOverrideMsaaSamples;
    public static int s_uiCameraOverrideMsaaSamples;
    public static int s_mainCameraSettingMsaaSamples = 1;
    public static int s_uiCameraSettingMsaaSamples = 1;
    public static int s_currentCameraMsaaSamples = 1;
    public static int s_needMsaaUICount;

    /// <summary>0 removes the override.</summary>
    public static void SetMainCameraOverrideMsaaSamples(int samples) => s_mainCameraOverrideMsaaSamples = samples;

    /// <summary>0 removes the override.</summary>
    public static void SetUICameraOverrideMsaaSamples(int samples) => s_uiCameraOverrideMsaaSamples = samples;

    public static void IncreaseMsaaUICount() => s_needMsaaUICount++;

    /// <summary>Not clamped: unmatched decreases need as many increases before the UI camera multisamples again.</summary>
    public static void DecreaseMsaaUICount() => s_needMsaaUICount--;

    /// <summary>Every frame from the tier; the engine's anti-aliasing setting gets the larger count.</summary>
    public static void UpdateCamerasMsaaSamplesSetting(MsaaQuality mainCameraMsaaQuality, MsaaQuality uiCameraMsaaQuality)
    {
        s_mainCameraSettingMsaaSamples = (int)mainCameraMsaaQuality;
        s_uiCameraSettingMsaaSamples = (int)uiCameraMsaaQuality;
        QualitySettings.antiAliasing = Math.Max(s_mainCameraSettingMsaaSamples, s_uiCameraSettingMsaaSamples);
    }

    public static int GetCameraMsaaSamples(PipelineContext context)
    {
        if (context.isMainCamera)
            return s_mainCameraOverrideMsaaSamples != 0 ? s_mainCameraOverrideMsaaSamples : s_mainCameraSettingMsaaSamples;
        if (context.isUIcamera)
        {
            if (s_needMsaaUICount <= 0)
                return 1;
            return s_uiCameraOverrideMsaaSamples != 0 ? s_uiCameraOverrideMsaaSamples : s_uiCameraSettingMsaaSamples;
        }
        return 1;
    }

    /// <summary>Before each camera's render step.</summary>
    public static void CalcCurrentCameraMsaaSamples(PipelineContext context) => s_currentCameraMsaaSamples = GetCameraMsaaSamples(context);

    public static int GetCurrentMsaaSamples() => s_currentCameraMsaaSamples;

    /// <summary>Both overrides and the UI count back to none (pipeline host shutdown).</summary>
    public static void ResetCamerasOverrideMsaaSamples()
    {
        s_mainCameraOverrideMsaaSamples = 0;
        s_uiCameraOverrideMsaaSamples = 0;
        s_needMsaaUICount = 0;
    }
}
