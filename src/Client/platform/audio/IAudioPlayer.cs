using Engine;

namespace Vorlune;

/// <summary>The handle on a playing sound that callers keep, as the sound manager hands it out. Main thread.</summary>
public interface IAudioPlayer
{
    /// <summary>True while the sound plays (a start delay and a fade-out count).</summary>
    bool IsPlaying { get; }

    /// <summary>A wait that ends once <see cref="IsPlaying"/> is false; null from the no-op controller.</summary>
    CustomYieldInstruction? WaitFinish();

    /// <summary>Stops the sound (through its fade-out when it has one); a stopped handle stays stopped.</summary>
    void Stop();
}
