using Engine.Hosting;

namespace Engine;

/// <summary>
/// Drives the mixer and hands its blocks of <see cref="BlockFrames"/> to the output. Two ways:
/// <list type="bullet">
/// <item>On the engine clock (any output that is not paced: the null output, tests): each frame the main thread
/// publishes the voices and mixes exactly the frame's real seconds x 48,000 frames, the fraction carried over.</item>
/// <item>For a <see cref="IPacedAudioOutput"/> (a sound device): each frame the main thread publishes the voices and
/// takes back their positions and ends; a mixing thread of the pump's own keeps about <see cref="LeadFrames"/> queued
/// in the device, mixing from the latest snapshot.</item>
/// </list>
/// One buffer, reused: mixing allocates nothing. <see cref="Pump"/> and <see cref="Dispose"/>: main thread.
/// </summary>
public sealed class AudioPump : IDisposable
{
    /// <summary>Frames mixed per block.</summary>
    public const int BlockFrames = 1024;

    /// <summary>What the mixing thread keeps queued in a paced output: three blocks, 64 ms.</summary>
    public const int LeadFrames = BlockFrames * 3;

    // A stall (a debugger, a long load) must not mix minutes at once; past this the sound skips ahead.
    private const double MaxSecondsPerPump = 0.5;

    private readonly float[] block = new float[BlockFrames * AudioRenderer.Channels];
    private readonly object tapGate = new();
    private readonly IPacedAudioOutput? paced;
    private readonly MixerState mixer;
    private Thread? thread;
    private volatile bool running;
    private double owedFrames;
    private double skippedFrames;
    private AudioSink? tap;
    private long framesPumped;

    public AudioPump(IAudioOutput output)
    {
        Output = output ?? throw new ArgumentNullException(nameof(output));
        // The mixing thread keeps to the sound of the runtime the pump was made in, whatever runtime comes next.
        mixer = EngineState.Current.Mixer;
        paced = output as IPacedAudioOutput;
        if (paced is not null)
            StartThread();
    }

    public IAudioOutput Output { get; }

    /// <summary>
    /// Also receives every block submitted from now on (a recording of the run), and on the engine clock silence for
    /// the time a stalled frame skipped; null for none. Called on the thread that mixes; setting it waits for a call under way.
    /// </summary>
    public AudioSink? Tap
    {
        get => tap;
        set
        {
            lock (tapGate)
                tap = value;
        }
    }

    /// <summary>Frames mixed and submitted by this pump. Any thread.</summary>
    public long FramesPumped => Interlocked.Read(ref framesPumped);

    /// <summary>True when a mixing thread of its own feeds the output.</summary>
    public bool Threaded => paced is not null;

    /// <summary>
    /// Main thread, once a frame: publishes the voices, then mixes <paramref name="seconds"/> of sound (nothing for a
    /// negative or NaN span) or, for a paced output, takes back what the mixing thread reported.
    /// </summary>
    public void Pump(double seconds)
    {
        if (paced is not null)
        {
            AudioRenderer.Publish(mixer);
            AudioRenderer.FinishVoices(mixer);
            return;
        }
        if (!(seconds > 0))
            return;
        owedFrames += Math.Min(seconds, MaxSecondsPerPump) * AudioRenderer.SampleRate;
        if (seconds > MaxSecondsPerPump)
            RecordSilence(seconds - MaxSecondsPerPump);
        // The tiny epsilon keeps 1/60 s from coming out one frame short through rounding.
        var frames = (long)(owedFrames + 1e-6);
        owedFrames = Math.Max(0, owedFrames - frames);
        while (frames > 0)
        {
            var count = (int)Math.Min(frames, BlockFrames);
            AudioRenderer.Render(mixer, MixInto(count));
            Submit(count);
            frames -= count;
        }
    }

    public void Dispose()
    {
        if (thread is not null)
        {
            running = false;
            thread.Join();
            thread = null;
        }
        Output.Dispose();
    }

    private Span<float> MixInto(int frames) => block.AsSpan(0, frames * AudioRenderer.Channels);

    private void Submit(int frames)
    {
        var span = block.AsSpan(0, frames * AudioRenderer.Channels);
        Output.Submit(span);
        lock (tapGate)
            tap?.Invoke(span);
        Interlocked.Add(ref framesPumped, frames);
    }

    // The device is fed from the start: silence until the first frame publishes its voices.
    private void StartThread()
    {
        running = true;
        thread = new Thread(MixLoop) { Name = "Audio mixer", IsBackground = true, Priority = System.Threading.ThreadPriority.AboveNormal };
        thread.Start();
    }

    private void MixLoop()
    {
        while (running)
        {
            if (paced!.QueuedFrames >= LeadFrames)
            {
                Thread.Sleep(1);
                continue;
            }
            AudioRenderer.MixPublished(mixer, MixInto(BlockFrames));
            Submit(BlockFrames);
        }
    }

    // The device heard nothing while the frame stalled; a recording keeps that time as silence, so its length is the run's.
    private void RecordSilence(double seconds)
    {
        skippedFrames += seconds * AudioRenderer.SampleRate;
        var frames = (long)skippedFrames;
        skippedFrames -= frames;
        block.AsSpan().Clear();
        lock (tapGate)
        {
            while (frames > 0 && tap is not null)
            {
                var count = (int)Math.Min(frames, BlockFrames);
                tap(block.AsSpan(0, count * AudioRenderer.Channels));
                frames -= count;
            }
        }
    }
}
