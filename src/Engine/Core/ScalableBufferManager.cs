using Engine.Hosting;

namespace Engine;

/// <summary>
/// Scale of the render buffers marked dynamically scalable, as the dynamic-resolution code asks for it. The values are
/// stored and reported in <see cref="FrameTiming"/>; render targets here are sized by their owners. Main thread.
/// </summary>
public static class ScalableBufferManager
{
    // The current runtime's scales (the detached state's outside a runtime); each runtime starts at full size.
    private static FrameTimingState S => EngineState.Current.FrameTimings;

    /// <summary>Width scale of the scalable buffers, in (0, 1].</summary>
    public static float widthScaleFactor => S.widthScaleFactor;

    /// <summary>Height scale of the scalable buffers, in (0, 1].</summary>
    public static float heightScaleFactor => S.heightScaleFactor;

    /// <summary>
    /// Asks for new scales; values above 1 are taken as 1. A scale that is not above 0 (or not a number) would give
    /// buffers no pixels: the request is logged and ignored.
    /// </summary>
    public static void ResizeBuffers(float widthScale, float heightScale)
    {
        if (!(widthScale > 0f) || !(heightScale > 0f))
        {
            Debug.LogWarning($"[ScalableBufferManager] Scale ({widthScale}, {heightScale}) ignored: both must be above 0");
            return;
        }
        var state = S;
        state.widthScaleFactor = MathF.Min(widthScale, 1f);
        state.heightScaleFactor = MathF.Min(heightScale, 1f);
    }

    /// <summary>Tests: both scales back to 1.</summary>
    public static void ResetForTests()
    {
        var state = S;
        state.widthScaleFactor = 1f;
        state.heightScaleFactor = 1f;
    }
}
