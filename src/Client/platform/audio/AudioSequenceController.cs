/*
 * Cycles through the sub items on a single source. Play starts at index 0, and Update, ticked by
 * the manager, moves on once the player has gone silent; Stop ends the cycle after the current
 * fade-out. The player may drop its source after a clip, so this controller keeps its own
 * reference for the next clip and for FinshAudio.
 */
using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>
/// The sub items of a sound item one after another on one source, round and round until stopped; each fades out
/// (when it has a fade-out) so that the fade ends with the clip. Main thread.
/// </summary>
public sealed class AudioSequenceController : IAudioController
{
    public AudioSequenceController(AudioItem item, AudioSourcePool pool, AudioSource source, AudioSubItem[] subItems)
    {
        this.item = item;
        this.pool = pool;
        this.source = source;
        this.subItems = subItems;
        player = new AudioItemPlayer { source = source };
    }

    public AudioItem? item { get; }

    public AudioSourcePool pool { get; }

    public AudioSource source { get; }

    public AudioItemPlayer player { get; }

    public AudioSubItem[] subItems { get; }

    public bool stopped { get; private set; }

    public int playIndex { get; private set; }

    public Transform? trans3D { get; private set; }

    /// <summary>
    /// Stays true between two clips, so the manager's sweep does not take the source back
    /// mid-cycle.
    /// </summary>
    public bool IsPlaying => !stopped || player.IsPlaying;

    public float LeftTime => stopped ? 0f : player.TotalTime - player.PlayTime;

    public CustomYieldInstruction? WaitFinish() => new WaitWhile(() => IsPlaying);

    public void Stop()
    {
        stopped = true;
        player.Stop();
    }

    public void SetPosition(Vector3 position) => source.transform.position = position;

    public void SetTransform(Transform? transform) => trans3D = transform;

    public void Play()
    {
        stopped = false;
        playIndex = 0;
        PlayCurrent();
    }

    public void Update()
    {
        if (stopped && !player.IsPlaying)
            return;
        AudioFollow.Copy(trans3D, source);
        player.Update();
        // Starts the fade early enough to end with the clip: 10 s long with a 2 s fade-out, it
        // begins at 8 s. The IsFadeout check keeps later frames from restarting it.
        if (player.fadeoutTime >= player.TotalTime - player.PlayTime && !player.IsFadeout)
            player.Stop();
        if (!stopped && !player.IsPlaying)
        {
            playIndex = (playIndex + 1) % subItems.Length;
            PlayCurrent();
        }
    }

    public void FinshAudio()
    {
        item?.ReducePlayingCount(this);
        pool.Free(source);
    }

    private void PlayCurrent()
    {
        var subItem = subItems[playIndex];
        // Setup comes before player.Play, which takes the source's current volume as the full
        // level for its fades.
        item!.SetupAudioSource(source, subItem);
        player.source = source;
        player.delay = item.Delay + subItem.GetDelay();
        player.fadeinTime = subItem.fadeInTime;
        player.fadeoutTime = subItem.fadeOutTime;
        player.Play();
    }

    public override string ToString() => $"{nameof(AudioSequenceController)} ({item?.name})";
}
