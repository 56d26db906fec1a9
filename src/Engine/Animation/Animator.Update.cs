/*
 * Advances the animator and turns its layers into a pose. FrameUpdate applies the culling mode,
 * Update serves callers that drive it by hand, and both lead to Step. Step first starts due
 * transitions and moves the state times of the layers, then writes the pose, and last runs the
 * queued state callbacks. The times from before and after the move are kept, as clip events and
 * exit times depend on the interval between them.
 */
namespace Engine;

public sealed partial class Animator
{
    /// <summary>
    /// Advances the animator by <paramref name="deltaTime"/> seconds (times <see cref="speed"/>) and writes the pose,
    /// whether or not it is enabled or culled; for animators driven by hand. Does nothing while a playing graph drives
    /// the animator.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (IsDrivenByGraph)
            return;
        if (!isInitialized)
        {
            if (controller is null)
                return;
            Initialize();
            // Initialize can leave the flag false when the controller has no source.
            if (!isInitialized)
                return;
        }
        Step(deltaTime * speed, writePose: true);
    }

    /// <summary>The frame's turn from the animation phase or the fixed step.</summary>
    internal void FrameUpdate(float deltaTime)
    {
        if (IsDrivenByGraph)
            return;
        // Update is used here because it also initialises; an uninitialised animator is therefore
        // not tested for culling.
        if (!isInitialized || cullingMode == AnimatorCullingMode.AlwaysAnimate)
        {
            Update(deltaTime);
            return;
        }
        var culled = IsCulledThisFrame();
        // Returning here freezes the state times. In the other culled case time moves on and
        // callbacks run, but no pose is written.
        if (culled && cullingMode == AnimatorCullingMode.CullCompletely)
            return;
        Step(deltaTime * speed, writePose: !culled);
    }

    private void Step(float dt, bool writePose)
    {
        foreach (var l in layers)
        {
            if (l.current < 0)
                continue;
            // A running fade is not interrupted by transitions; the next check waits until it has
            // finished.
            if (!l.InTransition)
                CheckTransitions(l);
            // Read after the check, since a transition without duration has already replaced the
            // current state.
            var current = l.states[l.current];
            l.previousTime = l.currentTime;
            // With dt 0.02, state speed 2 and a multiplier of 0.5, the state moves 0.02 seconds. A
            // negative product plays it backwards.
            l.currentTime += dt * current.state.speed * SpeedMultiplier(current);
            if (l.next >= 0)
            {
                var next = l.states[l.next];
                l.previousNextTime = l.nextTime;
                l.nextTime += dt * next.state.speed * SpeedMultiplier(next);
                // The fade runs on dt alone, so state speeds do not shorten or stretch it.
                l.transitionElapsed += dt;
                if (l.transitionElapsed >= l.transitionSeconds)
                    FinishTransition(l);
            }
        }
        // Clip events are fired while sampling, so a step without a pose fires none.
        if (writePose && layers.Length > 0)
            WritePose();
        // Runs after the pose is written, so a state change made by a callback shows from the next
        // step on.
        for (var i = 0; i < layers.Length; i++)
            RunCallbacks(layers[i], i);
    }

    private void WritePose()
    {
        var b = Bindings;
        for (var i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            b.BeginLayer();
            // The two states get 1 - fade and fade, which add up to 1; without a fade the current
            // state gets all of it.
            var fade = l.InTransition ? l.TransitionWeight : 0f;
            if (l.current >= 0)
                SampleState(b, l.states[l.current], l.previousTime, l.currentTime, 1f - fade);
            if (l.next >= 0)
                SampleState(b, l.states[l.next], l.previousNextTime, l.nextTime, fade);
            b.EndLayer(i == 0, GetLayerWeight(i));
        }
        // Called once, after the layers have all been collected.
        b.Apply();
    }

    private void SampleState(AnimationBindings b, AnimatorLayerState.StateSlot slot, float previousTime, float time, float weight)
    {
        var clip = slot.clip;
        if (clip is null)
        {
            ReportOnce($"state '{slot.state.name}' has no clip; it plays nothing");
            return;
        }
        // The pose needs the time within the clip, while FireEvents below gets the unwrapped times
        // and so the whole interval played.
        b.Sample(clip, ClipTime.Wrap(clip, time), weight);
        // A state that adds nothing to the pose fires no events.
        if (weight > 0f)
            ClipTime.FireEvents(clip, gameObject, previousTime, time);
    }

    /// <summary>Starts the first transition (any-state ones first) whose conditions and exit time hold; consumes its triggers.</summary>
    private void CheckTransitions(AnimatorLayerState l)
    {
        foreach (var transition in l.layer.anyStateTransitions)
        {
            if (TryTake(l, transition, anyState: true))
                return;
        }
        foreach (var transition in l.states[l.current].state.transitions)
        {
            if (TryTake(l, transition, anyState: false))
                return;
        }
    }

    private bool TryTake(AnimatorLayerState l, AnimatorStateTransition transition, bool anyState)
    {
        var destination = l.IndexOf(StringToHash(transition.destinationState));
        if (destination < 0)
        {
            ReportOnce($"a transition leads to the missing state '{transition.destinationState}'");
            return false;
        }
        // Otherwise an any-state transition would restart its own destination for as long as its
        // conditions hold.
        if (anyState && destination == l.current)
            return false;
        if (transition.hasExitTime && !PassedExitTime(l, transition.exitTime))
            return false;
        // With neither a condition nor an exit time there is nothing to wait for, so the
        // transition is not taken.
        if (transition.conditions.Count == 0 && !transition.hasExitTime)
            return false;
        foreach (var condition in transition.conditions)
        {
            if (!Holds(condition))
                return false;
        }
        // A separate pass, so triggers are cleared only once the conditions have all held; a
        // transition that fails leaves them set. Bools and numbers keep their values.
        foreach (var condition in transition.conditions)
        {
            if (parameterIndex.TryGetValue(StringToHash(condition.parameter), out var index) && parameterList[index].type == AnimatorControllerParameterType.Trigger)
                parameterValues[index] = 0f;
        }
        StartTransition(l, destination, transition.duration, transition.hasFixedDuration, transition.offset, true, 0f);
        return true;
    }

    /// <summary>
    /// Whether the current state's normalised time passed <paramref name="exitTime"/> in the last step (below 1: in
    /// any loop), or is at or past it.
    /// </summary>
    private static bool PassedExitTime(AnimatorLayerState l, float exitTime)
    {
        var length = l.states[l.current].clip?.length ?? 0f;
        // Without a clip length there is nothing to wait for, so the exit time counts as passed.
        if (length <= 0f)
            return true;
        var now = l.currentTime / length;
        if (exitTime >= 1f)
            return now >= exitTime;
        var before = l.previousTime / length;
        // Detects a crossing in any loop. With exit time 0.75, going from 1.7 to 1.8 lifts the
        // floor from 0 to 1 and passes; going on to 1.9 leaves it at 1 and does not. The last test
        // covers the first loop when the step began exactly at the exit time.
        return now >= exitTime && (MathF.Floor(now - exitTime) > MathF.Floor(before - exitTime) || before <= exitTime);
    }

    private bool Holds(AnimatorCondition condition)
    {
        // A missing parameter fails the condition in every mode, even IfNot.
        if (ParameterByName(condition.parameter, out _) is not { } value)
            return false;
        // Equality compares rounded values because ints are stored as floats: 2.4 equals a
        // threshold of 2.
        return condition.mode switch
        {
            AnimatorConditionMode.If => value != 0f,
            AnimatorConditionMode.IfNot => value == 0f,
            AnimatorConditionMode.Greater => value > condition.threshold,
            AnimatorConditionMode.Less => value < condition.threshold,
            AnimatorConditionMode.Equals => MathF.Round(value) == MathF.Round(condition.threshold),
            AnimatorConditionMode.NotEqual => MathF.Round(value) != MathF.Round(condition.threshold),
            _ => false,
        };
    }

    /// <summary>Exits, then enters, then updates of the layer's state behaviours; one that throws is logged.</summary>
    private void RunCallbacks(AnimatorLayerState l, int layerIndex)
    {
        // Walked by index because a callback may play another state and add to the lists. Exits
        // added here still run in this loop; those added by later callbacks wait for the next
        // step.
        for (var i = 0; i < l.exits.Count; i++)
        {
            var (state, time) = l.exits[i];
            foreach (var behaviour in l.states[state].behaviours)
                Call(behaviour, 0, Info(l, state, time), layerIndex);
        }
        l.exits.Clear();
        for (var i = 0; i < l.enters.Count; i++)
        {
            var (state, time) = l.enters[i];
            // The state may have advanced since its enter was queued, so the current time is
            // reported if it still plays, and the queued time if it was already left.
            var now = state == l.current ? l.currentTime : state == l.next ? l.nextTime : time;
            foreach (var behaviour in l.states[state].behaviours)
                Call(behaviour, 1, Info(l, state, now), layerIndex);
        }
        l.enters.Clear();
        // Read again here, so a state started by an enter callback is the one updated.
        if (l.current >= 0)
        {
            foreach (var behaviour in l.states[l.current].behaviours)
                Call(behaviour, 2, Info(l, l.current, l.currentTime), layerIndex);
        }
        if (l.next >= 0)
        {
            foreach (var behaviour in l.states[l.next].behaviours)
                Call(behaviour, 2, Info(l, l.next, l.nextTime), layerIndex);
        }
    }

    private void Call(StateMachineBehaviour behaviour, int which, AnimatorStateInfo info, int layerIndex)
    {
        // Caught per call, so one failing behaviour does not keep the others from their callbacks.
        try
        {
            switch (which)
            {
                case 0:
                    behaviour.OnStateExit(this, info, layerIndex);
                    break;
                case 1:
                    behaviour.OnStateEnter(this, info, layerIndex);
                    break;
                default:
                    behaviour.OnStateUpdate(this, info, layerIndex);
                    break;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }
}
