using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP;

/// <summary>
/// The per-frame and per-camera shader constants: time, the glossy environment and subtractive shadow colours,
/// camera position and screen size. The lighting colours are read from <see cref="RenderSettings"/> every frame, so a
/// script or scene change of them shows in the next frame.
/// </summary>
public sealed class ShaderConstants : IExecute
{
    private static readonly int TimeId = Shader.PropertyToID("_Time");
    private static readonly int GlossyEnvironmentColorId = Shader.PropertyToID("_GlossyEnvironmentColor");
    private static readonly int SubtractiveShadowColorId = Shader.PropertyToID("_SubtractiveShadowColor");
    private static readonly int WorldSpaceCameraPosId = Shader.PropertyToID("_WorldSpaceCameraPos");
    private static readonly int ScreenParamsId = Shader.PropertyToID("_ScreenParams");

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep == ProcessStep.MonitorRenderBegin)
        {
            var t = Time.time;
            Shader.SetGlobalVector(TimeId, new Vector4(t / 20f, t, 2f * t, 3f * t));
            var linear = QualitySettings.activeColorSpace == ColorSpace.Linear;
            var glossy = GlossyEnvironmentColor(RenderSettings.ambientProbe, RenderSettings.reflectionIntensity);
            Shader.SetGlobalVector(GlossyEnvironmentColorId, linear ? glossy : glossy.gamma);
            var shadow = RenderSettings.subtractiveShadowColor;
            Shader.SetGlobalVector(SubtractiveShadowColorId, linear ? shadow.linear : shadow);
        }
        else if (processStep == ProcessStep.CameraRender && pipelineContext.camera is { } camera)
        {
            Shader.SetGlobalVector(WorldSpaceCameraPosId, new Vector4(camera.transform.position, 0f));
            var rect = camera.pixelRect;
            float w = rect.width, h = rect.height;
            Shader.SetGlobalVector(ScreenParamsId, new Vector4(w, h, 1f + 1f / w, 1f + 1f / h));
        }
    }

    /// <summary>The probe's constant coefficients scaled by the reflection intensity, in linear space; alpha the intensity.</summary>
    public static Color GlossyEnvironmentColor(in SphericalHarmonicsL2 probe, float reflectionIntensity) =>
        new(probe[0, 0] * reflectionIntensity, probe[1, 0] * reflectionIntensity, probe[2, 0] * reflectionIntensity, reflectionIntensity);
}
