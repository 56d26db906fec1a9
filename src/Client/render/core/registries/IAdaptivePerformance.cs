namespace Tev.Rendering.SRP;

/// <summary>Fed the frame timings by the adaptive-performance module.</summary>
public interface IAdaptivePerformance
{
    void Update(float nowtTime, float deltaTime, int fps, float cpuFrameTime, float gpuFrameTime);
}
