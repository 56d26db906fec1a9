/*
 * Wraps one clip node and keeps the weight, fade and completion data that the owning player reads
 * each frame. StartPlay goes to full weight at once, while StartCrossFade followed by
 * CrossFadeSetup leaves the weight to be moved by Update. Update also raises isLoopTimesDirty when
 * a loop or the clip ends, and the player's queue consumes that flag. The state never writes the
 * mixer: it sets isWeightDirty, and the player normalises and copies the weights.
 */
using Engine;
using Engine.Playables;

namespace Game;

/// <summary>
/// One named state of a <see cref="PlayableAnimationImpl"/>: a clip node with its own weight, fade and loop count.
/// Main thread; owned by the player's state list.
/// </summary>
public sealed class PlayableAnimationState
{
    private bool isDirty;
    private int loopTimes;
    private float targetWeight;
    private bool isFading;
    /// <summary>
    /// Weight change per second; positive infinity means the target is reached in the next Update.
    /// </summary>
    private float fadeSpeed;
    private bool isComplete;
    /// <summary>
    /// Clip time as of the last GetTime or SetTime, so it can lag behind the node.
    /// </summary>
    private float animationTime;

    private PlayableAnimationState(string stateName, int stateIndex, AnimationClip animationClip)
    {
        this.stateName = stateName;
        this.stateIndex = stateIndex;
        this.animationClip = animationClip;
    }

    public string stateName { get; private set; }

    public int stateIndex { get; private set; }

    public bool enabled { get; private set; }

    public AnimationClip? animationClip { get; private set; }

    public AnimationClipPlayable animationClipPlayable { get; private set; }

    public bool isLoopTimesDirty { get; private set; }

    public float weight { get; private set; }

    public bool isWeightDirty { get; private set; }

    /// <summary>Enabled changed since the last weight update.</summary>
    internal bool IsDirty => isDirty;

    internal int LoopTimes => loopTimes;

    internal float TargetWeight => targetWeight;

    internal bool IsFading => isFading;

    internal float FadeSpeed => fadeSpeed;

    public float speed
    {
        get => (float)animationClipPlayable.GetSpeed();
        set => animationClipPlayable.SetSpeed(value);
    }

    public float duration => (float)animationClipPlayable.GetDuration();

    public bool isDone => animationClipPlayable.IsDone();

    /// <summary>Looping clips count loops; any other clip (or a looping one set to play once) completes once.</summary>
    private bool Loops => animationClip is { isLooping: true } clip && clip.wrapMode != WrapMode.Once;

    public static PlayableAnimationState Create(string stateName, int stateIndex, AnimationClip animationClip, float animationSpeed, bool startPlay,
        PlayableGraph playableGraph)
    {
        var state = new PlayableAnimationState(stateName, stateIndex, animationClip);
        var playable = AnimationClipPlayable.Create(playableGraph, animationClip);
        playable.SetApplyFootIK(false);
        playable.SetApplyPlayableIK(false);
        state.animationClipPlayable = playable;
        // Gives a clip that does not loop an end, which the isDone and duration tests in Update
        // rely on to detect completion.
        if (!state.Loops)
            playable.SetDuration(animationClip.length);
        playable.SetSpeed(animationSpeed);
        if (startPlay)
            state.StartPlay();
        else
            state.Pause();
        return state;
    }

    public void Enable()
    {
        if (enabled)
            return;
        enabled = true;
        isDirty = true;
    }

    public void Disable()
    {
        if (!enabled)
            return;
        enabled = false;
        isDirty = true;
    }

    public void SetLoopTimes(int times)
    {
        // The queue cannot tell this flag from a real completion: set on the current state, it
        // lets the next queued fade start.
        loopTimes = times;
        isLoopTimesDirty = true;
    }

    public void ResetLoopTimesDirtyFlag() => isLoopTimesDirty = false;

    public void SetWeight(float value)
    {
        // Leaves the fade fields alone, so a running fade carries on from this value; ForceWeight
        // ends the fade instead.
        weight = value;
        isWeightDirty = true;
    }

    public void ForceWeight(float toWeight)
    {
        targetWeight = weight = toWeight;
        isFading = false;
        fadeSpeed = 0f;
        isWeightDirty = true;
    }

    public void ResetDirtyFlags()
    {
        // isLoopTimesDirty is left set on purpose: the player calls this before its queue step,
        // which still has to see that flag.
        isWeightDirty = false;
        isDirty = false;
    }

    public void SetTime(float newTime)
    {
        animationTime = newTime;
        animationClipPlayable.SetTime(newTime);
        // Keeps the done mark in line with the new time: rewinding a 2 s clip to 0 clears it,
        // moving to 2 or beyond sets it.
        animationClipPlayable.SetDone(animationClipPlayable.GetDuration() <= newTime);
    }

    public float GetTime()
    {
        // Not a plain read: it also refreshes the time that GetCurFrameTime reports.
        animationTime = (float)animationClipPlayable.GetTime();
        return animationTime;
    }

    /// <summary>The last known time wrapped into one clip length.</summary>
    public double GetCurFrameTime()
    {
        double time = animationTime;
        double length = animationClip is { } clip ? clip.length : 0f;
        // Time up to and including one length is returned as it is, and a zero length is never
        // divided by. Beyond that only the fraction counts: 2.5 s in a 1 s clip gives 0.5.
        if (time <= length || length <= 0.0)
            return time;
        var cycles = time / length;
        return (cycles - Math.Truncate(cycles)) * length;
    }

    public void Pause() => animationClipPlayable.Pause();

    public void Play() => animationClipPlayable.Play();

    public void StartPlay()
    {
        // Does not rewind the clip; callers set the time or have called Stop before.
        loopTimes = 0;
        isComplete = false;
        Enable();
        isFading = false;
        fadeSpeed = 0f;
        targetWeight = 1f;
        weight = 1f;
        isWeightDirty = true;
        animationClipPlayable.Play();
    }

    public void StartCrossFade()
    {
        // Weight and fade are kept, so a state caught halfway through fading out turns round from
        // its present weight once CrossFadeSetup gives it a target.
        loopTimes = 0;
        isComplete = false;
        Enable();
        animationClipPlayable.Play();
    }

    public void CrossFadeSetup(float toWeight, float fadeTime)
    {
        // From weight 0.25 to 1 in 0.5 s gives 1.5 per second. With a fade time above 0, a weight
        // already at its target gives 0 and no fade runs.
        var newSpeed = fadeTime == 0f ? float.PositiveInfinity : MathF.Abs(weight - toWeight) / fadeTime;
        // A second fade to the same target never slows the one already running.
        if (isFading && Mathf.Approximately(targetWeight, toWeight) && newSpeed < fadeSpeed)
            return;
        fadeSpeed = newSpeed;
        isFading = newSpeed != 0f;
        targetWeight = toWeight;
    }

    public void Update(float deltaTime)
    {
        if (!enabled || animationClip == null)
            return;
        // Only a running fade moves or settles the weight: a settled state stays clean, so the mixer is written only
        // in frames where a weight changed.
        if (isFading)
        {
            // An instant fade copies the target, since infinity times a deltaTime of 0 would be
            // NaN.
            weight = float.IsPositiveInfinity(fadeSpeed) ? targetWeight : Mathf.MoveTowards(weight, targetWeight, fadeSpeed * deltaTime);
            isWeightDirty = true;
            if (Mathf.Approximately(weight, targetWeight))
            {
                isFading = false;
                fadeSpeed = 0f;
                weight = targetWeight;
                // A finished fade-out disables, rewinds and pauses the clip, so it no longer costs
                // an update or counts in the sum.
                if (targetWeight == 0f)
                    Stop();
            }
        }
        var t = GetTime();
        var length = animationClip.length;
        var playSpeed = speed;
        if (Loops)
        {
            // Relies on the clip time growing past the length. With length 1, loopTimes 2 and time
            // 3.1, x is 1.1 and the third loop is counted; one call counts at most one loop.
            var x = t - loopTimes * length;
            if ((playSpeed >= 0f && x >= length) || (playSpeed < 0f && x < 0f))
            {
                isLoopTimesDirty = true;
                loopTimes++;
            }
        }
        else if (isDone || (playSpeed >= 0f && t >= duration) || (playSpeed < 0f && t < 0f))
        {
            // The end condition stays true on later frames, so isComplete limits the signal to one
            // until StartPlay or StartCrossFade clears it.
            if (!isComplete)
            {
                isLoopTimesDirty = true;
                OnComplete();
                loopTimes++;
            }
        }
    }

    public void Stop()
    {
        Disable();
        targetWeight = 0f;
        isFading = false;
        fadeSpeed = 0f;
        weight = 0f;
        isWeightDirty = true;
        // SetTime marks a clip of zero duration as done even at time 0, so the done mark has to be
        // cleared after it.
        SetTime(0f);
        animationClipPlayable.SetDone(false);
        animationClipPlayable.Pause();
    }

    /// <summary>
    /// Leaves the node in place; it goes when the owner destroys the graph.
    /// </summary>
    public void Dispose() => Stop();

    /// <summary>
    /// Changes only this name; the owner's name map still finds the state under the old one.
    /// </summary>
    public void SetAbandon() => stateName += "(Abandon)";

    private void OnComplete() => isComplete = true;
}
