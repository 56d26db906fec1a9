namespace Vorlune;

/// <summary>Handle of one playing sound, as the sound manager hands it out. Main thread.</summary>
public interface IAudioPlayer
{
    /// <summary>True while the sound plays.</summary>
    bool IsPlaying { get; }

    /// <summary>Stops the sound; a stopped handle stays stopped.</summary>
    void Stop();
}
