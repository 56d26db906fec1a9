using Engine;

namespace Vorlune;

/// <summary>
/// Delay and fades for one audio source, on real time: the fade-in runs from <see cref="Play"/> (through a start delay
/// too), the fade-out from <see cref="Stop"/>, and once it is down the source stops and is let go. Main thread.
/// </summary>
public sealed class AudioItemPlayer
{
    private float startTime = -1f;
    private float stopTime = -1f;
    private float volume;

    public AudioSource? source { get; set; }

    public float delay { get; set; }

    public float fadeinTime { get; set; }

    public float fadeoutTime { get; set; }

    /// <summary>The source is there and sounding (a start delay counts).</summary>
    public bool IsPlaying => source != null && source.isPlaying;

    public float PlayTime => source != null ? source.time : 0f;

    public float TotalTime => source != null && source.clip is { } clip ? clip.length : 0f;

    public bool IsFadeout => stopTime > 0f;

    public void Play()
    {
        if (source == null)
            return;
        startTime = Time.realtimeSinceStartup;
        stopTime = -1f;
        volume = source.volume;
        if (delay > 0f)
            source.PlayDelayed(delay);
        else
            source.Play();
    }

    public void Stop()
    {
        if (fadeoutTime > 0f)
        {
            stopTime = Time.realtimeSinceStartup;
            return;
        }
        source?.Stop();
        source = null;
    }

    public void Update()
    {
        if (source == null)
            return;
        var now = Time.realtimeSinceStartup;
        if (stopTime > 0f)
        {
            var remaining = fadeoutTime - (now - stopTime);
            if (remaining <= 0f)
            {
                source.Stop();
                source = null;
                return;
            }
            source.volume = remaining / fadeoutTime * volume;
        }
        if (startTime > 0f)
        {
            var remaining = fadeinTime - (now - startTime);
            if (remaining > 0f)
                source.volume = (1f - remaining / fadeinTime) * volume;
            else
            {
                source.volume = volume;
                startTime = -1f;
            }
        }
    }
}
