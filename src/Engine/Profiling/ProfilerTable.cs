namespace Engine.Profiling;

/// <summary>
/// One runtime's sample recorder (<see cref="Profiler"/> forwards to the current one's): the switch and the latest
/// frame's record. A runtime starts with its host's switch and an empty record; when it ends, the host gets its own
/// back, so no sample of one runtime's frame is read as another's. Main thread.
/// </summary>
internal sealed class ProfilerTable
{
    internal readonly List<Profiler.Sample> samples = new(256);
    internal int frame = -1;
    internal int depth;
    internal bool enabled;

    /// <summary>A runtime's recorder: the switch of this one, nothing recorded.</summary>
    internal ProfilerTable ForRun() => new() { enabled = enabled };
}
