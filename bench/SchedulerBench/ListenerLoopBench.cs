using BenchmarkDotNet.Attributes;
using Tev.Rendering.SRP.Modules;

namespace SchedulerBench;

/// <summary>One frame with 1,000 frame listeners and nothing else to do: the steady state of every frame.</summary>
[MemoryDiagnoser]
public class ListenerLoopBench
{
    private readonly List<LinkedListNode<Action>> handles = new();
    private readonly List<Action> plain = new();
    private int counter;

    [Params(1000)]
    public int Listeners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var scheduler = SRPScheduler.Instance;
        for (var i = 0; i < Listeners; i++)
        {
            handles.Add(scheduler.AddFrameListener(Tick));
            plain.Add(Tick);
        }
        scheduler.Update();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var handle in handles)
            SRPScheduler.Instance.RemoveFrameListener(handle);
        handles.Clear();
    }

    // The floor: the same callbacks from a plain list, no scheduler around them.
    [Benchmark(Baseline = true, Description = "baseline: 1,000 delegates from a list")]
    public void PlainLoop()
    {
        foreach (var listener in plain)
            listener();
    }

    [Benchmark(Description = "frame: 1,000 listeners")]
    public void Frame() => SRPScheduler.Instance.Update();

    private void Tick() => counter++;
}
