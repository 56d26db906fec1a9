namespace Engine;

/// <summary>
/// Scale of the render buffers marked dynamically scalable, as the dynamic-resolution code asks for it. The values are
/// stored and reported in <see cref="FrameTiming"/>; render targets here are sized by their owners. Main thread.
/// </summary>
public static class ScalableBufferManager
{
    /// <summary>Width scale of the scalable buffers, in (0, 1].</summary>
    public static float widthScaleFactor { get; private set; } = 1f;

    /// <summary>Height scale of the scalable buffers, in (0, 1].</summary>
    public static float heightScaleFactor { get; private set; } = 1f;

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
        widthScaleFactor = MathF.Min(widthScale, 1f);
        heightScaleFactor = MathF.Min(heightScale, 1f);
    }

    /// <summary>Tests: both scales back to 1.</summary>
    public static void ResetForTests()
    {
        widthScaleFactor = 1f;
        heightScaleFactor = 1f;
    }
}
