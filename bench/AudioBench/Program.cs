/*
 * Sets up a headless host with one listener and looping sources that share a single sine clip,
 * then calls AudioRenderer.Render back to back, so the mixer is not held to playback pace. Untimed
 * blocks run first, then the timed rounds, then one block whose allocations are counted. All of
 * them reuse one buffer, so the benchmark's own memory stays out of the figures.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace AudioBench;

/// <summary>
/// 64 looping voices (pitches 0.9 to 1.1, half of them 3D) mixed in 1,024-frame blocks, against the real time the
/// mixed sound lasts, and the bytes one block allocates. Goal: at least 50 x real time, 0 bytes per block.
/// </summary>
internal static class Program
{
    private const int Voices = 64;
    private const int Block = 1024;

    private static int Main()
    {
        using var host = new HeadlessHost();
        new GameObject("Listener").AddComponent<AudioListener>();
        var clip = Sine(2f);
        for (var i = 0; i < Voices; i++)
        {
            var source = new GameObject("Voice " + i).AddComponent<AudioSource>();
            source.transform.position = new Vector3(i - Voices / 2f, 0f, 3f);
            source.clip = clip;
            // Dividing by Voices - 1 reaches both ends of the range: voice 0 gets 0.9 and voice 63
            // gets 1.1.
            source.pitch = 0.9f + 0.2f * i / (Voices - 1);
            source.spatialBlend = i % 2;
            source.loop = true;
            source.Play();
        }
        var buffer = new float[Block * 2];
        for (var i = 0; i < 200; i++)
            AudioRenderer.Render(buffer);

        // One second of output is 48,000 frames; rounds of 10 seconds each, medians.
        var blocksPerSecond = AudioRenderer.SampleRate / (double)Block;
        var rounds = new double[15];
        for (var r = 0; r < rounds.Length; r++)
        {
            var watch = Stopwatch.StartNew();
            // 48,000 / 1,024 is 46.875 blocks a second, so a round is 468 blocks once the cast
            // drops the fraction.
            for (var i = 0; i < (int)(10 * blocksPerSecond); i++)
                AudioRenderer.Render(buffer);
            rounds[r] = watch.Elapsed.TotalMilliseconds / 10;
        }
        Array.Sort(rounds);
        var msPerSecond = rounds[rounds.Length / 2];
        // This counter covers the calling thread alone, and the two readings enclose only the one
        // Render call.
        var before = GC.GetAllocatedBytesForCurrentThread();
        AudioRenderer.Render(buffer);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var speed = 1000 / msPerSecond;
        Console.WriteLine($"mixing {Voices} voices: {msPerSecond:F2} ms per second of output; baseline real time 1000 ms; {speed:F1} x real time (goal: at least 50) {(speed >= 50 ? "met" : "NOT met")}");
        Console.WriteLine($"bytes allocated per block: {allocated} (goal: 0) {(allocated == 0 ? "met" : "NOT met")}");
        return 0;
    }

    private static AudioClip Sine(float seconds)
    {
        // Two seconds give 88,200 frames, which hold 880 whole cycles at 440 Hz, so the loop joins
        // without a jump.
        var frames = (int)(seconds * 44100);
        var clip = AudioClip.Create("sine", frames, 1, 44100, false);
        var data = new float[frames];
        for (var i = 0; i < frames; i++)
            data[i] = (float)Math.Sin(2 * Math.PI * 440 * i / 44100);
        clip.SetData(data, 0);
        return clip;
    }
}
