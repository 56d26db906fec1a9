namespace Engine;

/// <summary>The thresholds of <see cref="TouchGestures"/>. Main thread.</summary>
public sealed class GestureSettings
{
    /// <summary>A press lifted within this many unscaled seconds (and never moved beyond the swipe tolerance) is a tap.</summary>
    public float tapMaxTime { get; set; } = 0.3f;

    /// <summary>How far a finger moves from its start before it swipes, in pixels on a 160 dpi screen; scaled by the screen's dpi.</summary>
    public float swipeTolerance { get; set; } = 10f;

    /// <summary>The least change of the two fingers' distance, in pixels, that raises a pinch (smaller changes add up).</summary>
    public float pinchThreshold { get; set; } = 1f;

    /// <summary>Whether two fingers make a pinch.</summary>
    public bool enableTwoFingers { get; set; } = true;

    /// <summary>The swipe tolerance in this screen's pixels: scaled by dpi / 160, unscaled while the dpi is unknown.</summary>
    public float SwipeTolerancePixels => Screen.dpiKnown ? swipeTolerance * Screen.dpi / 160f : swipeTolerance;
}
