/*
 * Recognises pinches from two fingers and from the mouse wheel, once per frame as part of Update.
 * UpdatePair and UpdateWheel raise the pinches, the finger ups follow, and only then does EndPair
 * raise the ends. The flag pairEnding carries a broken pair from the first of these steps to the
 * last. The wheel has its own Gesture, so it never overwrites the pair's values.
 */
using System.Numerics;

namespace Engine;

public static partial class TouchGestures
{
    private static readonly Gesture wheel = new() { fingerIndex = -1 };
    private static bool pairEnding;
    private static double pairStartTime;

    /// <summary>Two live fingers make the pair; each frame their distance changed by at least the threshold raises a pinch.</summary>
    private static void UpdatePair()
    {
        FingerState? a = null;
        FingerState? b = null;
        var live = 0;
        foreach (var state in fingers)
        {
            // A lifting finger no longer counts, so the pair breaks in the very frame of the lift.
            if (!state.Active || state.Ignored || state.Ending || state.Cancelled)
                continue;
            live++;
            if (a is null)
                a = state;
            else
                b ??= state;
        }
        // A third finger breaks the pair as well; pairEnding is true only in the frame the pair
        // stops.
        if (!settings.enableTwoFingers || live != 2)
        {
            pairEnding = pairActive;
            pairActive = false;
            return;
        }
        var pa = a!.Gesture.position;
        var pb = b!.Gesture.position;
        var middle = (pa + pb) * 0.5f;
        var distance = Vector2.Distance(pa, pb);
        var now = Time.UnscaledTime;
        if (!pairActive)
        {
            pairActive = true;
            pairPinched = false;
            pendingPinch = 0f;
            pairDistance = distance;
            pairStartTime = now;
            pair.startPosition = middle;
            pair.position = middle;
            // InPair stays set until the finger next goes down, which keeps both fingers from
            // tapping even when no pinch was raised.
            a.InPair = b.InPair = true;
        }
        pair.touchCount = 2;
        // Must run before position is overwritten, because it still holds the previous frame's
        // middle.
        pair.deltaPosition = middle - pair.position;
        pair.position = middle;
        pair.twoFingerDistance = distance;
        pair.actionTime = (float)(now - pairStartTime);
        pair.deltaTime = a.Gesture.deltaTime;
        pair.isOverGui = a.Gesture.isOverGui;
        pair.pickedUIElement = a.Gesture.pickedUIElement;
        // Small signed changes add up: with a threshold of 1, three frames of +0.4 raise one pinch
        // of 1.2, while +0.4 and -0.4 cancel out.
        pendingPinch += distance - pairDistance;
        pairDistance = distance;
        if (MathF.Abs(pendingPinch) >= settings.pinchThreshold)
        {
            pair.deltaPinch = pendingPinch;
            pendingPinch = 0f;
            pairPinched = true;
            Raise(G.pinch, nameof(Pinch), pair);
        }
    }

    /// <summary>The desktop's pinch: 20 pixels of finger distance per wheel step, positive away from the user.</summary>
    private static void UpdateWheel()
    {
        var steps = InputState.mouseScrollDelta.Y;
        if (steps == 0f)
            return;
        wheel.touchCount = 0;
        wheel.position = wheel.startPosition = InputState.mousePosition;
        wheel.deltaPinch = WheelPinchPerStep * steps;
        wheelPinching = true;
        Raise(G.pinch, nameof(Pinch), wheel);
    }

    private static void EndPair()
    {
        if (pairEnding)
        {
            pairEnding = false;
            if (pairPinched)
            {
                pair.deltaPinch = 0f;
                Raise(G.pinchEnd, nameof(PinchEnd), pair);
            }
            pairPinched = false;
        }
        // The wheel has no lift, so its pinch ends in the first frame without scrolling.
        if (wheelPinching && InputState.mouseScrollDelta.Y == 0f)
        {
            wheelPinching = false;
            wheel.deltaPinch = 0f;
            Raise(G.pinchEnd, nameof(PinchEnd), wheel);
        }
    }
}
