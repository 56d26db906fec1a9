/*
 * Takes a source from the pool and sets it up on construction, then leaves delay, fades and
 * playback to an AudioItemPlayer until the manager sees IsPlaying false and calls FinshAudio.
 */
using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>One sub item of a sound item on one pooled source, once or looping, following a transform when given one. Main thread.</summary>
public sealed class AudioSingleController : IAudioController
{
    public AudioSingleController(AudioSourcePool pool, AudioItem item, AudioSubItem subItem, bool loop)
    {
        this.pool = pool;
        this.item = item;
        source = pool.Allocate(item.name);
        item.SetupAudioSource(source, subItem);
        // Set after SetupAudioSource, so the loop argument has the last word.
        source.loop = loop;
        player = new AudioItemPlayer
        {
            source = source,
            delay = item.Delay + subItem.GetDelay(),
            fadeinTime = subItem.fadeInTime,
            fadeoutTime = subItem.fadeOutTime,
        };
    }

    public AudioItem? item { get; }

    public AudioSourcePool pool { get; }

    public AudioSource source { get; }

    public AudioItemPlayer player { get; }

    public Transform? trans3D { get; private set; }

    /// <summary>
    /// False until Play has run, so the manager must call Play before its next sweep or the sound
    /// is ended unheard.
    /// </summary>
    public bool IsPlaying => player.IsPlaying;

    public float LeftTime => player.TotalTime - player.PlayTime;

    public CustomYieldInstruction? WaitFinish() => new WaitWhile(() => IsPlaying);

    public void Stop() => player.Stop();

    public void SetPosition(Vector3 position) => source.transform.position = position;

    public void SetTransform(Transform? transform) => trans3D = transform;

    public void Play() => player.Play();

    public void Update()
    {
        AudioFollow.Copy(trans3D, source);
        player.Update();
    }

    public void FinshAudio()
    {
        item?.ReducePlayingCount(this);
        // Uses the controller's own reference, since the player's is null after a stop. Call once:
        // a second Free would put the same source in the pool twice.
        pool.Free(source);
    }

    public override string ToString() => $"{nameof(AudioSingleController)} ({item?.name})";
}
