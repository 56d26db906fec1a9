using BenchmarkDotNet.Attributes;
using Tev.Rendering.SRP.Modules;

namespace SchedulerBench;

/// <summary>End to end: 4 threads post 10,000 tasks at once (contending for the lock), then one frame drains them.</summary>
[MemoryDiagnoser]
public class PostAndDrainBench
{
    private PostingWorkers? workers;

    [GlobalSetup]
    public void Setup()
    {
        workers = new PostingWorkers();
        workers.Post();
        SRPScheduler.Instance.Update();
    }

    [GlobalCleanup]
    public void Cleanup() => workers?.Dispose();

    [Benchmark(Description = "4 threads post 10,000 + frame")]
    public void PostAndDrain()
    {
        workers!.Post();
        SRPScheduler.Instance.Update();
    }
}
