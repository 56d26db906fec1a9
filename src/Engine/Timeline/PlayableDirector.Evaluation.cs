using Engine.Playables;

namespace Engine.Timeline;

// The directors' turn of the animation phase: time, clip activity and weights, markers.
public sealed partial class PlayableDirector
{
    private static readonly List<PlayableDirector> live = new();
    private static PlayableDirector[] snapshot = [];
    private static bool hooked;

    /// <summary>The time was set: the next evaluation jumps there instead of crossing what lies between.</summary>
    private bool seekPending;

    /// <summary>The time was set while paused: the next directors' turn evaluates it once.</summary>
    private bool evaluatePending;

    /// <summary>Playback (re)started: the next evaluation also takes markers at its first time.</summary>
    private bool startPending;

    private static void Register(PlayableDirector director)
    {
        if (!hooked)
        {
            hooked = true;
            AnimationPhase.Directors.Add(RunFrame);
        }
        if (!live.Contains(director))
            live.Add(director);
    }

    private static void Unregister(PlayableDirector director) => live.Remove(director);

    /// <summary>Every enabled director takes its frame step, in the order they were enabled.</summary>
    private static void RunFrame()
    {
        var count = live.Count;
        if (count == 0)
            return;
        if (snapshot.Length < count)
            snapshot = new PlayableDirector[Math.Max(count, snapshot.Length * 2)];
        live.CopyTo(snapshot);
        for (var i = 0; i < count; i++)
        {
            var director = snapshot[i];
            snapshot[i] = null!;
            if (!IsAlive(director))
            {
                live.Remove(director);
                continue;
            }
            try
            {
                director.FrameStep(director.timeUpdateMode == DirectorUpdateMode.UnscaledGameTime ? Time.unscaledDeltaTime : Time.deltaTime);
            }
            catch (Exception e)
            {
                Debug.LogError($"[PlayableDirector] '{director.name}': the frame step failed: {e}");
            }
        }
    }

    /// <summary>One frame: a pending paused evaluation, then, while playing on a frame clock, the time moves by <paramref name="deltaTime"/>.</summary>
    internal void FrameStep(float deltaTime)
    {
        if (!graph.IsValid())
            return;
        if (evaluatePending && playState != PlayState.Playing)
        {
            evaluatePending = false;
            var landing = seekPending;
            seekPending = false;
            Apply(currentTime, 0f, FrameData.EvaluationType.Evaluate);
            if (landing)
                Land(currentTime);
            return;
        }
        if (playState != PlayState.Playing || timeUpdateMode == DirectorUpdateMode.Manual)
            return;
        Advance(deltaTime);
    }

    private void Advance(float deltaTime)
    {
        var version = graphVersion;
        var from = currentTime;
        var moved = timeVersion;
        var includeFrom = startPending;
        if (seekPending || startPending)
        {
            seekPending = startPending = false;
            Land(from);
            if (version != graphVersion || playState != PlayState.Playing || moved != timeVersion)
                return;
        }
        var end = duration;
        var to = from + Math.Max(0f, deltaTime);
        if (to < end)
        {
            currentTime = to;
            Apply(to, deltaTime, FrameData.EvaluationType.Playback);
            Cross(from, to, includeFrom, version);
            return;
        }
        switch (extrapolationMode)
        {
            case DirectorWrapMode.Hold:
                currentTime = end;
                Apply(end, deltaTime, FrameData.EvaluationType.Playback);
                Cross(from, end, includeFrom, version);
                break;
            case DirectorWrapMode.None:
                currentTime = end;
                Apply(end, deltaTime, FrameData.EvaluationType.Playback);
                Cross(from, end, includeFrom, version);
                if (version == graphVersion && playState == PlayState.Playing && moved == timeVersion)
                    Stop();
                break;
            default:
                Cross(from, end, includeFrom, version);
                if (version != graphVersion || playState != PlayState.Playing || moved != timeVersion)
                    return;
                var wrapped = end > 0.0 ? (to - end) % end : 0.0;
                Rewound(0.0);
                currentTime = wrapped;
                Apply(wrapped, deltaTime, FrameData.EvaluationType.Playback);
                Cross(0.0, wrapped, includeFrom: true, version);
                break;
        }
    }

    /// <summary>
    /// Sets every clip's activity, weight and local time for sequence time <paramref name="at"/>, then evaluates the
    /// graph by <paramref name="deltaTime"/>. A clip is active while start ≤ time &lt; end; only active clips (and the
    /// held poses of animation tracks) take part in the evaluation.
    /// </summary>
    private void Apply(double at, float deltaTime, FrameData.EvaluationType type)
    {
        var version = graphVersion;
        var playing = playState == PlayState.Playing;
        foreach (var run in tracks)
        {
            var contributes = run.animation ? WeighAnimation(run, at) : WeighActive(run, at);
            foreach (var clip in run.clips)
            {
                var node = clip.node;
                if (node.destroyed)
                    continue;
                var active = clip.clip.start <= at && at < clip.clip.end;
                node.skipped = !active && clip.weight <= 0f;
                node.previousTime = node.time;
                node.time = clip.clip.LocalTime(at);
                node.speed = clip.clip.timeScale;
                SetWeight(run.mixer, clip.input, clip.weight);
                var shouldPlay = active && playing;
                if (shouldPlay != (node.playState == PlayState.Playing))
                {
                    node.graph.SetPlayState(node, shouldPlay ? PlayState.Playing : PlayState.Paused);
                    if (version != graphVersion)
                        return;
                }
            }
            if (!run.output.IsOutputNull() && run.output.IsOutputValid())
                run.output.GetHandle().Data.weight = contributes ? 1f : 0f;
        }
        graph.Data.Evaluate(deltaTime, type);
    }

    private static void SetWeight(Playable mixer, int input, float weight)
    {
        var node = mixer.Node;
        var slot = node.inputs[input];
        slot.weight = weight;
        node.inputs[input] = slot;
    }

    private static bool WeighActive(DirectorTrack run, double at)
    {
        foreach (var clip in run.clips)
            clip.weight = clip.clip.start <= at && at < clip.clip.end ? 1f : 0f;
        return true;
    }

    /// <summary>
    /// Active clips weigh 1, blended linearly across overlaps (the later clip fades in over the overlap); with none
    /// active the clip that ended last holds its end pose; before the first clip nothing is posed.
    /// </summary>
    private static bool WeighAnimation(DirectorTrack run, double at)
    {
        DirectorClip? previous = null;
        DirectorClip? held = null;
        var any = false;
        foreach (var clip in run.clips)
        {
            clip.weight = 0f;
            var c = clip.clip;
            if (c.start <= at && at < c.end)
            {
                if (previous is null)
                    clip.weight = 1f;
                else
                {
                    var overlap = previous.clip.end - c.start;
                    var fade = overlap > 0.0 ? (float)Math.Clamp((at - c.start) / overlap, 0.0, 1.0) : 1f;
                    foreach (var earlier in run.clips)
                    {
                        if (ReferenceEquals(earlier, clip))
                            break;
                        earlier.weight *= 1f - fade;
                    }
                    clip.weight = fade;
                }
                previous = clip;
                any = true;
            }
            else if (c.end <= at && (held is null || c.end >= held.clip.end))
                held = clip;
        }
        if (!any && held is not null)
        {
            held.weight = 1f;
            any = true;
        }
        return any;
    }

    /// <summary>Markers crossed by playback from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private void Cross(double from, double to, bool includeFrom, int version)
    {
        var moved = timeVersion;
        for (var i = 0; i < emitters.Count; i++)
        {
            // A receiver that paused, stopped or moved the director ends the pass.
            if (version != graphVersion || playState != PlayState.Playing || moved != timeVersion)
                return;
            var run = emitters[i];
            var t = run.emitter.time;
            if ((includeFrom ? t >= from : t > from) && t <= to)
                Emit(run);
        }
    }

    /// <summary>Playback starts or lands at <paramref name="at"/>: retroactive emitters before it that have not fired, fire.</summary>
    private void Land(double at)
    {
        Rewound(at);
        var version = graphVersion;
        var moved = timeVersion;
        for (var i = 0; i < emitters.Count; i++)
        {
            if (version != graphVersion || moved != timeVersion)
                return;
            var run = emitters[i];
            if (run.emitter.retroactive && run.emitter.time < at && !run.passed)
                Emit(run);
        }
    }

    /// <summary>The playhead is at <paramref name="at"/>: emitters after it may fire again when crossed.</summary>
    private void Rewound(double at)
    {
        foreach (var run in emitters)
        {
            if (run.emitter.time >= at)
                run.passed = false;
        }
    }

    private void Emit(DirectorEmitter run)
    {
        run.passed = true;
        if (run.emitter.emitOnce && run.emitted)
            return;
        run.emitted = true;
        var target = run.track is null ? gameObject : ObjectOf(GetGenericBinding(run.track));
        if (!IsAlive(target))
            return;
        var receivers = ListPool<Component>.Get();
        target!.GetComponents(receivers);
        foreach (var component in receivers)
        {
            if (component is not INotificationReceiver receiver || !IsAlive(component))
                continue;
            try
            {
                receiver.OnNotify(origin, run.emitter, target);
            }
            catch (Exception e)
            {
                Debug.LogError($"[PlayableDirector] '{name}': {component.GetType().Name}.OnNotify failed: {e}");
            }
        }
        ListPool<Component>.Release(receivers);
    }

    private static GameObject? ObjectOf(Object? binding) => binding switch
    {
        GameObject go => go,
        Component c => c.AttachedGameObject,
        _ => null,
    };
}
