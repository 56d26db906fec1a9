using Engine;

/// <summary>
/// Samples the frame rate over real time: every <see cref="samplePeriod"/> seconds it raises
/// <see cref="FrameRateSampled"/> with the frames per second of that period. Main thread.
/// </summary>
public sealed class FPSSampler : MonoBehaviour
{
    /// <summary>Real seconds per sample.</summary>
    public float samplePeriod = 1f;

    private float elapsed;
    private int frames;

    /// <summary>The frames per second of the last period.</summary>
    public float FrameRate { get; private set; }

    /// <summary>Raised with each sampled value.</summary>
    public event Action<float>? FrameRateSampled;

    protected override void Update()
    {
        frames++;
        elapsed += Time.unscaledDeltaTime;
        if (elapsed < samplePeriod || elapsed <= 0f)
            return;
        FrameRate = frames / elapsed;
        frames = 0;
        elapsed = 0f;
        FrameRateSampled?.Invoke(FrameRate);
    }
}
