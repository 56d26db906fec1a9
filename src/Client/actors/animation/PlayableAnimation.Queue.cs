using GameFramework;

namespace Game;

public sealed partial class PlayableAnimation
{
    /// <exception cref="ArgumentNullException">The name, or the default name the fallback needs, is null.</exception>
    public void Play(string stateName, float frameTime)
    {
        if (playableAnimationImpl is null)
            return;
        ArgumentNullException.ThrowIfNull(stateName);
        useStateName = stateName;
        if (Resolve(stateName) is { } state)
            playableAnimationImpl.Play(state.stateIndex, frameTime);
    }

    /// <exception cref="ArgumentNullException"><paramref name="stateName"/> is null.</exception>
    public void CrossFadeInFixedTime(string stateName, float fadeTime)
    {
        if (playableAnimationImpl is null)
            return;
        ArgumentNullException.ThrowIfNull(stateName);
        useStateName = stateName;
        if (playableAnimationImpl.FindAnimationState(stateName) is null && defaultStateName is null)
            return;
        if (Resolve(stateName) is { } state)
            playableAnimationImpl.CrossFadeInFixedTime(state.stateIndex, fadeTime);
    }

    /// <summary>Queues behind the current state (or, with <paramref name="reStart"/>, starts at once); a missing state hard-plays the default.</summary>
    /// <exception cref="ArgumentNullException">The name, or the default name the fallback needs, is null.</exception>
    public void CrossFadeInQueue(string stateName, float fadeTime, bool reStart)
    {
        if (playableAnimationImpl is null)
            return;
        ArgumentNullException.ThrowIfNull(stateName);
        if (playableAnimationImpl.FindAnimationState(stateName) is { } state)
        {
            playableAnimationImpl.CrossFadeInQueue(state.stateIndex, fadeTime, reStart);
            return;
        }
        if (Resolve(stateName) is { } fallback)
            playableAnimationImpl.Play(fallback.stateIndex, 0f);
    }

    /// <summary>
    /// One entry of a batch: Start begins a new batch, End marks it complete; the batch runs once every entry's state
    /// was present when the entry was given. A missing state hard-plays the default, and that batch never runs.
    /// </summary>
    /// <exception cref="ArgumentNullException">The name, or the default name the fallback needs, is null.</exception>
    public void SafeCrossFadeInQueue(string stateName, float fadeTime, int queueFlag)
    {
        if (playableAnimationImpl is null)
            return;
        ArgumentNullException.ThrowIfNull(stateName);
        isFinishQueueReady = queueFlag == (int)CrossFadeQueueData.QueueFlagEnum.End;
        if (queueFlag == (int)CrossFadeQueueData.QueueFlagEnum.Start)
        {
            queueLoadCompleteCount = 0;
            animQueueDatas ??= new List<CrossFadeQueueData>();
            ReleaseEntries(animQueueDatas);
        }
        if (animQueueDatas is null)
            return;
        animQueueDatas.Add(CrossFadeQueueData.Create(stateName, fadeTime));
        if (playableAnimationImpl.FindAnimationState(stateName) is not null)
        {
            queueLoadCompleteCount++;
            TryDoAllCrossFadeInQueue();
            return;
        }
        if (Resolve(stateName) is { } fallback)
            playableAnimationImpl.Play(fallback.stateIndex, 0f);
    }

    private void TryDoAllCrossFadeInQueue()
    {
        var entries = animQueueDatas;
        if (!isFinishQueueReady || entries is null || entries.Count == 0 || queueLoadCompleteCount != entries.Count)
            return;
        for (var i = 0; i < entries.Count; i++)
            CrossFadeInQueue(entries[i].stateName, entries[i].fadeTime, i == 0);
    }

    /// <summary>The requested state, else the default one; neither is logged and gives null.</summary>
    private PlayableAnimationState? Resolve(string stateName)
    {
        var impl = playableAnimationImpl!;
        if (impl.FindAnimationState(stateName) is { } state)
            return state;
        if (impl.FindAnimationState(defaultStateName!) is { } fallback)
            return fallback;
        Utility.Log.Error("[PlayableAnimation]{0} 播放不存在的动作：stateName = {1}, 默认动作也没有 = {2}", gameObject.name, stateName, defaultStateName);
        return null;
    }
}
