using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP;

/// <summary>The per-frame and per-camera shader constants: time, camera position and screen size.</summary>
public sealed class ShaderConstants : IExecute
{
    private static readonly int TimeId = Shader.PropertyToID("_Time");
    private static readonly int WorldSpaceCameraPosId = Shader.PropertyToID("_WorldSpaceCameraPos");
    private static readonly int ScreenParamsId = Shader.PropertyToID("_ScreenParams");

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep == ProcessStep.MonitorRenderBegin)
        {
            var t = Time.time;
            Shader.SetGlobalVector(TimeId, new Vector4(t / 20f, t, 2f * t, 3f * t));
        }
        else if (processStep == ProcessStep.CameraRender && pipelineContext.camera is { } camera)
        {
            Shader.SetGlobalVector(WorldSpaceCameraPosId, new Vector4(camera.transform.position, 0f));
            var rect = camera.pixelRect;
            float w = rect.width, h = rect.height;
            Shader.SetGlobalVector(ScreenParamsId, new Vector4(w, h, 1f + 1f / w, 1f + 1f / h));
        }
    }
}
