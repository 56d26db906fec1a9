/*
 * Holds the animator's layers and switches them between states. Initialize builds the layers from
 * the controller, binds their clips and starts the default states. Play requests go through Jump,
 * which replaces the state at once, while cross-fades and the transitions taken during an update
 * go through StartTransition, which keeps a current and a next state until FinishTransition. These
 * methods only queue enters and exits on the layer; the callbacks run later, in the update step. A
 * current or next index of -1 means there is no such state.
 */
namespace Engine;

public sealed partial class Animator
{
    /// <summary>
    /// Replaced as a whole by Initialize, and empty while there is no controller source.
    /// </summary>
    private AnimatorLayerState[] layers = [];

    public int layerCount => layers.Length;

    public string GetLayerName(int layerIndex) => layers[layerIndex].layer.name;

    /// <summary>The index of the layer named <paramref name="layerName"/>, or -1.</summary>
    public int GetLayerIndex(string layerName) => Array.FindIndex(layers, l => l.layer.name == layerName);

    /// <summary>The weight of a layer; the first layer always counts fully.</summary>
    public float GetLayerWeight(int layerIndex) => layerIndex == 0 ? 1f : layers[layerIndex].weight;

    public void SetLayerWeight(int layerIndex, float weight)
    {
        // Layer 0 is skipped because GetLayerWeight reports it as 1 whatever is stored.
        if (layerIndex > 0)
            layers[layerIndex].weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>True when layer <paramref name="layerIndex"/> has a state with this short-name or full-path hash.</summary>
    public bool HasState(int layerIndex, int stateID) =>
        (uint)layerIndex < (uint)layers.Length && layers[layerIndex].IndexOf(stateID) >= 0;

    public bool IsInTransition(int layerIndex) => layers[layerIndex].InTransition;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        // A layer without states has no current one and gives the default value.
        var l = layers[layerIndex];
        return l.current < 0 ? default : Info(l, l.current, l.currentTime);
    }

    /// <summary>The state the layer fades to; default when it is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        var l = layers[layerIndex];
        return l.next < 0 ? default : Info(l, l.next, l.nextTime);
    }

    /// <summary>This animator's copies of the state behaviours of type <typeparamref name="T"/>.</summary>
    public T[] GetBehaviours<T>() where T : StateMachineBehaviour =>
        layers.SelectMany(l => l.states).SelectMany(s => s.behaviours).OfType<T>().ToArray();

    /// <summary>
    /// A negative layer searches them all, and negative infinity as the time stands for "not
    /// given", which starts the state at its cycle offset.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateNameHash, layer, normalizedTime, null);

    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = float.NegativeInfinity) =>
        PlayInFixedTime(StringToHash(stateName), layer, fixedTime, stateName);

    public void PlayInFixedTime(int stateNameHash, int layer = -1, float fixedTime = float.NegativeInfinity) =>
        PlayInFixedTime(stateNameHash, layer, fixedTime, null);

    /// <summary>Fades to a state over <paramref name="normalizedTransitionDuration"/> of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity, float normalizedTransitionTime = 0f) =>
        CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset, normalizedTransitionTime, false, stateName);

    public void CrossFade(int stateHashName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity, float normalizedTransitionTime = 0f) =>
        CrossFade(stateHashName, normalizedTransitionDuration, layer, normalizedTimeOffset, normalizedTransitionTime, false, null);

    /// <summary>Fades to a state over <paramref name="fixedTransitionDuration"/> seconds, starting it at <paramref name="fixedTimeOffset"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f, float normalizedTransitionTime = 0f) =>
        CrossFade(StringToHash(stateName), fixedTransitionDuration, layer, fixedTimeOffset, normalizedTransitionTime, true, stateName);

    /// <summary>
    /// The offset is in seconds here, and so is the duration; the final true tells the shared
    /// CrossFade to treat both that way.
    /// </summary>
    public void CrossFadeInFixedTime(int stateHashName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f, float normalizedTransitionTime = 0f) =>
        CrossFade(stateHashName, fixedTransitionDuration, layer, fixedTimeOffset, normalizedTransitionTime, true, null);

    private void Initialize()
    {
        var source = controller?.Source;
        if (source is null)
        {
            layers = [];
            // An empty controller clears the parameters through the usual path, so no stale names
            // or values remain. With isInitialized left false, a later call tries again.
            SetUpParameters(new AnimatorController());
            isInitialized = false;
            return;
        }
        // Has to precede ResetLayers, because a start time may be read from a cycle offset
        // parameter.
        SetUpParameters(source);
        // Behaviours are cloned so that animators sharing a controller do not share their state.
        // The full path joins layer and state: layer "Base" with state "Run" hashes "Base.Run".
        layers = source.layers.Select(layer => new AnimatorLayerState(layer, layer.states.Select(state => new AnimatorLayerState.StateSlot
        {
            state = state,
            shortNameHash = StringToHash(state.name),
            fullPathHash = StringToHash(layer.name + "." + state.name),
            tagHash = StringToHash(state.tag),
            behaviours = state.behaviours.Where(b => b is not null).Select(b => (StateMachineBehaviour)b.CloneObject()).ToArray(),
            clip = controller!.Resolve(state.motion),
        }).ToArray())).ToArray();
        isInitialized = true;
        // Bound before anything plays, so the bind-time values are the scene's.
        foreach (var slot in layers.SelectMany(l => l.states))
        {
            if (slot.clip is not null)
                Bindings.Bind(slot.clip);
        }
        ResetLayers();
    }

    /// <summary>Every layer back to its default state at its start; the enter callbacks run at the next update.</summary>
    private void ResetLayers()
    {
        foreach (var l in layers)
        {
            // Queued callbacks are dropped, and the states that were playing get no exit callback.
            l.exits.Clear();
            l.enters.Clear();
            l.next = -1;
            l.weight = l.layer.defaultWeight;
            // Stays -1 for a layer without states, which is how the update step knows to skip it.
            l.current = -1;
            if (l.states.Length == 0)
                continue;
            // An empty default name means the first state; a name that is not found gives -1 and
            // is reported below.
            var start = l.layer.defaultState.Length == 0 ? 0 : l.IndexOf(StringToHash(l.layer.defaultState));
            if (start < 0)
            {
                ReportOnce($"layer '{l.layer.name}' has no default state '{l.layer.defaultState}'; playing its first state");
                start = 0;
            }
            Enter(l, start, float.NegativeInfinity, normalized: true);
        }
    }

    private void Play(int hash, int layer, float normalizedTime, string? name) => Jump(hash, layer, normalizedTime, true, name);

    private void PlayInFixedTime(int hash, int layer, float fixedTime, string? name) => Jump(hash, layer, fixedTime, false, name);

    /// <summary>
    /// Leaves whatever the layer plays, including a state still fading in, and enters the new one
    /// without a fade. An unknown state changes nothing.
    /// </summary>
    private void Jump(int hash, int layer, float time, bool normalized, string? name)
    {
        if (!TryFindState(hash, layer, name, out var l, out var state))
            return;
        // Both states of a running fade had their enter queued, so both need an exit. The times
        // are taken now, before Enter overwrites them.
        if (l.next >= 0)
            l.exits.Add((l.next, l.nextTime));
        l.next = -1;
        if (l.current >= 0)
            l.exits.Add((l.current, l.currentTime));
        Enter(l, state, time, normalized);
    }

    private void CrossFade(int hash, float duration, int layer, float offset, float transitionTime, bool fixedTime, string? name)
    {
        if (!TryFindState(hash, layer, name, out var l, out var state))
            return;
        // The offset is in the same unit as the duration, hence the negated flag: normalised for
        // CrossFade, seconds for the fixed-time form.
        StartTransition(l, state, duration, fixedTime, offset, !fixedTime, transitionTime);
    }

    /// <summary>Makes <paramref name="state"/> the current one at a start time (negative infinity: its cycle offset).</summary>
    private void Enter(AnimatorLayerState l, int state, float time, bool normalized)
    {
        // Queues no exit for the state being replaced; a caller that replaces one must do so
        // first.
        l.current = state;
        l.currentTime = StartTime(l.states[state], time, normalized);
        // Equal times mark that nothing has been played yet, so an exit time check does not see
        // the old state's interval.
        l.previousTime = l.currentTime;
        l.enters.Add((state, l.currentTime));
    }

    private float StartTime(AnimatorLayerState.StateSlot slot, float time, bool normalized)
    {
        // A state without a clip counts as 0 long, which turns any normalised start time into 0.
        var length = slot.clip?.length ?? 0f;
        if (float.IsNegativeInfinity(time))
        {
            // The parameter wins if it is named and found, otherwise the state's own offset is
            // used. An offset of 0.25 in a 2 second clip starts at 0.5 seconds.
            var offset = slot.state.cycleOffsetParameter.Length > 0 && ParameterByName(slot.state.cycleOffsetParameter, out _) is { } p ? p : slot.state.cycleOffset;
            return offset * length;
        }
        return normalized ? time * length : time;
    }

    /// <summary>Fades from the current state to <paramref name="state"/>; a duration of 0 switches at once.</summary>
    private void StartTransition(AnimatorLayerState l, int state, float duration, bool fixedDuration, float offset, bool offsetNormalized, float transitionTime)
    {
        // There is nothing to fade from, so the state is entered directly.
        if (l.current < 0)
        {
            Enter(l, state, offset, offsetNormalized);
            return;
        }
        if (l.next >= 0)
        {
            // A new fade from mid-fade: what was fading in becomes the current state.
            l.exits.Add((l.current, l.currentTime));
            l.current = l.next;
            l.currentTime = l.nextTime;
            l.previousTime = l.nextTime;
        }
        // Computed after the swap above, so a normalised duration refers to the state now being
        // left: 0.25 of a 2 second clip is 0.5 seconds. If that state has no clip the result is 0
        // and the switch is immediate.
        var seconds = fixedDuration ? duration : duration * (l.states[l.current].clip?.length ?? 0f);
        l.next = state;
        // An offset that was not given means the start of the clip here, not the cycle offset that
        // Play would use.
        l.nextTime = StartTime(l.states[state], float.IsNegativeInfinity(offset) ? 0f : offset, offsetNormalized);
        l.transitionSeconds = Math.Max(0f, seconds);
        l.previousNextTime = l.nextTime;
        // Lets a fade begin part way: a transition time of 0.5 in a 0.4 second fade starts with
        // 0.2 seconds elapsed.
        l.transitionElapsed = Math.Clamp(transitionTime, 0f, 1f) * l.transitionSeconds;
        // Entered when the fade starts, not when it ends, so FinishTransition queues just the
        // exit.
        l.enters.Add((state, l.nextTime));
        if (l.transitionSeconds <= 0f)
            FinishTransition(l);
    }

    private void FinishTransition(AnimatorLayerState l)
    {
        // Recorded before the current state is overwritten. The incoming state keeps the time it
        // reached during the fade, so its motion runs on without a jump.
        l.exits.Add((l.current, l.currentTime));
        l.current = l.next;
        l.currentTime = l.nextTime;
        l.previousTime = l.nextTime;
        l.next = -1;
    }

    private bool TryFindState(int hash, int layer, string? name, out AnimatorLayerState l, out int state)
    {
        l = null!;
        state = -1;
        // Allows a state to be played before the first update, when the layers are not built yet.
        if (!isInitialized && controller is not null)
            Initialize();
        if (layer >= layers.Length)
        {
            ReportOnce($"no layer {layer}");
            return false;
        }
        // A negative layer scans from 0 and the first layer with a match wins; layer 2 makes the
        // loop run for index 2 alone.
        for (var i = layer < 0 ? 0 : layer; i < (layer < 0 ? layers.Length : layer + 1); i++)
        {
            var index = layers[i].IndexOf(hash);
            if (index >= 0)
            {
                l = layers[i];
                state = index;
                return true;
            }
        }
        ReportOnce($"no state '{name ?? hash.ToString()}'" + (layer >= 0 ? $" in layer {layer}" : string.Empty));
        return false;
    }

    private AnimatorStateInfo Info(AnimatorLayerState l, int state, float time)
    {
        var slot = l.states[state];
        var length = slot.clip?.length ?? 0f;
        // The normalised time is not wrapped: 3 seconds into a 2 second clip gives 1.5. A length
        // of 0 gives 0 and avoids the division.
        return new AnimatorStateInfo(slot.shortNameHash, slot.fullPathHash, slot.tagHash, length > 0f ? time / length : 0f, length,
            slot.state.speed, SpeedMultiplier(slot), slot.clip?.isLooping ?? false);
    }

    /// <summary>
    /// An unnamed or missing parameter gives 1, leaving the speed unchanged.
    /// </summary>
    private float SpeedMultiplier(AnimatorLayerState.StateSlot slot) =>
        slot.state.speedParameter.Length > 0 && ParameterByName(slot.state.speedParameter, out _) is { } value ? value : 1f;
}
