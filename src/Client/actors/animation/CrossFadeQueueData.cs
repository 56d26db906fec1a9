using GameFramework;

namespace Game;

/// <summary>
/// A queued cross-fade, pooled so queues allocate nothing in steady play. Main thread; the owner of the queue
/// releases the record once it has been used or dropped.
/// </summary>
public sealed class CrossFadeQueueData : IReference
{
    /// <summary>Where an entry stands in a script's cross-fade batch.</summary>
    public enum QueueFlagEnum
    {
        None = 0,
        Start = 1,
        End = 2,
    }

    public int stateIndex = -1;

    public float fadeTime;

    public string stateName = string.Empty;

    public static CrossFadeQueueData Create(int stateIndex, float fadeTime)
    {
        var data = ReferencePool.Acquire<CrossFadeQueueData>();
        data.stateIndex = stateIndex;
        data.fadeTime = fadeTime;
        return data;
    }

    public static CrossFadeQueueData Create(string stateName, float fadeTime)
    {
        var data = ReferencePool.Acquire<CrossFadeQueueData>();
        data.stateName = stateName;
        data.fadeTime = fadeTime;
        return data;
    }

    public void Clear()
    {
        stateIndex = -1;
        fadeTime = 0f;
        stateName = string.Empty;
    }

    public void Release() => ReferencePool.Release(this);
}
