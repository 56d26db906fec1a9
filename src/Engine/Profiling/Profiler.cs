using Engine.Hosting;

namespace Engine.Profiling;

/// <summary>
/// The engine's sample recorder. While <see cref="enabled"/>, every <see cref="CustomSampler"/> begin is recorded
/// with its nesting depth and its order in the frame; the record holds the latest frame that recorded any (it
/// starts over at the first sample of a later <see cref="Time.frameCount"/>), so it can be read after the frame. Recording allocates nothing once the list has grown to a frame's
/// samples. Main thread.
/// </summary>
public static class Profiler
{
    /// <summary>One begun sample: its name, how many samples were open around it, and its place in the frame.</summary>
    public readonly record struct Sample(string name, int depth, int order);

    // The current runtime's recorder (the detached state's outside a runtime).
    private static ProfilerTable P => EngineState.Current.Profiler;

    private static List<Sample> samples => P.samples;

    private static ref int frame => ref P.frame;

    private static ref int depth => ref P.depth;

    /// <summary>Whether samplers record; off by default.</summary>
    public static bool enabled
    {
        get => P.enabled;
        set => P.enabled = value;
    }

    /// <summary>The samples of the latest frame that recorded any, in order.</summary>
    public static IReadOnlyList<Sample> currentFrameSamples => samples;

    internal static void Begin(string name)
    {
        SyncFrame();
        var p = P;
        p.samples.Add(new Sample(name, p.depth, p.samples.Count));
        p.depth++;
    }

    internal static void End()
    {
        if (depth > 0)
            depth--;
    }

    /// <summary>Drops the record and the open depth (tests).</summary>
    public static void Reset()
    {
        samples.Clear();
        depth = 0;
        frame = Time.frameCount;
    }

    private static void SyncFrame()
    {
        if (frame == Time.frameCount)
            return;
        frame = Time.frameCount;
        samples.Clear();
        depth = 0;
    }
}
