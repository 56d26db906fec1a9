using BenchmarkDotNet.Attributes;
using Tev.Rendering.SRP.Modules;

namespace SchedulerBench;

/// <summary>
/// The frame that drains 10,000 tasks posted by 4 threads, timed alone: the posting happens in
/// the iteration set-up, outside the measurement.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class PostedDrainBench
{
    private PostingWorkers? workers;

    [GlobalSetup]
    public void Setup()
    {
        workers = new PostingWorkers();
        // Let the lists grow to their working size once.
        workers.Post();
        SRPScheduler.Instance.Update();
    }

    [GlobalCleanup]
    public void Cleanup() => workers?.Dispose();

    [IterationSetup]
    public void Post() => workers!.Post();

    [Benchmark(Description = "frame: drain 10,000 posted")]
    public void DrainFrame()
    {
        SRPScheduler.Instance.Update();
        if (PostingWorkers.Executed % PostingWorkers.Tasks != 0)
            throw new InvalidOperationException("Posted tasks were lost.");
    }
}
