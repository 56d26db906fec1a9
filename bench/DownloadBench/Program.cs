using System.Diagnostics;
using DownloadBench;
using Engine;
using Engine.Hosting;
using GameFramework;

// Downloads one file from a loopback server twice: through the download manager (agents, temporary file, CRC-32,
// frames stepped as fast as they go) and with HttpClient streaming straight to a file. Prints wall time and the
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

    // The manager runs first, so any warm-up cost of the shared loopback stack counts against it, not the baseline.
    var (managerTime, managerBytes, ok) = Managed(server.Url, Path.Combine(work, "manager.bin"), crc);
    var (plainTime, plainBytes) = await Plain(server.Url, Path.Combine(work, "plain.bin"));

    Console.WriteLine($"download manager: {managerTime.TotalSeconds:0.000} s, {mib / managerTime.TotalSeconds:0.0} MiB/s, allocated {managerBytes / 1024.0 / 1024.0:0.00} MiB, success {ok}");
    Console.WriteLine($"HttpClient to file: {plainTime.TotalSeconds:0.000} s, {mib / plainTime.TotalSeconds:0.0} MiB/s, allocated {plainBytes / 1024.0 / 1024.0:0.00} MiB");
    Console.WriteLine($"ratio (manager / HttpClient wall time): {managerTime.TotalSeconds / plainTime.TotalSeconds:0.00}");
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
