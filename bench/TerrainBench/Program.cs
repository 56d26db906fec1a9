/*
 * Checks and times the terrain's patch culling job against a single-threaded loop, then runs the
 * other terrain benchmarks and turns their verdicts into an exit code. For each grid size, Main
 * builds a Setup, MeasurePair warms and times both ways on it, and the two batch lists are
 * compared as text. Setup owns the native arrays: the loop reads the same inputs as the job but
 * writes to arrays of its own, so neither can disturb the other's result.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Collections;
using Engine.Jobs;
using Tev.Rendering.SRP.Terrain;
using Random = System.Random;

namespace TerrainBench;

/// <summary>
/// The terrain's patch selection for 256, 961 and 4,356 patches: the culling job from scheduling to the sorted batches
/// (<c>Execute</c>, <c>TryCompleteJob</c>, which sorts), against the same selection and sort as a loop on one thread
/// in the same run, both warm, rounds alternating; then the CPU and GPU patch paths' main-thread cost per frame
/// (<see cref="CpuPath"/>, <see cref="GpuPath"/>), the GPU and the CPU detail renderers' (<see cref="DetailPath"/>) and,
/// under a display, the GPU time of both patch paths (<see cref="GpuTiming"/>) and both detail renderers.
/// <c>dotnet run -c Release --project bench/TerrainBench</c>.
/// </summary>
internal static class Program
{
    private const int Rounds = 60;
    /// <summary>
    /// Highest accepted ratio of job time to loop time: the job must take at most half as long.
    /// </summary>
    private const double Goal = 0.5;

    /// <summary>
    /// Returns 0 when the judged goals are met, 2 when one is missed, and 1 at once when job and
    /// loop disagree, since timings of different work cannot be compared.
    /// </summary>
    private static int Main()
    {
        var workers = JobsUtility.JobWorkerCount;
        Console.WriteLine($"TerrainBench: {workers} job workers, best of {Rounds} warm rounds, sample mesh levels (0, 0 m, 8), (1, 100 m, 4), (2, 200 m, 0)");
        var met = true;
        // Only whole patches count: 512 / 32 gives 16 × 16 = 256, 1000 / 32 gives 31 × 31 = 961
        // and 1000 / 15 gives 66 × 66 = 4,356.
        foreach (var (size, patch) in new[] { (512f, 32), (1000f, 32), (1000f, 15) })
        {
            using var setup = new Setup(size, patch);
            var (job, loop, bytes) = MeasurePair(setup);
            // Compares the results that the last timed round left in the arrays, outside the
            // timing because building the text allocates.
            if (setup.JobResult() != setup.LoopResult())
            {
                Console.WriteLine("  the job and the loop chose different batches");
                return 1;
            }
            var ratio = job / loop;
            // Small grids and machines with few workers print their figures but leave met as it
            // was.
            var judged = setup.count == 4356 && workers >= 4;
            met &= !judged || (ratio <= Goal && bytes == 0);
            Console.WriteLine($"  {setup.count,5} patches ({setup.visible} visible): job {job * 1000:F1} us, loop (baseline) {loop * 1000:F1} us, ratio {ratio:F2}"
                + (judged ? $" (goal: at most {Goal:F2}) {Verdict(ratio <= Goal)}" : " (no goal at this size)")
                + $", {bytes} B per frame (goal: 0) {Verdict(bytes == 0)}");
        }
        if (workers < 4)
            Console.WriteLine("  fewer than 4 job workers: the ratio goal is not judged");
        // The &= operator evaluates its right side even when met is already false, so a missed
        // goal does not keep the later benchmarks from running.
        met &= CpuPath.Run();
        met &= GpuPath.Run();
        met &= DetailPath.Run();
        GpuTiming.Run();
        DetailPath.RunGpuTiming();
        // The first field of /proc/loadavg is the average over the last minute.
        Console.WriteLine($"  load average while running: {File.ReadAllText("/proc/loadavg").Split(' ')[0]} (figures need an idle machine)");
        return met ? 0 : 2;
    }

    private static string Verdict(bool met) => met ? "met" : "NOT met";

    /// <summary>
    /// Returns the shortest time of each way in milliseconds and the largest allocation of a job
    /// round. Other work on the machine can only lengthen a round, so the minimum is the steadiest
    /// figure, while the maximum lets a single allocating round show.
    /// </summary>
    private static (double job, double loop, long bytes) MeasurePair(Setup setup)
    {
        // Untimed rounds first, so that compiling the code and first-use set-up stay out of the
        // figures.
        for (var i = 0; i < 20; i++)
        {
            setup.RunJob();
            setup.RunLoop();
        }
        double job = double.MaxValue, loop = double.MaxValue;
        long bytes = 0;
        for (var round = 0; round < Rounds; round++)
        {
            // Counts this thread's allocations only, so what a worker thread allocates is not in
            // the figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            setup.RunJob();
            job = Math.Min(job, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            bytes = Math.Max(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
            start = Stopwatch.GetTimestamp();
            setup.RunLoop();
            loop = Math.Min(loop, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return (job, loop, bytes);
    }

    /// <summary>A terrain's patch arrays with the sample tables and a camera over the terrain looking across it.</summary>
    private sealed class Setup : IDisposable
    {
        /// <summary>
        /// One batch for each pair of the three mesh levels and a shader variant; the 3 must agree
        /// with patchMaxLodCount below.
        /// </summary>
        private const int Batches = 3 * TerrainCore.MaxShaderVariant;

        public readonly int count;
        /// <summary>
        /// Set by RunLoop, so it is zero until the loop has run once.
        /// </summary>
        public int visible;
        private readonly TerrainPatchCulling culling;
        private readonly NativeArray<uint> loopArgs;
        private readonly NativeArray<uint> loopIds;
        private readonly NativeArray<int> loopLevels;
        private readonly NativeArray<TerrainPatchCulling.VisiblePatch> loopVisible;

        public Setup(float size, int patch)
        {
            var data = ScriptableObject.CreateInstance<SRPTerrainData>();
            data.terrainSize = new Vector3(size, 100f, size);
            data.patchSize = new Vector2Int(patch, patch);
            var grid = data.GetPatchGrid();
            count = grid.count;
            // The fixed seed gives the same heights in each run. A patch's low end lies between 0
            // and 40 and its high end up to 12 above that.
            var random = new Random(51);
            var positions = new Vector2[count];
            var heights = new Vector2[count];
            for (var i = 0; i < count; i++)
            {
                positions[i] = grid.Position(i);
                var low = (float)random.NextDouble() * 40f;
                heights[i] = new Vector2(low, low + (float)random.NextDouble() * 12f);
            }
            var eye = new Vector3(size / 2f, 40f, size / 4f);
            var vp = Matrix4x4.CreateLookAtLeftHanded(eye, eye + new Vector3(0.3f, -0.2f, 1f), Vector3.UnitY)
                * Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 3, 16f / 9, 0.3f, 2000f);
            var planes = GeometryUtility.CalculateFrustumPlanes(vp).Select(p => new Vector4(p.normal, p.distance)).ToArray();
            // Rounds up to whole groups of four ids: 961 patches give 241 groups, room for 964
            // ids. Every batch gets that much room, so even all patches falling into one batch
            // cannot overflow it.
            var idEntries = (count + 3) / 4;
            culling = new TerrainPatchCulling(data)
            {
                patchsPosOSArraySize = count,
                cameraPosition = eye,
                patchSize = new Vector4(patch, patch, 0f, 0f),
                terrainSize = new Vector4(data.terrainSize, 0f),
                patchMaxLodCount = 3,
                patchGlobalKeyWordFlag = 7,
                planes = new NativeArray<Vector4>(planes, Allocator.Persistent),
                patchsPosOSArray = new NativeArray<Vector2>(positions, Allocator.Persistent),
                patchsHeightOSArray = new NativeArray<Vector2>(heights, Allocator.Persistent),
                patchLodSettingArray = new NativeArray<Vector4>([new(0, 0, 8, 0), new(1, 100, 4, 0), new(2, 200, 0, 0), default, default, default], Allocator.Persistent),
                patchShaderLodSettingArray = new NativeArray<Vector4>([new(150, 7, 0, 0), new(300, 1, 0, 0), new(float.MaxValue, 7, 0, 0)], Allocator.Persistent),
                patchIdEntriesPerBatch = idEntries,
                bufferWithArgs = new NativeArray<uint>(5 * Batches, Allocator.Persistent),
                patchIds = new NativeArray<uint>(Batches * idEntries * 4, Allocator.Persistent),
                patchsLodLevelArray = new NativeArray<int>(idEntries * 4, Allocator.Persistent),
            };
            // Same sizes as the job's output arrays, so both ways can use the same offsets.
            loopArgs = new NativeArray<uint>(5 * Batches, Allocator.Persistent);
            loopIds = new NativeArray<uint>(Batches * idEntries * 4, Allocator.Persistent);
            loopLevels = new NativeArray<int>(idEntries * 4, Allocator.Persistent);
            loopVisible = new NativeArray<TerrainPatchCulling.VisiblePatch>(count, Allocator.Persistent);
        }

        /// <summary>
        /// One whole cycle as a frame would run it. The clearing is part of the timing here and in
        /// RunLoop, so it weighs on both.
        /// </summary>
        public void RunJob()
        {
            ClearCounts(culling.bufferWithArgs);
            culling.Execute();
            culling.TryCompleteJob();
        }

        /// <summary>The same selection and sort on this thread: every patch through the job's own code, then the batches.</summary>
        public void RunLoop()
        {
            ClearCounts(loopArgs);
            // Takes its inputs from culling, so both ways select from the same data; only
            // visiblePatches is the loop's own.
            var job = new TerrainPatchCulling.CullJob
            {
                patchsPosOSArraySize = culling.patchsPosOSArraySize,
                cameraPosition = culling.cameraPosition,
                patchSize = culling.patchSize,
                terrainSize = culling.terrainSize,
                patchMaxLodCount = culling.patchMaxLodCount,
                patchGlobalKeyWordFlag = culling.patchGlobalKeyWordFlag,
                planes = culling.planes,
                patchsPosOSArray = culling.patchsPosOSArray,
                patchsHeightOSArray = culling.patchsHeightOSArray,
                patchLodSettingArray = culling.patchLodSettingArray,
                patchShaderLodSettingArray = culling.patchShaderLodSettingArray,
                visiblePatches = loopVisible,
            };
            for (var i = 0; i < count; i++)
                job.Execute(i);
            var stride = culling.patchIdEntriesPerBatch * 4;
            var args = loopArgs.AsSpan();
            var ids = loopIds.AsSpan();
            var levels = loopLevels.AsSpan();
            var seen = 0;
            foreach (var patch in loopVisible.AsReadOnlySpan())
            {
                if (patch.patchId == -1)
                    continue;
                seen++;
                // Slot 1 of a batch's five arguments is its patch count, and its old value is the
                // next free place. With a stride of 964, batch 2 holding 3 patches puts the next
                // id at 2 × 964 + 3 = 1931 and then counts 4.
                var n = (int)args[patch.index * 5 + 1]++;
                ids[patch.index * stride + n] = (uint)patch.patchId;
                levels[patch.patchId] = patch.meshLodLevel;
            }
            visible = seen;
        }

        public string JobResult() => Describe(culling.bufferWithArgs, culling.patchIds);

        public string LoopResult() => Describe(loopArgs, loopIds);

        /// <summary>
        /// Lists the ids batch by batch, as in "0,5;;7" for a batch of two, an empty one and a
        /// batch of one. Order within a batch matters, so the same ids in another order count as a
        /// difference.
        /// </summary>
        private string Describe(NativeArray<uint> args, NativeArray<uint> ids)
        {
            var stride = culling.patchIdEntriesPerBatch * 4;
            return string.Join(";", Enumerable.Range(0, Batches).Select(b => string.Join(",", ids.GetSubArray(b * stride, (int)args[b * 5 + 1]).ToArray())));
        }

        /// <summary>
        /// Resets only the counts. Without this, a round would append behind the ids of the round
        /// before; old ids beyond the count may stay, because Describe does not read them.
        /// </summary>
        private static void ClearCounts(NativeArray<uint> args)
        {
            for (var b = 0; b < Batches; b++)
                args[b * 5 + 1] = 0;
        }

        /// <summary>
        /// Persistent allocations have to be freed by hand. ClearCullingBuffers comes first, while
        /// the arrays held by culling are still valid; the loop's job only borrowed its inputs, so
        /// each array is disposed once.
        /// </summary>
        public void Dispose()
        {
            culling.ClearCullingBuffers();
            culling.planes.Dispose();
            culling.patchsPosOSArray.Dispose();
            culling.patchsHeightOSArray.Dispose();
            culling.patchLodSettingArray.Dispose();
            culling.patchShaderLodSettingArray.Dispose();
            culling.bufferWithArgs.Dispose();
            culling.patchIds.Dispose();
            culling.patchsLodLevelArray.Dispose();
            loopArgs.Dispose();
            loopIds.Dispose();
            loopLevels.Dispose();
            loopVisible.Dispose();
        }
    }
}
