/*
 * Builds a synthetic clip in a per-process temporary folder, times both decoders on it, then steps
 * a headless host at 60 Hz while the clip plays, printing each result beside its goal. The
 * statements run strictly in order: DecodeWithEngine and RunCli capture clip, and RunCli also
 * info, so both must be set before either is called. A failed probe or a wrong frame or byte count
 * throws, which ends the run and leaves the folder behind.
 */
using System.Diagnostics;
using BenchAccess;
using Engine;
using Engine.Hosting;
using Engine.Video;

// Decoding a 640 x 360, 30 fps, 10 s H.264 clip: the engine's decoder against Debian's ffmpeg program doing the same
// work (decode and convert to RGBA, read from a pipe) in the same run, then the clip played in real time by a
// VideoPlayer: dropped frames, the main thread's cost per frame and its allocations.
var folder = Path.Combine(Path.GetTempPath(), "video-bench-" + Environment.ProcessId);
Directory.CreateDirectory(folder);
var clip = Path.Combine(folder, "clip.mp4");
// Run splits this string at every space, so the temporary path must contain none.
Run("ffmpeg", $"-y -loglevel error -f lavfi -i testsrc=size=640x360:rate=30:duration=10 -c:v libx264 -pix_fmt yuv420p {clip}");

var info = EngineInternals.ProbeVideo(clip, out var error) ?? throw new InvalidOperationException(error);
// These two results are discarded: the first pass of each side pays for JIT compilation and cold
// file caches, which would distort the timed runs.
DecodeWithEngine(info);
RunCli();
var engine = Best(3, () => DecodeWithEngine(info));
var cli = Best(3, RunCli);
Console.WriteLine($"VideoBench decode {info.FrameCount} frames of {info.Width} x {info.Height}: engine {engine * 1000:F0} ms, baseline (ffmpeg program to a pipe) {cli * 1000:F0} ms, ratio {engine / cli:F2}; goal: at most 1.00 and faster than real time ({info.Length:F0} s): {(engine <= cli && engine < info.Length ? "met" : "not met")}");

using var host = new HeadlessHost { FrameDelta = 1f / 60f };
Application.SetTemporaryCachePath(Path.Combine(folder, "cache"));
var player = new GameObject("Video").AddComponent<VideoPlayer>();
player.renderMode = VideoRenderMode.APIOnly;
player.playOnAwake = false;
player.url = clip;
player.sendFrameReadyEvents = true;
var shown = 0;
var ended = false;
player.frameReady += (_, _) => shown++;
player.loopPointReached += _ => ended = true;
player.Play();
var clock = Stopwatch.StartNew();
// Integer division: with a Frequency of 1,000,000,000 a frame is 16,666,666 ticks.
var frameTicks = Stopwatch.Frequency / 60;
long next = 0, steps = 0, worst = 0, total = 0, allocated = 0;
// The five extra seconds bound the run if the end event never comes: a 10 s clip stops the loop at
// 15 s.
while (!ended && clock.Elapsed.TotalSeconds < info.Length + 5)
{
    // The whole engine frame of an otherwise empty scene: the player's turn (taking the due frame, uploading it) is most of it.
    var before = GC.GetAllocatedBytesForCurrentThread();
    var start = Stopwatch.GetTimestamp();
    host.Step();
    var spent = Stopwatch.GetTimestamp() - start;
    // Steps count only from the one that shows the third frame, which keeps start-up work out of
    // the worst time and the allocation total.
    if (shown > 2)
    {
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        worst = Math.Max(worst, spent);
        total += spent;
        steps++;
    }
    // The deadline advances by a fixed amount instead of restarting from now, so an overlong step
    // or sleep is caught up by the following steps and the rate does not drift.
    next += frameTicks;
    while (clock.ElapsedTicks < next)
        Thread.Sleep(1);
}
var dropped = (long)info.FrameCount - shown;
var worstMs = worst * 1000.0 / Stopwatch.Frequency;
// With no measured steps the divisor becomes 1, so the mean is 0 and not NaN.
var meanMs = total * 1000.0 / Math.Max(1, steps) / Stopwatch.Frequency;
Console.WriteLine($"VideoBench real-time playback at 60 Hz: {shown} of {info.FrameCount} frames shown, {dropped} dropped in {info.Length:F0} s; goal: at most 1: {(dropped <= 1 ? "met" : "not met")}");
Console.WriteLine($"VideoBench main thread per engine frame of an empty scene, frame upload included: mean {meanMs:F3} ms, worst {worstMs:F3} ms (the worst includes the machine's own preemption); goal: mean under 1 ms: {(meanMs < 1 ? "met" : "not met")}");
Console.WriteLine($"VideoBench main thread allocations in steady playback: {allocated} bytes over {steps} frames; goal: 0: {(allocated == 0 ? "met" : "not met")}");
player.Stop();
Directory.Delete(folder, recursive: true);

double DecodeWithEngine(VideoClipInfo clipInfo)
{
    var watch = Stopwatch.StartNew();
    var frames = EngineInternals.DecodeAllFrames(clip, clipInfo);
    // The count check keeps a decoder that stops early from posting a good time.
    return frames == clipInfo.FrameCount ? watch.Elapsed.TotalSeconds : throw new InvalidOperationException($"{frames} frames decoded");
}

double RunCli()
{
    var watch = Stopwatch.StartNew();
    var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
    // One thread is allowed for decoding, and the final dash sends the raw frames to standard
    // output.
    foreach (var a in $"-loglevel error -threads 1 -i {clip} -f rawvideo -pix_fmt rgba -".Split(' '))
        start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    var buffer = new byte[1 << 20];
    long bytes = 0;
    int read;
    while ((read = process.StandardOutput.BaseStream.Read(buffer)) > 0)
        bytes += read;
    process.WaitForExit();
    // Four bytes per RGBA pixel: 300 frames of 640 x 360 must give 276,480,000 bytes.
    return bytes == info.FrameCount * info.Width * info.Height * 4 ? watch.Elapsed.TotalSeconds : throw new InvalidOperationException($"{bytes} bytes from ffmpeg");
}

// The minimum is the run least disturbed by other load.
static double Best(int runs, Func<double> run) => Enumerable.Range(0, runs).Select(_ => run()).Min();

static void Run(string program, string arguments)
{
    var start = new ProcessStartInfo(program) { RedirectStandardError = true };
    foreach (var a in arguments.Split(' '))
        start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    // Errors are drained before waiting, since a child blocked on a full pipe would never exit.
    var errors = process.StandardError.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0)
        throw new InvalidOperationException($"{program} failed: {errors}");
}
