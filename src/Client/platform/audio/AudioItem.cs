using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>
/// An authored sound: sub items (clips with randomised settings), how one is chosen per play, and limits on how
/// often and how many at once it may sound, alone or with the other items of its group. Counters live on the loaded
/// asset and start at 0. Main thread.
/// </summary>
public sealed class AudioItem : ScriptableObject
{
    public enum AudioPlayMode
    {
        SequencePick = 0,
        ShufflePick = 1,
        RandomPick = 2,
        SequenceLoop = 3,
        ShuffleLoop = 4,
    }

    /// <summary>The random source of picks and of the sub items' randomised values; tests seed it.</summary>
    internal static System.Random random = new();

    public AudioPlayMode playMode;
    public AudioSubItem[] subItems = [];

    /// <summary>Output of the sub items that name no group.</summary>
    public AudioMixerGroup? outputAudioMixerGroup;

    public float volume = 1f;
    public float delay;
    public float spatialBlend;

    /// <summary>Least real seconds between two accepted plays.</summary>
    public float interval;

    /// <summary>Most plays sounding at once; 0 or less: no limit.</summary>
    public int maxCount;

    public AudioGroup? audioGroup;

    [NonSerialized]
    public AudioSubItem[]? sequence;

    [NonSerialized]
    public int index;

    [NonSerialized]
    public float lastTime;

    [NonSerialized]
    public int playingCount;

    public float Delay => delay;

    /// <summary>
    /// Accepts a play when the limits allow and chooses its sub item; the no-op controller (and nothing changed) when
    /// refused. Nothing sounds until the caller plays the controller.
    /// </summary>
    public IAudioController Play(AudioSourcePool pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        if (subItems is not { Length: > 0 })
            return AudioDummyController.Default;
        var now = Time.realtimeSinceStartup;
        // The interval counts from an accepted play; before the first (lastTime 0) nothing is waited for.
        if (lastTime > 0f && now < lastTime + interval)
            return AudioDummyController.Default;
        if (maxCount > 0 && playingCount >= maxCount)
            return AudioDummyController.Default;
        if (audioGroup != null && !audioGroup.CheckPlayableAndTryToEliminate())
            return AudioDummyController.Default;
        lastTime = now;
        var controller = playMode switch
        {
            AudioPlayMode.SequencePick => SequencePick(pool),
            AudioPlayMode.ShufflePick => ShufflePick(pool),
            AudioPlayMode.RandomPick => RandomPick(pool),
            AudioPlayMode.SequenceLoop => SequenceLoop(pool),
            _ => AudioDummyController.Default,
        };
        if (controller != AudioDummyController.Default)
        {
            playingCount++;
            if (audioGroup != null)
                audioGroup.AddPlaying(controller);
        }
        return controller;
    }

    /// <summary>True when every sub item has a clip (an empty list too).</summary>
    public bool IsValid() => subItems is null || Array.TrueForAll(subItems, s => s is { audioClip: not null } && s.audioClip != null);

    public void Reset()
    {
        index = 0;
        lastTime = 0f;
        playingCount = 0;
    }

    /// <summary>Puts the source at the origin and gives it the sub item's clip, group, volume, pitch, start and the item's blend.</summary>
    public void SetupAudioSource(AudioSource source, AudioSubItem subItem)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(subItem);
        var transform = source.transform;
        transform.position = Vector3.Zero;
        transform.rotation = Quaternion.Identity;
        transform.localScale = Vector3.One;
        source.clip = subItem.audioClip;
        source.outputAudioMixerGroup = subItem.outputAudioMixerGroup != null ? subItem.outputAudioMixerGroup : outputAudioMixerGroup;
        source.volume = volume * subItem.GetVolume();
        source.pitch = subItem.GetPitch();
        source.time = subItem.GetStartAt();
        source.spatialBlend = spatialBlend;
    }

    /// <summary>Uncounts a finished play, in the group too.</summary>
    public void ReducePlayingCount(IAudioController controller)
    {
        playingCount--;
        if (audioGroup != null)
            audioGroup.StopPlaying(controller);
    }

    private IAudioController Single(AudioSourcePool pool, AudioSubItem subItem, bool loop) =>
        // A sub item without a clip plays nothing.
        subItem?.audioClip == null ? AudioDummyController.Default : new AudioSingleController(pool, this, subItem, loop);

    private IAudioController SequencePick(AudioSourcePool pool)
    {
        if (index >= subItems.Length)
            index = 0;
        return Single(pool, subItems[index++], false);
    }

    private IAudioController ShufflePick(AudioSourcePool pool)
    {
        if (sequence is null || sequence.Length != subItems.Length)
        {
            sequence = (AudioSubItem[])subItems.Clone();
            index = 0;
            sequence.Shuffle(random);
        }
        if (index >= subItems.Length)
        {
            index = 0;
            sequence.Shuffle(random);
        }
        return Single(pool, sequence[index++], false);
    }

    private IAudioController RandomPick(AudioSourcePool pool)
    {
        var total = 0f;
        foreach (var subItem in subItems)
            total += subItem.weight;
        if (MathF.Abs(total) < 1e-6f)
            return Single(pool, subItems[random.Next(subItems.Length)], false);
        var r = (float)(random.NextDouble() * total);
        var lastWeighted = -1;
        for (var i = 0; i < subItems.Length; i++)
        {
            r -= subItems[i].weight;
            if (r <= 0f)
                return Single(pool, subItems[i], false);
            if (subItems[i].weight > 0f)
                lastWeighted = i;
        }
        // Rounding can leave a little of r after the walk: the last sub item that has a weight takes it.
        return lastWeighted >= 0 ? Single(pool, subItems[lastWeighted], false) : AudioDummyController.Default;
    }

    private IAudioController SequenceLoop(AudioSourcePool pool)
    {
        if (subItems.Length == 1)
            return Single(pool, subItems[0], true);
        if (!IsValid())
            return AudioDummyController.Default;
        var source = pool.Allocate(name);
        source.loop = false;
        return new AudioSequenceController(this, pool, source, subItems);
    }

    public override string ToString() => $"{name} (AudioItem)";
}
