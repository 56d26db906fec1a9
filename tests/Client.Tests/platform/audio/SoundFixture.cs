using Client.Tests.Pools;
using Engine;
using Vorlune;
using Object = Engine.Object;

namespace Client.Tests.Platform.Audio;

/// <summary>
/// The sound manager's world: the pool fixture's host and asset loads, the mixer pulled by the stepped frame clock
/// into <see cref="Mix"/>, a seeded random source and a live manager.
/// </summary>
internal sealed class SoundFixture : IDisposable
{
    private const int Rate = AudioRenderer.SampleRate;

    public SoundFixture()
    {
        AudioItem.random = new System.Random(1234);
        ScriptablePool.Instance.ResetForTests();
        Pool.Host.Audio = new AudioPump(new NullAudioOutput(block =>
        {
            foreach (var sample in block)
                Mix.Add(sample);
        }));
        AudioManager.CheckInstance();
        // The fades count from real times above 0.
        Pool.Host.Step();
        Mix.Clear();
    }

    public PoolFixture Pool { get; } = new();

    /// <summary>The left channel and the right, interleaved, since the fixture was made.</summary>
    public List<float> Mix { get; } = [];

    public void Seconds(double seconds) => Pool.Host.Step((int)Math.Round(seconds * 60));

    /// <summary>RMS of the left channel between two times of the mix.</summary>
    public double Rms(double from, double to)
    {
        var (a, b) = ((int)(from * Rate), (int)(to * Rate));
        double sum = 0;
        for (var f = a; f < b; f++)
            sum += Mix[2 * f] * (double)Mix[2 * f];
        return Math.Sqrt(sum / (b - a));
    }

    public void Dispose()
    {
        if (AudioManager.InstanceExisted)
            Object.DestroyImmediate(AudioManager.Instance.gameObject);
        ScriptablePool.Instance.ResetForTests();
        Pool.Dispose();
    }
}
