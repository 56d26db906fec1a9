namespace Engine;

/// <summary>The running state machine of one animator layer: what plays, what it fades to, and the callbacks owed.</summary>
internal sealed class AnimatorLayerState
{
    internal readonly AnimatorControllerLayer layer;
    internal readonly StateSlot[] states;
    internal float weight;

    internal int current = -1;
    internal float currentTime;
    internal float previousTime;

    internal int next = -1;
    internal float nextTime;
    internal float previousNextTime;
    internal float transitionSeconds;
    internal float transitionElapsed;

    /// <summary>States left and entered since the last callbacks, with their time then.</summary>
    internal readonly List<(int state, float time)> exits = new();
    internal readonly List<(int state, float time)> enters = new();

    internal AnimatorLayerState(AnimatorControllerLayer layer, StateSlot[] states)
    {
        this.layer = layer;
        this.states = states;
        weight = layer.defaultWeight;
    }

    internal bool InTransition => next >= 0;

    internal float TransitionWeight => transitionSeconds <= 0f ? 1f : Math.Clamp(transitionElapsed / transitionSeconds, 0f, 1f);

    internal int IndexOf(int hash)
    {
        for (var i = 0; i < states.Length; i++)
        {
            if (states[i].shortNameHash == hash || states[i].fullPathHash == hash)
                return i;
        }
        return -1;
    }

    /// <summary>One state with its hashes and this animator's copies of its behaviours.</summary>
    internal sealed class StateSlot
    {
        internal required AnimatorState state;
        internal required int shortNameHash;
        internal required int fullPathHash;
        internal required int tagHash;
        internal required StateMachineBehaviour[] behaviours;
        internal AnimationClip? clip;
    }
}
