using Engine;

namespace Vorlune;

/// <summary>
/// The audio handle of this desktop build until sound output exists: it plays nothing and answers as a playing sound
/// of its clip's length would, on the real-time clock. Main thread.
/// </summary>
public sealed class SilentAudioPlayer : IAudioPlayer
{
    private readonly double endTime;
    private bool stopped;

    /// <param name="length">Seconds the clip plays; 0 or less ends at once.</param>
    public SilentAudioPlayer(float length)
    {
        endTime = Time.realtimeSinceStartupAsDouble + Math.Max(0f, length);
    }

    /// <inheritdoc />
    public bool IsPlaying => !stopped && Time.realtimeSinceStartupAsDouble < endTime;

    /// <inheritdoc />
    public void Stop() => stopped = true;
}
