using Engine.EventSystems;

namespace Engine;

/// <summary>
/// One runtime's gesture recogniser (<see cref="TouchGestures"/> forwards to the current one's): the fingers it
/// follows, the two-finger pair, the settings and the handlers. A fresh one follows nothing and has no handlers.
/// Main thread.
/// </summary>
internal sealed class GestureTable
{
    internal readonly List<TouchGestures.FingerState> fingers = new();
    internal readonly Gesture pair = new() { fingerIndex = -1 };
    internal readonly List<RaycastResult> uiHits = new();
    internal GestureSettings settings = new();
    internal PointerEventData? probe;
    internal bool pairActive;
    internal bool pairPinched;
    internal float pairDistance;
    internal float pendingPinch;
    internal bool wheelPinching;
    internal bool cancelAll;
    internal double lastFrameTime;
    internal bool lastFocused = true;
    internal Action<Gesture>? touchStart;
    internal Action<Gesture>? touchDown;
    internal Action<Gesture>? touchUp;
    internal Action<Gesture>? simpleTap;
    internal Action<Gesture>? swipeStart;
    internal Action<Gesture>? swipe;
    internal Action<Gesture>? swipeEnd;
    internal Action<Gesture>? pinch;
    internal Action<Gesture>? pinchEnd;
    internal Action<Gesture>? cancel;
}
