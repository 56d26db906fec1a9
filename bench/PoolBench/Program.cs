using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Vorlune;

// Spawn and free of 10,000 instances of one template per second of frames (60 frames), against a plain clone and
// destroy of the same template in the same run, and the bytes allocated per reuse once the pool is warm. Both paths
// are warmed until their code is fully optimised, then timed in alternating rounds (medians), so neither is measured
// in first-tier code or on a different stretch of the machine's time.
const int PerSecond = 10_000;
const int Frames = 60;
const int PerFrame = PerSecond / Frames;

using var host = new HeadlessHost();
Scheduler.CheckInstance();
host.Step();
var template = new GameObject("bullet");
new GameObject("trail").transform.SetParent(template.transform, false);
var pool = GameObjectPool.Instance;
// Room for a whole frame's batch, so that every spawn after the first frame is a reuse.
pool.DefaultInstancePoolCount = PerFrame;
var batch = new GameObject[PerFrame];

const double Goal = 1.0;
const int Rounds = 9;
// Warm both paths past the runtime's tiering (a few seconds of calls each).
for (var i = 0; i < 5; i++)
{
    RunPool(Frames);
    RunPlain(Frames);
}
Thread.Sleep(500);

var poolTimes = new double[Rounds];
var plainTimes = new double[Rounds];
for (var r = 0; r < Rounds; r++)
{
    poolTimes[r] = RunPool(Frames).TotalMilliseconds;
    plainTimes[r] = RunPlain(Frames).TotalMilliseconds;
}
var poolTime = Median(poolTimes);
var plainTime = Median(plainTimes);
var spawns = (double)PerFrame * Frames;
Console.WriteLine($"project, pool spawn+free: {poolTime * 1e6 / spawns:F0} ns per instance ({poolTime:F1} ms for {spawns:F0})");
Console.WriteLine($"baseline, plain Instantiate+Destroy: {plainTime * 1e6 / spawns:F0} ns per instance ({plainTime:F1} ms)");
Console.WriteLine($"ratio pool/plain: {poolTime / plainTime:F3} (goal: at most {Goal:F1}) {(poolTime / plainTime <= Goal ? "met" : "not met")}");

// Allocations per reuse: spawn and free one warm instance many times, no frames in between.
var warm = pool.Spawn(template, null)!;
pool.Free(warm);
const int Reuses = 100_000;
var before = GC.GetAllocatedBytesForCurrentThread();
for (var i = 0; i < Reuses; i++)
    pool.Free(pool.Spawn(template, null));
var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
Console.WriteLine($"allocations per reuse: {(double)bytes / Reuses:F2} bytes (goal: 0) {(bytes == 0 ? "met" : "not met")}");

static double Median(double[] values) => values.Order().ElementAt(values.Length / 2);

TimeSpan RunPool(int frames)
{
    var watch = Stopwatch.StartNew();
    for (var f = 0; f < frames; f++)
    {
        for (var i = 0; i < PerFrame; i++)
            batch[i] = pool.Spawn(template, null)!;
        for (var i = 0; i < PerFrame; i++)
            pool.Free(batch[i]);
        host.Step();
    }
    return watch.Elapsed;
}

TimeSpan RunPlain(int frames)
{
    var watch = Stopwatch.StartNew();
    for (var f = 0; f < frames; f++)
    {
        for (var i = 0; i < PerFrame; i++)
            batch[i] = Engine.Object.Instantiate(template);
        for (var i = 0; i < PerFrame; i++)
            Engine.Object.Destroy(batch[i]);
        host.Step();
    }
    return watch.Elapsed;
}
