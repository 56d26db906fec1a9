using System.Diagnostics;

namespace Engine.Tests.Audio;

/// <summary>
/// The pump's own mixing thread for a device that plays at its own pace: it keeps the device fed while the main
/// thread only publishes snapshots and takes back positions and ends, also through a main-thread stall.
/// </summary>
[Collection("Engine")]
public sealed class AudioMixerThreadTests : AudioTestBase
{
    private const int Rate = AudioRenderer.SampleRate;

    /// <summary>A device that plays 48,000 frames a second of wall time and keeps what it played.</summary>
    private sealed class WallClockDevice : IPacedAudioOutput
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private readonly List<float> played = [];
        private long submitted;
        private long firstAllocation = -1;

        public string Name => "wall clock";

        public int QueuedFrames => (int)Math.Max(0, submitted - clock.Elapsed.TotalSeconds * Rate);

        /// <summary>Bytes the mixing thread allocated between its first block and its last.</summary>
        public long AllocatedWhileMixing { get; private set; }

        public int Threads { get; private set; } = -1;

        public float[] Played
        {
            get
            {
                lock (played)
                    return [.. played];
            }
        }

        public void Submit(ReadOnlySpan<float> interleaved)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            if (firstAllocation < 0)
            {
                firstAllocation = allocated;
                Threads = Environment.CurrentManagedThreadId;
                // Room for the whole test, so keeping the samples does not allocate on the mixing thread.
                lock (played)
                    played.Capacity = Rate * 2 * 10;
                firstAllocation = GC.GetAllocatedBytesForCurrentThread();
            }
            lock (played)
                foreach (var sample in interleaved)
                    played.Add(sample);
            AllocatedWhileMixing = GC.GetAllocatedBytesForCurrentThread() - firstAllocation;
            submitted += interleaved.Length / 2;
        }

        public void Dispose()
        {
        }
    }

    private static AudioSource Tone(float seconds, bool loop)
    {
        var frames = (int)(seconds * Rate);
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
            samples[i] = MathF.Sin(2 * MathF.PI * 440 * i / Rate);
        var clip = AudioClip.Create("tone", frames, 1, Rate, false);
        clip.SetData(samples, 0);
        var source = new GameObject("Source").AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = loop;
        source.volume = 0.5f;
        return source;
    }

    private static double Rms(float[] interleaved, int from, int to)
    {
        double sum = 0;
        for (var f = from; f < to; f++)
            sum += interleaved[2 * f] * (double)interleaved[2 * f];
        return Math.Sqrt(sum / (to - from));
    }

    [Fact]
    public void The_device_stays_fed_through_a_main_thread_stall_and_hears_the_changes_the_frames_publish()
    {
        var device = new WallClockDevice();
        using var pump = new AudioPump(device);
        Assert.True(pump.Threaded);
        var source = Tone(1f, loop: true);
        source.Play();

        pump.Pump(1.0 / 60);
        // A stall: no frame for 0.4 s; the mixing thread goes on from the last snapshot.
        Thread.Sleep(400);
        source.volume = 0.1f;
        pump.Pump(1.0 / 60);
        Thread.Sleep(300);
        pump.Pump(1.0 / 60);

        var played = device.Played;
        Assert.NotEqual(Environment.CurrentManagedThreadId, device.Threads);
        Assert.True(played.Length / 2 >= (int)(0.6 * Rate), $"only {played.Length / 2} frames played");
        // The device is fed silence from the pump's start until the first frame publishes; from the tone's start on
        // there is no gap through the stall: every 50 ms of its first 0.35 s holds the tone at 0.5.
        var start = Enumerable.Range(0, played.Length / 2).First(f => played[2 * f] != 0f);
        for (var w = 0; w < 7; w++)
            Assert.InRange(Rms(played, start + w * Rate / 20 + 300, start + (w + 1) * Rate / 20), 0.3536 - 0.01, 0.3536 + 0.01);
        // The new volume reached the device within a few blocks of its frame.
        var end = played.Length / 2;
        Assert.InRange(Rms(played, end - Rate / 10, end), 0.0707 - 0.005, 0.0707 + 0.005);
        Assert.Equal(0, device.AllocatedWhileMixing);
    }

    [Fact]
    public void The_end_the_thread_mixes_is_taken_back_by_the_frames_and_a_new_play_starts_over()
    {
        var device = new WallClockDevice();
        using var pump = new AudioPump(device);
        var source = Tone(0.1f, loop: false);
        source.Play();
        pump.Pump(1.0 / 60);

        var deadline = Stopwatch.StartNew();
        while (source.isPlaying && deadline.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(10);
            pump.Pump(1.0 / 60);
        }
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);

        source.Play();
        pump.Pump(1.0 / 60);
        Assert.True(source.isPlaying);
        Thread.Sleep(50);
        pump.Pump(1.0 / 60);
        Assert.True(source.isPlaying);
    }
}
