using System.Numerics;

namespace Engine;

/// <summary>
/// What <see cref="TouchGestures"/> reports about one finger (or the two-finger gesture) in an event. One object per
/// finger is reused from event to event: read it inside the handler, do not keep it. Positions are screen pixels from
/// the lower left. Main thread.
/// </summary>
public sealed class Gesture
{
    /// <summary>The finger's touch id (<see cref="Touch.fingerId"/>); -1 for the two-finger gesture and the wheel.</summary>
    public int fingerIndex { get; internal set; }

    /// <summary>Fingers down now.</summary>
    public int touchCount { get; internal set; }

    /// <summary>Where the finger went down (the two fingers' middle for a two-finger gesture).</summary>
    public Vector2 startPosition { get; internal set; }

    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 deltaPosition { get; internal set; }

    /// <summary><see cref="position"/> − <see cref="startPosition"/>.</summary>
    public Vector2 swipeVector => position - startPosition;

    public float swipeLength => swipeVector.Length();

    /// <summary>Unscaled seconds since the finger went down.</summary>
    public float actionTime { get; internal set; }

    /// <summary>Unscaled seconds since the previous frame.</summary>
    public float deltaTime { get; internal set; }

    /// <summary>Change of the two fingers' distance this frame in pixels, positive when they move apart (wheel: 20 a step away from the user).</summary>
    public float deltaPinch { get; internal set; }

    /// <summary>The two fingers' distance in pixels (0 outside a two-finger gesture).</summary>
    public float twoFingerDistance { get; internal set; }

    /// <summary>The start position lay over a UI object.</summary>
    public bool isOverGui { get; internal set; }

    /// <summary>The top UI object under the start position, from the current event system; null without one.</summary>
    public GameObject? pickedUIElement { get; internal set; }
}
