/*
 * Keeps the list of touches that the rest of the engine reads each frame, fed by host finger
 * events. A frame needs AdvanceTouches first, which drops finished touches and resets the others,
 * then the begin, move and end calls, then FinishTouches to work out the movement. An ended touch
 * stays listed for the frame that reports it, so "live" here means down with no end reported or
 * deferred. Host ids find the finger; the small fingerId is what readers see.
 */
using System.Numerics;

namespace Engine;

public static partial class InputState
{
    // Host finger ids are SDL's 64-bit ids; the mouse gets one no touch device hands out.
    private const long MouseFinger = long.MinValue;

    internal sealed class Finger
    {
        public long hostId;
        public Touch touch;
        /// <summary>
        /// Position when the frame began; FinishTouches measures deltaPosition from it.
        /// </summary>
        public Vector2 frameStart;

        // A finger that went down and up within one frame still shows Began for that frame; its end shows next frame.
        public TouchPhase? deferredEnd;
    }

    private static List<Finger> fingers => S.fingers;
    private static List<Finger> spareFingers => S.spareFingers;
    /// <summary>
    /// Host ids turned away while multi-touch was off, remembered so that their lift is swallowed
    /// too.
    /// </summary>
    private static HashSet<long> ignoredFingers => S.ignoredFingers;
    private static ref bool warnedDoubleDown => ref S.warnedDoubleDown;

    internal static int touchCount => fingers.Count;

    internal static Touch GetTouch(int index)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison covers both
        // ends.
        if ((uint)index >= (uint)fingers.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {fingers.Count} touches this frame.");
        return fingers[index].touch;
    }

    /// <summary>A fresh copy of this frame's touches; the caller owns it.</summary>
    internal static Touch[] touches
    {
        get
        {
            if (fingers.Count == 0)
                return [];
            var copy = new Touch[fingers.Count];
            for (var i = 0; i < copy.Length; i++)
                copy[i] = fingers[i].touch;
            return copy;
        }
    }

    private static void AdvanceTouches()
    {
        // Removal comes before the deferred ends are applied below; the other way round, a
        // deferred end would be dropped before anyone saw it. Walking backwards keeps RemoveAt
        // from shifting entries not yet visited.
        for (var i = fingers.Count - 1; i >= 0; i--)
        {
            var f = fingers[i];
            if (f.touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                fingers.RemoveAt(i);
                spareFingers.Add(f);
            }
        }
        foreach (var f in fingers)
        {
            f.frameStart = f.touch.position;
            if (f.deferredEnd is { } end)
            {
                f.touch = f.touch with { phase = end, deltaPosition = default };
                f.deferredEnd = null;
            }
            else
                f.touch = f.touch with { phase = TouchPhase.Stationary, deltaPosition = default };
        }
        // Switching the simulation off while the mouse touch is down cancels it here; without such
        // a touch the call does nothing.
        if (!simulateMouseWithTouches)
            EndFinger(MouseFinger, null, TouchPhase.Canceled);
    }

    private static void FinishTouches()
    {
        foreach (var f in fingers)
        {
            // A touch in its first frame keeps a zero delta even if it moved. Others get the net
            // movement, so going 5 pixels right and back gives zero while the phase stays Moved.
            if (f.touch.phase != TouchPhase.Began)
                f.touch = f.touch with { deltaPosition = f.touch.position - f.frameStart };
        }
    }

    private static void BeginFinger(long hostId, Vector2 position, bool simulated)
    {
        if (FindLive(hostId) is not null)
        {
            // A second "down" for a finger we think is down: its lift was lost. The first touch ends as cancelled
            // (so gestures drop it without a tap) and a new one starts.
            if (!warnedDoubleDown)
            {
                warnedDoubleDown = true;
                Debug.LogWarning($"[InputState] A finger went down again without going up; its first touch is cancelled.");
            }
            // If the first touch is still in its Began frame, this only defers its cancel, so two
            // entries can share a host id for a while; FindLive skips the older one.
            EndFinger(hostId, null, TouchPhase.Canceled);
        }
        // Checked after the double-down case, so a finger that goes down again is not blocked by
        // its own cancelled touch.
        if (!multiTouchEnabled && HasLiveFinger())
        {
            ignoredFingers.Add(hostId);
            return;
        }
        // Recycled fingers carry old values, so each field is set again below.
        var f = spareFingers.Count > 0 ? spareFingers[^1] : new Finger();
        if (spareFingers.Count > 0)
            spareFingers.RemoveAt(spareFingers.Count - 1);
        f.hostId = hostId;
        f.frameStart = position;
        f.deferredEnd = null;
        f.touch = new Touch
        {
            fingerId = LowestFreeFingerId(),
            position = position,
            rawPosition = position,
            deltaPosition = default,
            phase = TouchPhase.Began,
            tapCount = 1,
            isSimulated = simulated,
        };
        fingers.Add(f);
    }

    private static void MoveFinger(long hostId, Vector2 position)
    {
        var f = FindLive(hostId);
        if (f is null)
            return;
        // Only Stationary turns into Moved: a finger that began this frame must keep Began, or its
        // start would go unseen.
        if (f.touch.phase == TouchPhase.Stationary && position != f.touch.position)
            f.touch = f.touch with { phase = TouchPhase.Moved };
        f.touch = f.touch with { position = position };
    }

    private static void EndFinger(long hostId, Vector2? position, TouchPhase end)
    {
        // A finger that was turned away has no touch to end; removing its id lets it start
        // normally next time.
        if (ignoredFingers.Remove(hostId))
            return;
        var f = FindLive(hostId);
        if (f is null)
            return;
        if (position is { } p)
            f.touch = f.touch with { position = p };
        // Overwriting Began would hide the start. Down and up in frame 10 thus reads as Began in
        // frame 10 and Ended in frame 11, gone in frame 12.
        if (f.touch.phase == TouchPhase.Began)
            f.deferredEnd = end;
        else
            f.touch = f.touch with { phase = end };
    }

    private static void CancelAllFingers()
    {
        ignoredFingers.Clear();
        // EndFinger changes phases but removes nothing from the list, so the indexes stay valid
        // during the loop.
        for (var i = 0; i < fingers.Count; i++)
            EndFinger(fingers[i].hostId, null, TouchPhase.Canceled);
    }

    // A finger that can still move or end this frame: down, and its end not yet reported.
    private static Finger? FindLive(long hostId)
    {
        for (var i = fingers.Count - 1; i >= 0; i--)
        {
            var f = fingers[i];
            if (f.hostId == hostId && f.deferredEnd is null && f.touch.phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                return f;
        }
        return null;
    }

    private static bool HasLiveFinger()
    {
        foreach (var f in fingers)
        {
            if (f.deferredEnd is null && f.touch.phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Ended touches still listed keep their id, so no two touches in a frame share one. With 0 and
    /// 2 listed, the next finger gets 1. Low ids matter because TouchGestures indexes its finger
    /// states by them.
    /// </summary>
    private static int LowestFreeFingerId()
    {
        for (var id = 0; ; id++)
        {
            var taken = false;
            foreach (var f in fingers)
            {
                if (f.touch.fingerId == id)
                {
                    taken = true;
                    break;
                }
            }
            if (!taken)
                return id;
        }
    }

    /// <summary>
    /// Forgets the touches outright, with no Canceled phase for readers to see, unlike
    /// CancelAllFingers.
    /// </summary>
    private static void ResetTouches()
    {
        warnedDoubleDown = false;
        fingers.Clear();
        spareFingers.Clear();
        ignoredFingers.Clear();
    }
}
