namespace Engine;

/// <summary>
/// Drives the mixer on the engine clock: each frame mixes exactly the frame's real seconds x 48,000 frames (the
/// fraction carried to the next frame) in blocks of <see cref="BlockFrames"/> and submits them to the output.
/// One buffer, reused: pumping allocates nothing. Main thread.
/// </summary>
public sealed class AudioPump(IAudioOutput output) : IDisposable
{
    /// <summary>Frames mixed per block.</summary>
    public const int BlockFrames = 1024;

    // A stall (a debugger, a long load) must not mix minutes at once; past this the sound skips ahead.
    private const double MaxSecondsPerPump = 0.5;

    private readonly float[] block = new float[BlockFrames * AudioRenderer.Channels];
    private double owedFrames;
    private double skippedFrames;

    public IAudioOutput Output { get; } = output ?? throw new ArgumentNullException(nameof(output));

    /// <summary>
    /// Also receives every block submitted (a recording of the run), and silence for the time a stalled frame skipped;
    /// null for none.
    /// </summary>
    public AudioSink? Tap { get; set; }

    /// <summary>Frames mixed and submitted by this pump.</summary>
    public long FramesPumped { get; private set; }

    /// <summary>Mixes and submits <paramref name="seconds"/> of sound; nothing for a negative or NaN span.</summary>
    public void Pump(double seconds)
    {
        if (!(seconds > 0))
            return;
        owedFrames += Math.Min(seconds, MaxSecondsPerPump) * AudioRenderer.SampleRate;
        if (seconds > MaxSecondsPerPump && Tap is { } tap)
            RecordSilence(tap, seconds - MaxSecondsPerPump);
        // The tiny epsilon keeps 1/60 s from coming out one frame short through rounding.
        var frames = (long)(owedFrames + 1e-6);
        owedFrames = Math.Max(0, owedFrames - frames);
        while (frames > 0)
        {
            var count = (int)Math.Min(frames, BlockFrames);
            var span = block.AsSpan(0, count * AudioRenderer.Channels);
            AudioRenderer.Render(span);
            Output.Submit(span);
            Tap?.Invoke(span);
            frames -= count;
            FramesPumped += count;
        }
    }

    // The device heard nothing while the frame stalled; a recording keeps that time as silence, so its length is the run's.
    private void RecordSilence(AudioSink tap, double seconds)
    {
        skippedFrames += seconds * AudioRenderer.SampleRate;
        var frames = (long)skippedFrames;
        skippedFrames -= frames;
        block.AsSpan().Clear();
        while (frames > 0)
        {
            var count = (int)Math.Min(frames, BlockFrames);
            tap(block.AsSpan(0, count * AudioRenderer.Channels));
            frames -= count;
        }
    }

    public void Dispose() => Output.Dispose();
}
