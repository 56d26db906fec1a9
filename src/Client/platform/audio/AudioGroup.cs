using Engine;

namespace Vorlune;

/// <summary>
/// A limit shared by several sound items: a least real time between plays and a most plays at once; at the limit it
/// refuses, or stops the sound with the least time left to make room. Counters live on the loaded asset. Main thread.
/// </summary>
public sealed class AudioGroup : ScriptableObject
{
    public enum EliminationMode
    {
        SkipCurrent = 0,
        StopByLeftTime = 1,
    }

    public EliminationMode eliminationMode;
    public float interval;

    /// <summary>Most plays at once; 0 or less: no limit.</summary>
    public int maxCount;

    // Filled only in StopByLeftTime mode, in the order plays were added.
    [NonSerialized]
    public readonly List<IAudioController> playgings = [];

    [NonSerialized]
    public float lastTime;

    [NonSerialized]
    public int playingCount;

    public bool IsPlayable()
    {
        // As for items: the interval counts from an accepted play, not from the start of the application.
        if (lastTime > 0f && Time.realtimeSinceStartup < lastTime + interval)
            return false;
        return maxCount <= 0 || playingCount < maxCount;
    }

    /// <summary>
    /// True when playable; in StopByLeftTime mode also when a playing sound with 0 or more seconds left could be
    /// stopped to make room (the one with the least left, the first met on ties). The stopped one stays counted
    /// until it has finished.
    /// </summary>
    public bool CheckPlayableAndTryToEliminate()
    {
        if (IsPlayable())
            return true;
        if (eliminationMode == EliminationMode.SkipCurrent || playgings.Count == 0)
            return false;
        IAudioController? least = null;
        var leastLeft = float.MaxValue;
        foreach (var controller in playgings)
        {
            if (!controller.IsPlaying)
                continue;
            var left = controller.LeftTime;
            if (left >= 0f && left < leastLeft)
            {
                leastLeft = left;
                least = controller;
            }
        }
        if (least is null)
            return false;
        least.Stop();
        return true;
    }

    public void AddPlaying(IAudioController controller)
    {
        playingCount++;
        lastTime = Time.realtimeSinceStartup;
        if (eliminationMode == EliminationMode.StopByLeftTime)
            playgings.Add(controller);
    }

    public void StopPlaying(IAudioController controller)
    {
        playingCount--;
        if (eliminationMode == EliminationMode.StopByLeftTime)
            playgings.Remove(controller);
    }
}
