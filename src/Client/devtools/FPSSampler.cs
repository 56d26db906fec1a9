using Engine;

/// <summary>
/// Samples the frame rate over <see cref="SamplePeriod"/> seconds of frame time, each frame counted at most
/// <see cref="ThresholdDeltaTime"/> long (a hitch does not sink a whole sample), and raises <see cref="FPSEvent"/> with
/// the frames per second of each sample, rounded to a whole number (halves to even). Sampling never stops; scripts
/// start and stop listening by subscribing to the event. Main thread.
/// </summary>
public sealed class FPSSampler : MonoBehaviour
{
    /// <summary>Seconds of clamped frame time per sample.</summary>
    public float samplePeriod = 60f;

    /// <summary>Longest frame time counted, in seconds.</summary>
    public float thresholdDeltaTime = 0.1f;

    private float sampleTimeLeft;
    private float sampleAccumTime;
    private int sampleFrameCount;

    /// <summary>Raised with each sample's frame rate.</summary>
    public event Action<int>? FPSEvent;

    /// <inheritdoc cref="samplePeriod"/>
    public float SamplePeriod
    {
        get => samplePeriod;
        set => samplePeriod = value;
    }

    /// <inheritdoc cref="thresholdDeltaTime"/>
    public float ThresholdDeltaTime
    {
        get => thresholdDeltaTime;
        set => thresholdDeltaTime = value;
    }

    protected override void Awake()
    {
        sampleTimeLeft = samplePeriod;
        sampleAccumTime = 0f;
        sampleFrameCount = 0;
    }

    protected override void Update()
    {
        var dt = Math.Min(Time.unscaledDeltaTime, thresholdDeltaTime);
        sampleTimeLeft -= dt;
        sampleAccumTime += dt;
        sampleFrameCount++;
        if (sampleTimeLeft > 0f)
            return;
        if (FPSEvent is { } handlers && sampleAccumTime > 0f)
            handlers((int)Math.Round(sampleFrameCount / sampleAccumTime, MidpointRounding.ToEven));
        sampleTimeLeft = samplePeriod;
        sampleAccumTime = 0f;
        sampleFrameCount = 0;
    }
}
