using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>What the sound manager drives each frame for one accepted play. Main thread.</summary>
public interface IAudioController : IAudioPlayer
{
    /// <summary>Seconds left of the current clip.</summary>
    float LeftTime { get; }

    void SetPosition(Vector3 position);

    /// <summary>The transform the sound follows while it lives.</summary>
    void SetTransform(Transform? transform);

    void Play();

    void Update();

    /// <summary>Uncounts the play and gives its source back to the pool.</summary>
    void FinshAudio();
}
