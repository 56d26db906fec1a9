using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>The controller of a refused play: nothing sounds, nothing is waited for. Main thread.</summary>
public sealed class AudioDummyController : IAudioController
{
    private AudioDummyController()
    {
    }

    /// <summary>The one shared instance.</summary>
    public static AudioDummyController Default { get; } = new();

    public bool IsPlaying => false;

    public float LeftTime => 0f;

    public CustomYieldInstruction? WaitFinish() => null;

    public void Stop()
    {
    }

    public void SetPosition(Vector3 position)
    {
    }

    public void SetTransform(Transform? transform)
    {
    }

    public void Play()
    {
    }

    public void Update()
    {
    }

    public void FinshAudio()
    {
    }

    public override string ToString() => nameof(AudioDummyController);
}
