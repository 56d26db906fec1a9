using Engine;
using Tev.Rendering.SRP.Modules;

namespace Tev.Rendering.SRP;

/// <summary>
/// Lowers the engine's dynamic render scale while the GPU frame time stays above its band and raises it back once
/// it falls again; the active asset's <c>modulesSetting.adaptivePerformance.dynamicResoluction</c> holds the band,
/// the steps and the warning time. Main thread.
/// </summary>
public sealed class DynamicResoluctionAdaptive : IAdaptivePerformance
{
    public float dynamicScale = 1f;
    public AdaptiveStatus adaptiveStatus = AdaptiveStatus.Stability;

    /// <summary>Seconds in the current phase; one timer for both warning candidates.</summary>
    public float statusTime;

    public void Update(float nowtTime, float deltaTime, int fps, float cpuFrameTime, float gpuFrameTime)
    {
        var setting = SRPEngine.GetPipelineAsset()?.modulesSetting?.adaptivePerformance.dynamicResoluction;
        if (setting is null)
            return;
        if (!setting.useDynamicResoluction)
        {
            DynamicScleTo(1f);
            return;
        }
        CheckWarning(setting, deltaTime, gpuFrameTime);
        CheckScaleDown(setting, deltaTime, gpuFrameTime);
        CheckScaleUp(setting, deltaTime, gpuFrameTime);
    }

    public void CheckWarning(ModulesSetting.DynamicResoluctionSetting setting, float deltaTime, float gpuFrameTime)
    {
        if (adaptiveStatus != AdaptiveStatus.Stability)
            return;
        AdaptiveStatus candidate;
        if (gpuFrameTime >= setting.gpuFrameTimeRange.max)
            candidate = AdaptiveStatus.ScaleDown;
        else if (dynamicScale < 1f)
            candidate = AdaptiveStatus.ScaleUp;
        else
        {
            statusTime = 0f;
            return;
        }
        statusTime += deltaTime;
        if (statusTime >= setting.gpuFrameTimeWarningTime)
        {
            adaptiveStatus = candidate;
            // A full second, so the step check that follows in this frame moves the scale at once.
            statusTime = 1f;
        }
    }

    public void CheckScaleDown(ModulesSetting.DynamicResoluctionSetting setting, float deltaTime, float gpuFrameTime)
    {
        if (adaptiveStatus != AdaptiveStatus.ScaleDown)
            return;
        statusTime += deltaTime;
        if (statusTime < 1f)
            return;
        statusTime = 0f;
        DynamicScleTo(MathF.Max(setting.minScale, dynamicScale - setting.scaleDownSpeed));
        if (gpuFrameTime <= setting.gpuFrameTimeRange.min)
            adaptiveStatus = AdaptiveStatus.ScaleUp;
    }

    public void CheckScaleUp(ModulesSetting.DynamicResoluctionSetting setting, float deltaTime, float gpuFrameTime)
    {
        if (adaptiveStatus != AdaptiveStatus.ScaleUp)
            return;
        statusTime += deltaTime;
        if (statusTime < 1f)
            return;
        statusTime = 0f;
        var scale = MathF.Min(dynamicScale + setting.scaleUpSpeed, 1f);
        DynamicScleTo(scale);
        if (scale >= 1f || gpuFrameTime >= setting.gpuFrameTimeRange.max)
            adaptiveStatus = AdaptiveStatus.Stability;
    }

    /// <summary>Stores a different scale and hands it to the engine's scalable buffers (width and height alike).</summary>
    public void DynamicScleTo(float scale)
    {
        if (scale == dynamicScale)
            return;
        dynamicScale = scale;
        ScalableBufferManager.ResizeBuffers(scale, scale);
    }
}
