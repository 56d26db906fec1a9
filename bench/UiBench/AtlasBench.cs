using System.Diagnostics;
using Engine.Jobs;

namespace UiBench;

/// <summary>
/// The run-time atlas's rect packer. A full pack of 500 seeded rects of 8 to 64 px into 1024² in its job on one worker
/// (goal: under 5 ms) against a shelf packer placing the same rects, widest first, on the main thread; an incremental
/// insert of 10 rects into an atlas of 400 (goal: under 0.5 ms) against the full repack of those 410 rects that a
/// non-incremental atlas does; and the main thread's frame step of the manager while a pack job runs (goal: under
/// 0.1 ms) against the frame step with nothing to do. Medians of many rounds.
/// </summary>
internal static class AtlasBench
{
    private const int Rounds = 200;

    private sealed class Sink : RectPackHandler
    {
        public int placed;

        public void OnRectPackSuccess(int id, int x, int y, int width, int height, bool isErasedPack) => placed++;

        public void OnRectPackFailed(int id)
        {
        }

        public void OnAllRectPackEnd(bool isErasedPack)
        {
        }
    }

    public static bool Run()
    {
        var workers = JobsUtility.JobWorkerCount;
        JobsUtility.JobWorkerCount = 1;
        try
        {
            var full = FullPack();
            var incremental = IncrementalInsert();
            var frame = FrameStep();
            return full && incremental && frame;
        }
        finally
        {
            JobsUtility.JobWorkerCount = workers;
        }
    }

    private static (int w, int h)[] Rects(int count, int seed)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, count).Select(_ => (random.Next(8, 65), random.Next(8, 65))).ToArray();
    }

    private static bool FullPack()
    {
        var rects = Rects(500, 500);
        var sink = new Sink();
        var times = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            var packer = new RectPacker(1024, 1024, 2, false, sink);
            for (var i = 0; i < rects.Length; i++)
                packer.InsertRect(i + 1, rects[i].w, rects[i].h);
            var start = Stopwatch.GetTimestamp();
            packer.DoAsyncPack();
            packer.CompleteJob();
            times[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            packer.Dispose();
        }
        var placed = sink.placed / Rounds;
        var shelf = new double[Rounds];
        var shelfPlaced = 0;
        for (var r = 0; r < Rounds; r++)
        {
            var start = Stopwatch.GetTimestamp();
            shelfPlaced = Shelf(rects, 1024, 2);
            shelf[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var median = Program.Median(times);
        var met = median < 5.0;
        Console.WriteLine($"atlas full pack, 500 rects into 1024², one worker: {median:F3} ms median ({placed} placed); baseline shelf packer on the main " +
                          $"thread {Program.Median(shelf):F3} ms ({shelfPlaced} placed); ratio {median / Program.Median(shelf):F2} (goal: under 5 ms) -> {(met ? "met" : "NOT met")}");
        return met;
    }

    private static bool IncrementalInsert()
    {
        var rects = Rects(410, 410);
        var sink = new Sink();
        var insert = new double[Rounds];
        var repack = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            insert[r] = Measure(new RectPacker(1024, 1024, 2, true, sink));
            repack[r] = Measure(new RectPacker(1024, 1024, 2, false, sink));
        }
        double Measure(RectPacker packer)
        {
            for (var i = 0; i < 400; i++)
                packer.InsertRect(i + 1, rects[i].w, rects[i].h);
            packer.DoAsyncPack();
            packer.CompleteJob();
            for (var i = 400; i < 410; i++)
                packer.InsertRect(i + 1, rects[i].w, rects[i].h);
            var start = Stopwatch.GetTimestamp();
            packer.DoAsyncPack();
            packer.CompleteJob();
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            packer.Dispose();
            return ms;
        }
        var median = Program.Median(insert);
        var met = median < 0.5;
        Console.WriteLine($"atlas incremental insert, 10 rects into 400: {median:F3} ms median; baseline full repack of the 410 {Program.Median(repack):F3} ms; " +
                          $"ratio {median / Program.Median(repack):F3} (goal: under 0.5 ms) -> {(met ? "met" : "NOT met")}");
        return met;
    }

    private sealed class Client : ISpritePackCallbackReceiver
    {
        public void OnSpritePackStateChanged(Engine.Texture2D atlasTexture, Engine.Rect rect)
        {
        }
    }

    /// <summary>
    /// The manager's frame step for a copy atlas of 500 requested sprites: the frames in which its rect pack job still
    /// runs (polled, nothing else), against the step of the same manager once everything is packed.
    /// </summary>
    private static bool FrameStep()
    {
        var asset = Engine.ScriptableObject.CreateInstance<Tev.Rendering.SRP.TevRenderPipelineAsset>();
        asset.dynamicAtlasSetting = Engine.ScriptableObject.CreateInstance<DynamicAtlasSettings>();
        asset.dynamicAtlasSetting.atlasSettings.Add(new DynamicAtlasSetting
        {
            name = "Bench", width = 1024, height = 1024, spritePackerType = ESpritePackerStrategyType.GPUCopyTexture,
        });
        Engine.Rendering.GraphicsSettings.defaultRenderPipeline = asset;
        var context = new Tev.Rendering.SRP.PipelineContext(asset);
        var source = new Engine.Texture2D(64, 64) { name = "source" };
        var client = new Client();
        var busy = new List<double>();
        var idle = new double[Rounds];
        var manager = DynamicAtlasManager.Instance;
        for (var round = 0; round < 20; round++)
        {
            manager.Initialize();
            var atlas = manager.GetAtlas("Bench")!;
            atlas.SetPackedTexture(new Engine.Texture2D(1024, 1024) { name = "page" });
            var rects = Rects(500, round);
            for (var i = 0; i < rects.Length; i++)
                atlas.RequestAsyncPackSprite("s" + i, source, new Engine.Rect(0, 0, rects[i].w, rects[i].h), client);
            // The first step schedules the job; the steps after it poll it until it is done.
            manager.Execute(Tev.Rendering.SRP.ProcessStep.MonitorRenderBegin, context);
            JobHandle.ScheduleBatchedJobs();
            while (atlas.WorkState == DynamicAtlas.EWorkState.PackingRect && !atlas.GetRectPacker()!.IsJobCompleted())
            {
                var start = Stopwatch.GetTimestamp();
                manager.Execute(Tev.Rendering.SRP.ProcessStep.MonitorRenderBegin, context);
                busy.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            for (var f = 0; f < 100 && (atlas.IsWorking() || atlas.CheckDirty()); f++)
                manager.Execute(Tev.Rendering.SRP.ProcessStep.MonitorRenderBegin, context);
            if (round == 19)
            {
                for (var r = 0; r < Rounds; r++)
                {
                    var start = Stopwatch.GetTimestamp();
                    manager.Execute(Tev.Rendering.SRP.ProcessStep.MonitorRenderBegin, context);
                    idle[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
            }
            manager.Dispose();
        }
        Engine.Rendering.GraphicsSettings.defaultRenderPipeline = null;
        var median = busy.Count > 0 ? Program.Median(busy.ToArray()) : 0;
        var met = busy.Count > 0 && median < 0.1;
        Console.WriteLine($"atlas frame step while its pack job runs: {median * 1000:F3} us median over {busy.Count} frames; baseline step with everything packed " +
                          $"{Program.Median(idle) * 1000:F3} us; ratio {median / Math.Max(1e-9, Program.Median(idle)):F2} (goal: under 0.1 ms) -> {(met ? "met" : "NOT met")}");
        return met;
    }

    /// <summary>Rows of rects, widest first, each row as tall as its first; the count placed.</summary>
    private static int Shelf((int w, int h)[] rects, int size, int padding)
    {
        var order = rects.OrderByDescending(r => r.w).ToArray();
        int x = 0, y = 0, row = 0, placed = 0;
        foreach (var (w, h) in order)
        {
            if (x + w > size)
            {
                x = 0;
                y += row;
                row = 0;
            }
            if (y + h > size)
                continue;
            x += w + padding;
            row = Math.Max(row, h + padding);
            placed++;
        }
        return placed;
    }
}
