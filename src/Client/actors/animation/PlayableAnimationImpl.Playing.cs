/*
 * Switches and blends between the graph's states and steps them each frame. Play and
 * CrossFadeInFixedTime record the requested index through RecordStateIndex even while the graph is
 * paused; ResumePlayableGraph later reads needResumeState and isCrossFade to choose between
 * continuing, starting and fading. Weights change inside the states and reach the mixer in
 * UpdateInputWeights, so a switch shows at the next UpdateAllStates. That step updates the states
 * before the queue, because the queue waits for the loop flag which a state raises in its own
 * update.
 */
using Engine;
using Engine.Playables;

namespace Game;

public sealed partial class PlayableAnimationImpl
{
    /// <summary>Hard switch: the state plays at full weight from <paramref name="frameTime"/>, every other state stops.</summary>
    public void Play(int stateIndex, float frameTime)
    {
        // An index that no state has stops them all and leaves currentStateIndex as it was. While
        // the graph is paused frameTime is not used.
        var count = animationStates.Count;
        for (var i = 0; i < count; i++)
        {
            var state = animationStates[i];
            if (state.stateIndex != stateIndex)
            {
                state.Stop();
                continue;
            }
            if (stateIndex == currentStateIndex)
                state.Stop();
            RecordStateIndex(stateIndex, false);
            if (isPlayableGraphPlaying)
            {
                state.StartPlay();
                state.SetTime(frameTime);
            }
            else
            {
                // Started from time 0 when the graph resumes.
                needResumeState = false;
                state.Stop();
            }
        }
    }

    /// <summary>
    /// Fades the target to weight 1 and every other enabled state to 0 over <paramref name="fadeTime"/> seconds; a
    /// negative fade time counts as 0.
    /// </summary>
    public bool CrossFadeInFixedTime(int stateIndex, float fadeTime)
    {
        fadeTime = MathF.Max(fadeTime, 0f);
        var count = animationStates.Count;
        for (var i = 0; i < count; i++)
        {
            var state = animationStates[i];
            if (state.stateIndex == stateIndex)
            {
                // Stop drops the weight to 0, so fading to the state that is already current
                // blends it in anew: over 0.5 s its weight climbs from 0 at 2 per second.
                if (stateIndex == currentStateIndex)
                    state.Stop();
                RecordStateIndex(stateIndex, true);
                if (isPlayableGraphPlaying)
                {
                    // A target that is still fading out keeps its weight, but its clip starts
                    // over.
                    if (state.GetTime() > 0f)
                        state.SetTime(0f);
                    state.StartCrossFade();
                }
                else
                {
                    needResumeState = false;
                }
            }
            // While the graph plays, StartCrossFade has enabled the target by now, so it gets its
            // fade here along with the states fading out; this check must stay after that call.
            if (state.enabled)
                state.CrossFadeSetup(state.stateIndex == stateIndex ? 1f : 0f, fadeTime);
        }
        return true;
    }

    /// <summary>
    /// With <paramref name="isReset"/> the queue is dropped and the state plays (nothing current) or cross-fades at once;
    /// otherwise it is queued behind the current state's next completion. False for a negative fade time or no such state.
    /// </summary>
    public bool CrossFadeInQueue(int stateIndex, float fadeTime, bool isReset)
    {
        if (fadeTime < 0f)
            return false;
        if (GetAnimationState(stateIndex) is null)
        {
            Debug.LogError(string.Format("[PlayableAnimationImpl]动画状态不存在：stateIndex = {0}", stateIndex));
            return false;
        }
        if (isReset)
        {
            ClearCrossFadeQueue();
            // An empty name is taken as no current state: there is nothing to fade from, so
            // fadeTime is not used.
            if (GetCurrentStateName().Length == 0)
                Play(stateIndex, 0f);
            else
                CrossFadeInFixedTime(stateIndex, fadeTime);
        }
        else
        {
            crossFadeQueue.Enqueue(CrossFadeQueueData.Create(stateIndex, fadeTime));
        }
        return true;
    }

    public void ResumePlayableGraph()
    {
        if (isPlayableGraphPlaying)
            return;
        playableGraph.Play();
        isPlayableGraphPlaying = true;
        if (GetAnimationState(currentStateIndex) is not { } state)
            return;
        // True only if no Play or cross-fade came in since the pause; the clip then goes on from
        // its old time and weight.
        if (needResumeState)
        {
            needResumeState = false;
            state.Play();
        }
        else if (!isCrossFade)
        {
            state.StartPlay();
        }
        else
        {
            state.StartCrossFade();
        }
    }

    public void PausePlayableGraph()
    {
        if (!isPlayableGraphPlaying)
            return;
        playableGraph.Stop();
        isPlayableGraphPlaying = false;
        if (GetAnimationState(currentStateIndex) is { } state)
        {
            // A later Play or CrossFadeInFixedTime clears this, which tells the resume to start
            // the newly recorded state instead.
            needResumeState = true;
            state.Pause();
        }
    }

    /// <summary>The owner's per-frame step: fades, loop counts, mixer weights, then the queue. Nothing while paused.</summary>
    public void UpdateAllStates(float deltaTime)
    {
        if (!isPlayableGraphPlaying)
            return;
        UpdateInputWeights(deltaTime);
        UpdateCrossFadeQueue();
    }

    private void UpdateInputWeights(float deltaTime)
    {
        var count = animationStates.Count;
        var sum = 0f;
        var anyDirty = false;
        for (var i = 0; i < count; i++)
        {
            var state = animationStates[i];
            state.Update(deltaTime);
            // Gathers the flag before it is reset, so weights changed by Play or Stop between two
            // frames are noticed too.
            anyDirty |= state.isWeightDirty;
            state.ResetDirtyFlags();
            sum += state.weight;
        }
        if (anyDirty)
        {
            // One changed weight alters the sum and with it each share, so all inputs are
            // rewritten. Weights 1 and 0.5 give 0.667 and 0.333; a sum of 0 writes zeros instead
            // of dividing.
            foreach (var state in animationStates)
                animationMixer.SetInputWeight(state.stateIndex, sum > 0f ? state.weight / sum : 0f);
        }
        if (sum > 0f || crossFadeQueue.Count > 0)
            return;
        PlayLastOrDefaultAnimation();
    }

    private void PlayLastOrDefaultAnimation()
    {
        // Playing the last state makes the two indexes trade places: with current 2 and last 0,
        // state 0 plays and 2 becomes the last.
        var index = lastStateIndex != -1 ? lastStateIndex : defaultAnimationIndex;
        if (index != -1)
            Play(index, 0f);
    }

    private void UpdateCrossFadeQueue()
    {
        if (GetAnimationState(currentStateIndex) is not { isLoopTimesDirty: true } state)
            return;
        // Cleared even when the queue is empty; otherwise an old completion would at once release
        // a fade queued later.
        state.ResetLoopTimesDirtyFlag();
        if (crossFadeQueue.Count == 0)
            return;
        var data = crossFadeQueue.Dequeue();
        CrossFadeInFixedTime(data.stateIndex, data.fadeTime);
        // Released only after its index and fade time have been read.
        data.Release();
    }
}
