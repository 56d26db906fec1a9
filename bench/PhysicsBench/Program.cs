using System.Diagnostics;
using System.Numerics;
using Engine;
using BenchShared;
using Engine.Hosting;

// The world of 2,000 static colliders of bench/Shared's ColliderWorld: (a) 200 movers' downward rays into 8-hit buffers through the physics world, (b) the
// same rays tested against every collider in turn (the baseline), (c) one step of 200 capsule bodies settling on the
// ground. Both ray paths are warm and run the same narrow-phase tests on the same colliders in the same run.
const int Rays = 200;
const int Bodies = 200;
const float Area = ColliderWorld.Area;
const int Batches = 200;

using var host = new HeadlessHost();
Physics.autoSimulation = false;
var world = new ColliderWorld();
var random = world.Random;
var colliders = world.Colliders;
host.Step();

var origins = Enumerable.Range(0, Rays).Select(_ => new Vector3(random.NextSingle() * Area, 10000f, random.NextSingle() * Area)).ToArray();
var buffer = new RaycastHit[8];
var bruteBuffer = new RaycastHit[8];

// The two paths must agree before their times mean anything.
foreach (var origin in origins)
{
    var ray = new Ray(origin, -Vector3.UnitY);
    var count = Physics.RaycastNonAlloc(ray, buffer);
    var bruteCount = BruteForce(ray, bruteBuffer);
    if (count != bruteCount || Enumerable.Range(0, count).Any(k => MathF.Abs(buffer[k].distance - bruteBuffer[k].distance) > 1e-3f))
        throw new InvalidOperationException($"The world and brute force disagree for the ray at {origin}: "
            + string.Join(", ", buffer.Take(count).Select(h => $"{h.collider!.GetType().Name} {h.distance}")) + " against "
            + string.Join(", ", bruteBuffer.Take(bruteCount).Select(h => $"{h.collider!.GetType().Name} {h.distance}")));
}

var worldMs = Measure(() =>
{
    foreach (var origin in origins)
        Physics.RaycastNonAlloc(new Ray(origin, -Vector3.UnitY), buffer);
});
var brute = Measure(() =>
{
    foreach (var origin in origins)
        BruteForce(new Ray(origin, -Vector3.UnitY), bruteBuffer);
});
var before = GC.GetAllocatedBytesForCurrentThread();
foreach (var origin in origins)
    Physics.RaycastNonAlloc(new Ray(origin, -Vector3.UnitY), buffer);
var queryBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Rays;

var bodies = new Rigidbody[Bodies];
for (var i = 0; i < Bodies; i++)
    bodies[i] = CapsuleBody(random.NextSingle() * (Area - 20f) + 10f, random.NextSingle() * (Area - 20f) + 10f);
// Let them land and settle (and the JIT warm up), then time steady steps.
var settle = Stopwatch.StartNew();
while (settle.Elapsed.TotalSeconds < 1.0)
    StepBodies();
var stepTimes = new double[100];
for (var i = 0; i < stepTimes.Length; i++)
{
    var watch = Stopwatch.StartNew();
    StepBodies();
    stepTimes[i] = watch.Elapsed.TotalMilliseconds;
}
before = GC.GetAllocatedBytesForCurrentThread();
StepBodies();
var stepBytes = GC.GetAllocatedBytesForCurrentThread() - before;
var resting = bodies.Count(b => MathF.Abs(b.velocity.Y) < 0.05f);

Console.WriteLine($"PhysicsBench: {colliders.Count} static colliders over {Area} × {Area}");
Report("(a) 200 downward RaycastNonAlloc, 8-hit buffers", worldMs, "under 1 ms", worldMs < 1.0);
Report("(b) baseline: the same rays against every collider", brute, "-", true);
var ratio = brute / worldMs;
Console.WriteLine($"    ratio baseline / world: {ratio:F1}x (goal: at least 20x) -> {(ratio >= 20 ? "met" : "NOT met")}");
var step = Median(stepTimes);
Report($"(c) Simulate(0.02) of {Bodies} capsule bodies ({resting} at rest)", step, "under 2 ms", step < 2.0);
Console.WriteLine($"    allocations: {queryBytes:F1} bytes per query, {stepBytes} bytes per step (goal: 0) -> {(queryBytes == 0 && stepBytes == 0 ? "met" : "NOT met")}");

void StepBodies()
{
    var pull = Physics.gravity * 2f;
    foreach (var body in bodies)
        body.AddForce(pull);
    Physics.Simulate(0.02f);
}

static void Report(string what, double ms, string goal, bool met) =>
    Console.WriteLine($"{what}: {ms:F3} ms (goal: {goal}){(goal == "-" ? "" : met ? " -> met" : " -> NOT met")}");

// The median of warm batches, so a stray collection does not decide the figure.
static double Measure(Action batch)
{
    // A second of warm-up lets the JIT reach its optimised code for the path before it is timed.
    var warm = Stopwatch.StartNew();
    while (warm.Elapsed.TotalSeconds < 1.0)
        batch();
    var times = new double[Batches];
    for (var i = 0; i < Batches; i++)
    {
        var watch = Stopwatch.StartNew();
        batch();
        times[i] = watch.Elapsed.TotalMilliseconds;
    }
    return Median(times);
}

static double Median(double[] values)
{
    var sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}

int BruteForce(Ray ray, RaycastHit[] results)
{
    var count = 0;
    foreach (var collider in colliders)
    {
        if (!collider.Raycast(ray, out var hit, float.PositiveInfinity))
            continue;
        var at = count < results.Length ? count : results.Length - 1;
        if (count == results.Length && results[at].distance <= hit.distance)
            continue;
        while (at > 0 && results[at - 1].distance > hit.distance)
        {
            results[at] = results[at - 1];
            at--;
        }
        results[at] = hit;
        if (count < results.Length)
            count++;
    }
    return count;
}

Rigidbody CapsuleBody(float x, float z)
{
    var go = new GameObject("body");
    go.transform.position = new Vector3(x, world.GroundHeight(x, z) + 1.2f, z);
    var capsule = go.AddComponent<CapsuleCollider>();
    capsule.radius = 0.4f;
    capsule.height = 1.8f;
    var body = go.AddComponent<Rigidbody>();
    body.useGravity = false;
    body.freezeRotation = true;
    return body;
}
