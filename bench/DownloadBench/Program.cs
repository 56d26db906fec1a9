using System.Diagnostics;
using DownloadBench;
using Engine;
using Engine.Hosting;
using GameFramework;

// Downloads one file from a loopback server through the download manager (agents, temporary file, CRC-32, frames
// stepped as fast as they go) and with HttpClient streaming straight to a file: first each one cold (its first run in
// this process), then each one warm (a later run), so both ratios compare like with like. Prints wall time and the
// bytes allocated by the whole process during each run. Size in MiB as the first argument (default 256).
var mib = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 256;
var work = Path.Combine(Path.GetTempPath(), "download-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(work);
try
{
    var sourcePath = Path.Combine(work, "source.bin");
    uint crc;
    using (var file = new FileStream(sourcePath, FileMode.Create, FileAccess.Write))
    {
        var block = new byte[1024 * 1024];
        var random = new System.Random(1);
        var checksum = new System.IO.Hashing.Crc32();
        for (var i = 0; i < mib; i++)
        {
            random.NextBytes(block);
            checksum.Append(block);
            file.Write(block);
        }
        crc = checksum.GetCurrentHashAsUInt32();
    }
    using var server = new FileServer(sourcePath);
    Console.WriteLine($"file: {mib} MiB from {server.Url}");

    const double Goal = 1.25;
    const double ColdGoal = 1.2;
    const double ColdAllocationGoalMiB = 4;
    var (coldManager, coldManagerBytes, coldOk) = Managed(server.Url, Path.Combine(work, "manager.bin"), crc);
    var (coldPlain, coldPlainBytes) = await Plain(server.Url, Path.Combine(work, "plain.bin"));
    var (warmManager, warmManagerBytes, warmOk) = Managed(server.Url, Path.Combine(work, "manager.bin"), crc);
    var (warmPlain, warmPlainBytes) = await Plain(server.Url, Path.Combine(work, "plain.bin"));

    Row("cold", "project, download manager", coldManager, coldManagerBytes, coldOk);
    Row("cold", "baseline, HttpClient to file", coldPlain, coldPlainBytes, true);
    Row("warm", "project, download manager", warmManager, warmManagerBytes, warmOk);
    Row("warm", "baseline, HttpClient to file", warmPlain, warmPlainBytes, true);
    var warmRatio = warmManager.TotalSeconds / warmPlain.TotalSeconds;
    var coldRatio = coldManager.TotalSeconds / coldPlain.TotalSeconds;
    var coldMiB = coldManagerBytes / 1024.0 / 1024.0;
    Console.WriteLine($"ratio (manager / HttpClient wall time): cold {coldRatio:0.00}, warm {warmRatio:0.00}");
    Console.WriteLine($"goal: warm ratio at most {Goal:0.00}: {(warmRatio <= Goal && warmOk ? "met" : "not met")}");
    // The first download of a session is the one a player waits for: it is judged too, with what it allocates.
    Console.WriteLine($"goal: cold ratio at most {ColdGoal:0.00}: {(coldRatio <= ColdGoal && coldOk ? "met" : "not met")}");
    Console.WriteLine($"goal: cold download allocates at most {ColdAllocationGoalMiB:0} MiB ({coldMiB:0.00} MiB): {(coldMiB <= ColdAllocationGoalMiB ? "met" : "not met")}");

    void Row(string when, string what, TimeSpan time, long bytes, bool ok) =>
        Console.WriteLine($"{when} {what}: {time.TotalSeconds:0.000} s, {mib / time.TotalSeconds:0.0} MiB/s, allocated {bytes / 1024.0 / 1024.0:0.00} MiB, success {ok}");
}
finally
{
    Directory.Delete(work, true);
}

static async Task<(TimeSpan time, long allocated)> Plain(string url, string path)
{
    using var client = new HttpClient();
    var before = GC.GetTotalAllocatedBytes(true);
    var clock = Stopwatch.StartNew();
    using (var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead))
    {
        response.EnsureSuccessStatusCode();
        await using var body = await response.Content.ReadAsStreamAsync();
        await using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        await body.CopyToAsync(file);
    }
    clock.Stop();
    return (clock.Elapsed, GC.GetTotalAllocatedBytes(true) - before);
}

static (TimeSpan time, long allocated, bool ok) Managed(string url, string path, uint crc)
{
    using var host = new HeadlessHost();
    var front = new GameObject("downloads").AddComponent<ResourceDownloadManager>();
    front.downloadAgentHelperCount = 1;
    host.Step();
    // The headless clock moves a fixed 1/60 s per frame however fast frames run, so the idle time-out is lifted.
    ResourceDownloadManager.SetDownloadTimeout(1e6f);
    var done = false;
    var ok = false;
    var message = string.Empty;
    var before = GC.GetTotalAllocatedBytes(true);
    var clock = Stopwatch.StartNew();
    front.Download(url, path, crc, 0, null, (success, text) =>
    {
        done = true;
        ok = success;
        message = text;
    });
    while (!done)
        host.Step();
    clock.Stop();
    var allocated = GC.GetTotalAllocatedBytes(true) - before;
    if (!ok)
        Console.WriteLine($"download manager failed: {message}");
    DestroyFront(front);
    return (clock.Elapsed, allocated, ok);
}

static void DestroyFront(ResourceDownloadManager front) => Engine.Object.DestroyImmediate(front.gameObject);
