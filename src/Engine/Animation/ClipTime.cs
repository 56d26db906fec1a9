namespace Engine;

/// <summary>Clip time helpers shared by the players: wrapping, and the events passed between two times.</summary>
internal static class ClipTime
{
    /// <summary>Loops beyond this many per step fire their events only once: a huge step is not replayed.</summary>
    private const int MaxLoopsPerStep = 4;

    /// <summary>A looping clip wraps; any other clip holds its ends.</summary>
    internal static float Wrap(AnimationClip clip, float time) => Wrap(time, clip.length, clip.isLooping);

    internal static float Wrap(float time, float length, bool loop)
    {
        if (length <= 0f)
            return 0f;
        if (!loop)
            return Math.Clamp(time, 0f, length);
        var wrapped = time % length;
        return wrapped < 0f ? wrapped + length : wrapped;
    }

    /// <summary>
    /// Sends each event whose time lies in (<paramref name="from"/>, <paramref name="to"/>] of playback (once per loop
    /// for looping clips) as a message to the components of <paramref name="target"/>, with the event as argument.
    /// </summary>
    internal static void FireEvents(AnimationClip clip, GameObject target, float from, float to)
    {
        var events = clip.sortedEvents;
        if (events.Count == 0 || to <= from)
            return;
        var length = clip.length;
        if (!clip.isLooping || length <= 0f)
        {
            foreach (var e in events)
            {
                if (e.time > from && e.time <= to && e.time <= Math.Max(length, 0f))
                    Send(target, e);
            }
            return;
        }
        var firstLoop = (int)MathF.Floor(from / length);
        var lastLoop = Math.Min((int)MathF.Floor(to / length), firstLoop + MaxLoopsPerStep);
        for (var loop = firstLoop; loop <= lastLoop; loop++)
        {
            foreach (var e in events)
            {
                var at = loop * length + e.time;
                if (at > from && at <= to)
                    Send(target, e);
            }
        }
    }

    private static void Send(GameObject target, AnimationEvent e)
    {
        if (Object.IsAlive(target) && e.functionName.Length > 0)
            target.SendMessage(e.functionName, e, e.messageOptions);
    }
}
