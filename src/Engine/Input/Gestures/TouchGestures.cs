using System.Numerics;
using Engine.EventSystems;
using Engine.Hosting;
using Engine.SceneManagement;

namespace Engine;

/// <summary>
/// Turns the frame's touches into gestures: starts, held touches, taps, swipes, pinches and cancels, per finger. The
/// events are raised once a frame in the engine's early update (after input, before the fixed steps and Update), in
/// this order: cancels, starts, held, swipes, pinches, ups and ends, taps. A cancel (by the host, a focus loss or a
/// scene change while fingers are down) is the finger's last event: no up, swipe end or tap follows. The mouse is
/// finger 0; its wheel pinches. A handler that throws is logged with the event's name; the others still run. Main thread.
/// </summary>
public static partial class TouchGestures
{
    private const int WheelPinchPerStep = 20;

    // The current runtime's recogniser: its fingers, pair and handlers.
    private static GestureTable G => EngineState.Current.Gestures;

    private static List<FingerState> fingers => G.fingers;
    private static Gesture pair => G.pair;
    private static List<RaycastResult> uiHits => G.uiHits;
    private static ref PointerEventData? probe => ref G.probe;
    private static ref bool pairActive => ref G.pairActive;
    private static ref bool pairPinched => ref G.pairPinched;
    private static ref float pairDistance => ref G.pairDistance;
    private static ref float pendingPinch => ref G.pendingPinch;
    private static ref bool wheelPinching => ref G.wheelPinching;
    private static ref bool cancelAll => ref G.cancelAll;
    private static ref double lastFrameTime => ref G.lastFrameTime;
    private static ref bool lastFocused => ref G.lastFocused;

    public static event Action<Gesture>? TouchStart
    {
        add => G.touchStart += value;
        remove => G.touchStart -= value;
    }

    /// <summary>Every frame a finger stays down, from the frame after its start.</summary>
    public static event Action<Gesture>? TouchDown
    {
        add => G.touchDown += value;
        remove => G.touchDown -= value;
    }

    public static event Action<Gesture>? TouchUp
    {
        add => G.touchUp += value;
        remove => G.touchUp -= value;
    }

    /// <summary>A finger lifted within <see cref="GestureSettings.tapMaxTime"/> that never went beyond the swipe tolerance.</summary>
    public static event Action<Gesture>? SimpleTap
    {
        add => G.simpleTap += value;
        remove => G.simpleTap -= value;
    }

    /// <summary>The first frame a finger is beyond the swipe tolerance from its start.</summary>
    public static event Action<Gesture>? SwipeStart
    {
        add => G.swipeStart += value;
        remove => G.swipeStart -= value;
    }

    /// <summary>Every frame after the swipe start while the finger stays down.</summary>
    public static event Action<Gesture>? Swipe
    {
        add => G.swipe += value;
        remove => G.swipe -= value;
    }

    public static event Action<Gesture>? SwipeEnd
    {
        add => G.swipeEnd += value;
        remove => G.swipeEnd -= value;
    }

    /// <summary>Two fingers down and their distance changed (or the mouse wheel turned).</summary>
    public static event Action<Gesture>? Pinch
    {
        add => G.pinch += value;
        remove => G.pinch -= value;
    }

    public static event Action<Gesture>? PinchEnd
    {
        add => G.pinchEnd += value;
        remove => G.pinchEnd -= value;
    }

    public static event Action<Gesture>? Cancel
    {
        add => G.cancel += value;
        remove => G.cancel -= value;
    }

    public static GestureSettings settings
    {
        get => G.settings;
        set => G.settings = value;
    }

    internal sealed class FingerState
    {
        public readonly Gesture Gesture = new();
        public bool Active;
        public bool Started;
        public bool Swiping;
        public bool SwipeStartedNow;
        public bool Beyond;
        public bool InPair;
        public bool Ending;
        public bool Cancelled;
        public bool Ignored;
        public bool CancelledByUs;
        public double StartTime;
        public Vector2 Previous;
    }

    /// <summary>The frame's recognition; the runtime calls it once per frame in the early update.</summary>
    internal static void Update()
    {
        if (lastFocused && !Application.isFocused)
            cancelAll = true;
        lastFocused = Application.isFocused;
        var now = Time.UnscaledTime;
        var deltaTime = (float)(now - lastFrameTime);
        lastFrameTime = now;
        Track(now, deltaTime);
        RaiseFingers(Phase.Cancel);
        RaiseFingers(Phase.Start);
        RaiseFingers(Phase.Held);
        RaiseFingers(Phase.Swipe);
        UpdatePair();
        UpdateWheel();
        RaiseFingers(Phase.Up);
        EndPair();
        RaiseFingers(Phase.Tap);
        Retire();
    }

    internal static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
            cancelAll = true;
    }

    private enum Phase
    {
        Cancel,
        Start,
        Held,
        Swipe,
        Up,
        Tap,
    }

    /// <summary>Takes this frame's touches into the finger states.</summary>
    private static void Track(double now, float deltaTime)
    {
        var count = InputState.touchCount;
        var live = 0;
        for (var i = 0; i < count; i++)
        {
            var touch = InputState.GetTouch(i);
            var state = StateOf(touch.fingerId);
            var g = state.Gesture;
            if (state.Ignored && touch.phase != TouchPhase.Began)
            {
                // Cancelled by us while still down: silent until it lifts.
                if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
                    state.Active = state.Ignored = false;
                continue;
            }
            if (touch.phase == TouchPhase.Began || !state.Active)
            {
                if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled && !state.Active)
                    continue;
                Begin(state, touch, now);
            }
            else
            {
                state.Started = false;
                g.deltaPosition = touch.position - state.Previous;
                g.position = touch.position;
            }
            state.Previous = touch.position;
            g.deltaTime = deltaTime;
            g.actionTime = (float)(now - state.StartTime);
            state.Ending = touch.phase == TouchPhase.Ended;
            state.Cancelled = touch.phase == TouchPhase.Canceled || (cancelAll && !state.Started);
            state.CancelledByUs = state.Cancelled && touch.phase != TouchPhase.Canceled;
            if (!state.Ending && !state.Cancelled && !state.Ignored)
                live++;
            if (!state.Swiping && !state.Beyond && Vector2.Distance(g.position, g.startPosition) > settings.SwipeTolerancePixels)
            {
                state.Beyond = true;
                state.SwipeStartedNow = !state.Ending && !state.Cancelled;
            }
        }
        cancelAll = false;
        foreach (var state in fingers)
        {
            if (state.Active)
                state.Gesture.touchCount = live;
        }
    }

    private static void Begin(FingerState state, Touch touch, double now)
    {
        var g = state.Gesture;
        state.Active = true;
        state.Started = true;
        state.Swiping = state.Beyond = state.SwipeStartedNow = state.InPair = state.Ignored = false;
        state.StartTime = now;
        g.fingerIndex = touch.fingerId;
        g.startPosition = touch.position;
        g.position = touch.position;
        g.deltaPosition = default;
        g.deltaPinch = 0f;
        g.twoFingerDistance = 0f;
        PickUi(g);
    }

    /// <summary>The top UI object under the finger's start, from the current event system's ray casters.</summary>
    private static void PickUi(Gesture g)
    {
        g.pickedUIElement = null;
        g.isOverGui = false;
        var system = EventSystem.current;
        if (system is null || !Object.IsAlive(system))
            return;
        probe ??= new PointerEventData(system);
        probe.position = g.startPosition;
        system.RaycastAll(probe, uiHits);
        if (uiHits.Count > 0)
        {
            g.pickedUIElement = uiHits[0].gameObject;
            g.isOverGui = g.pickedUIElement is not null;
        }
        uiHits.Clear();
    }

    private static void RaiseFingers(Phase phase)
    {
        for (var i = 0; i < fingers.Count; i++)
        {
            var state = fingers[i];
            if (!state.Active || state.Ignored)
                continue;
            var g = state.Gesture;
            switch (phase)
            {
                case Phase.Cancel when state.Cancelled:
                    Raise(G.cancel, nameof(Cancel), g);
                    break;
                case Phase.Start when state.Started:
                    Raise(G.touchStart, nameof(TouchStart), g);
                    break;
                case Phase.Held when !state.Started && !state.Ending && !state.Cancelled:
                    Raise(G.touchDown, nameof(TouchDown), g);
                    break;
                case Phase.Swipe when !state.Ending && !state.Cancelled:
                    if (state.SwipeStartedNow)
                    {
                        state.SwipeStartedNow = false;
                        state.Swiping = true;
                        Raise(G.swipeStart, nameof(SwipeStart), g);
                    }
                    else if (state.Swiping)
                        Raise(G.swipe, nameof(Swipe), g);
                    break;
                case Phase.Up when state.Ending:
                    Raise(G.touchUp, nameof(TouchUp), g);
                    if (state.Swiping)
                        Raise(G.swipeEnd, nameof(SwipeEnd), g);
                    break;
                case Phase.Tap when state.Ending && !state.Beyond && !state.InPair && g.actionTime <= settings.tapMaxTime:
                    Raise(G.simpleTap, nameof(SimpleTap), g);
                    break;
            }
        }
    }

    /// <summary>Fingers that ended or were cancelled this frame are done.</summary>
    private static void Retire()
    {
        foreach (var state in fingers)
        {
            if (!state.Active || state.Ignored || !(state.Ending || state.Cancelled))
                continue;
            // A finger we cancelled (focus loss, scene change) is still down: ignored until it lifts.
            state.Active = state.CancelledByUs && !state.Ending;
            state.Ignored = state.Active;
        }
    }

    private static FingerState StateOf(int fingerId)
    {
        while (fingers.Count <= fingerId)
            fingers.Add(new FingerState());
        return fingers[fingerId];
    }

    private static void Raise(Action<Gesture>? handlers, string name, Gesture g)
    {
        if (handlers is null)
            return;
        // One handler at a time, so one that throws does not keep the others from their turn.
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(g);
            }
            catch (Exception e)
            {
                Debug.LogError($"[TouchGestures] A {name} handler failed: {e}");
            }
        }
    }
}
