using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// A full-screen ripple over the camera's picture: the wave shader's material, given "_WaveParams", copies the current
/// intermediate target into the next one. Main thread, render time.
/// </summary>
public sealed class WaterWave : IFeature
{
    /// <summary>One texel of the 512-texel base the blur spread is measured in.</summary>
    public const float oneOverBaseSize = 1f / 512f;

    private static readonly int waveParamsID = Shader.PropertyToID("_WaveParams");

    private readonly Shader? shader;
    private Vector4 waveParams;
    private float blurSpread = 2.5f;
    private float waveStrength;
    private float totalFactor = 20f;

    public WaterWave(Shader? shader)
    {
        this.shader = shader;
    }

    public Vector4 WaveParams => waveParams;

    /// <summary>Spread corrected by the aspect of the camera being rendered, strength and total factor; w is kept.</summary>
    public void InitWaveParams(float strength, float spread, float total)
    {
        waveStrength = strength;
        blurSpread = spread;
        totalFactor = total;
        var aspect = (float)Cameras.s_cameraWidth / Math.Max(1, Cameras.s_cameraHeight);
        waveParams = new Vector4(blurSpread / aspect * oneOverBaseSize, waveStrength, totalFactor, waveParams.W);
    }

    public void SetWaveStrength(float strength)
    {
        waveStrength = strength;
        waveParams.Y = strength;
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.Intermediate;

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
        var target = RenderTarget.Instance!;
        if (!Engine.Object.IsAlive(shader) || target.GetIntermediateColorRT() is not { } source)
            return;
        var material = pipelineContext.TryGetSharedMaterial(shader);
        material.SetVector(waveParamsID, waveParams);
        var destination = target.NextIntermediateColorRT(pipelineContext, RenderBufferAction.ColorOnlyStore);
        var cmd = CommandBufferPool.Get("Water Wave");
        cmd.Blit(source, destination, material, -1);
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        target.RevertRenderTarget(pipelineContext);
    }
}
