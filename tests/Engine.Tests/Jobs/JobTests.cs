/*
 * Exercises the job system from the main thread: scheduling, dependencies, batching, container
 * ownership, exceptions and allocation. A typical test sets the worker count, fills a small job
 * struct from the bottom of the class, schedules it, and checks the native arrays after Complete.
 * Theories that include 0 workers cover the case where no worker thread exists to do the work.
 * Tests that need a job to stay pending block it on a ManualResetEventSlim, which has to be set
 * before Complete is called, or the test would hang. Dispose then checks that the test left no
 * native memory allocated.
 */
using Engine.Collections;
using Engine.Hosting;
using Engine.Jobs;

namespace Engine.Tests.Jobs;

[Collection("Engine")]
public sealed class JobTests : IDisposable
{
    /// <summary>
    /// Field initializers run before each test body, so these three values are baselines taken
    /// before the test changes the worker count or allocates anything.
    /// </summary>
    private readonly int workersBefore = JobsUtility.JobWorkerCount;
    private readonly int persistentBefore = NativeLeakDetection.liveAllocations[Allocator.Persistent];
    private readonly int tempJobBefore = NativeLeakDetection.liveAllocations[Allocator.TempJob];

    public void Dispose()
    {
        // The worker count is static and would leak into later tests. The allocation checks come
        // after the test method has returned, when its using declarations have already released
        // their arrays.
        JobsUtility.JobWorkerCount = workersBefore;
        Assert.Equal(persistentBefore, NativeLeakDetection.liveAllocations[Allocator.Persistent]);
        Assert.Equal(tempJobBefore, NativeLeakDetection.liveAllocations[Allocator.TempJob]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void Parallel_for_writes_every_index_exactly_once(int workers)
    {
        JobsUtility.JobWorkerCount = workers;
        // 100,003 is not a multiple of the batch size 32: 3,125 full batches cover 100,000 indices
        // and a last one has to cover the remaining 3.
        const int count = 100_003;
        using var output = new NativeArray<int>(count, Allocator.TempJob);
        using var visits = new NativeArray<int>(count, Allocator.TempJob);

        var handle = new DoubleIndexJob { output = output, visits = visits }.Schedule(count, 32);
        handle.Complete();

        Assert.True(handle.IsCompleted);
        for (var i = 0; i < count; i++)
        {
            if (output[i] != 2 * i || visits[i] != 1)
                Assert.Fail($"Index {i}: value {output[i]}, visited {visits[i]} times.");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Each_batch_runs_on_its_own_copy_of_the_job_over_its_own_range(int workers)
    {
        JobsUtility.JobWorkerCount = workers;
        // 20,011 is 2,858 batches of 7 plus 5 left over, so the last batch starts at 20,006 and is
        // short.
        const int count = 20_011;
        const int perBatch = 7;
        using var firsts = new NativeArray<int>(count, Allocator.TempJob);

        // The -1 marks a copy that has not run yet. If batches shared one copy, a later batch
        // would find first already set and write the wrong start.
        new BatchStartJob { firsts = firsts, first = -1 }.Schedule(count, perBatch).Complete();

        for (var i = 0; i < count; i++)
        {
            // Rounds i down to the start of its batch: for i = 17, 17 % 7 is 3, so the copy must
            // have begun at 14.
            if (firsts[i] != i - i % perBatch)
                Assert.Fail($"Index {i} ran in a copy that began at {firsts[i]}.");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Dependent_job_reads_its_dependency_complete_and_combined_handles_wait_for_all(int workers)
    {
        JobsUtility.JobWorkerCount = workers;
        using var gate = new ManualResetEventSlim(false);
        using var a = new NativeArray<int>(1000, Allocator.TempJob);
        using var b = new NativeArray<int>(1000, Allocator.TempJob);
        using var c = new NativeArray<int>(1, Allocator.TempJob);

        // With 0 workers the gate is left out: it is set only in the branch for workers above 0,
        // so waiting on it would never end.
        var fillA = new FillJob { target = a, value = 5, gate = workers == 0 ? null : gate }.Schedule(a.Length, 16);
        var copyB = new AddOneJob { source = a, target = b }.Schedule(b.Length, 16, fillA);
        var single = new SingleWriteJob { target = c, value = 9 }.Schedule();
        var both = JobHandle.CombineDependencies(copyB, single);
        JobHandle.ScheduleBatchedJobs();

        if (workers > 0)
        {
            // Gives the workers time to run copyB too early if the dependency were ignored. The
            // gate holds fillA, hence copyB and the combined handle; single depends on nothing and
            // may finish at any moment, so it is not asserted here.
            Thread.Sleep(20);
            Assert.False(copyB.IsCompleted);
            Assert.False(both.IsCompleted);
            gate.Set();
        }
        both.Complete();

        Assert.True(fillA.IsCompleted && copyB.IsCompleted && single.IsCompleted);
        // fillA wrote 5 and copyB added 1. A copy that ran before the fill would have left other
        // values.
        Assert.All(b.ToArray(), v => Assert.Equal(6, v));
        Assert.Equal(9, c[0]);
        // Completing the combination completed its parts: their arrays are free again.
        a.Dispose();
        // The using declarations dispose a and c once more at the end of the method, so a second
        // Dispose has to be harmless.
        c.Dispose();
    }

    [Fact]
    public void Chains_reusing_pooled_jobs_over_many_cycles_always_see_their_inputs_complete()
    {
        JobsUtility.JobWorkerCount = 4;
        using var a = new NativeArray<int>(700, Allocator.TempJob);
        using var b = new NativeArray<int>(700, Allocator.TempJob);
        using var c = new NativeArray<int>(700, Allocator.TempJob);
        // The value changes with the cycle, so data left over from an earlier cycle is caught: c
        // must hold cycle + 2, one added by each of the two copies.
        for (var cycle = 0; cycle < 300; cycle++)
        {
            var fill = new FillJob { target = a, value = cycle }.Schedule(a.Length, 8);
            var first = new AddOneJob { source = a, target = b }.Schedule(b.Length, 8, fill);
            var second = new AddOneJob { source = b, target = c }.Schedule(c.Length, 8, first);
            // Two cycles out of three skip the explicit batch call, so Complete must also work on
            // a chain that was only scheduled.
            if (cycle % 3 == 0)
                JobHandle.ScheduleBatchedJobs();
            second.Complete();
            Assert.True(fill.IsCompleted && first.IsCompleted);
            for (var i = 0; i < c.Length; i++)
            {
                if (c[i] != cycle + 2)
                    Assert.Fail($"Cycle {cycle}, index {i}: {c[i]}");
            }
        }
    }

    [Fact]
    public void Default_and_completed_handles_are_complete_and_complete_returns_at_once()
    {
        Assert.True(default(JobHandle).IsCompleted);
        default(JobHandle).Complete();
        // Combining handles that have nothing to wait for gives the default handle back.
        Assert.Equal(default, JobHandle.CombineDependencies(default, default, default));

        using var target = new NativeArray<int>(1, Allocator.TempJob);
        var handle = new SingleWriteJob { target = target, value = 1 }.Schedule();
        handle.Complete();
        // A copied handle refers to the same finished job, and completing it a second time must
        // neither wait nor fail.
        var again = handle;
        again.Complete();

        Assert.True(again.IsCompleted);
        Assert.Equal(1, target[0]);
    }

    [Fact]
    public void Blocked_job_reads_incomplete_while_frames_run_then_complete_when_its_gate_opens()
    {
        JobsUtility.JobWorkerCount = 2;
        using var host = new HeadlessHost();
        using var gate = new ManualResetEventSlim(false);
        using var target = new NativeArray<int>(64, Allocator.Persistent);
        var handle = new FillJob { target = target, value = 3, gate = gate }.Schedule(target.Length, 32);
        var framesBefore = Time.frameCount;

        // The job is still blocked here, so these ten frames pass only if stepping the host does
        // not wait for pending jobs.
        host.Step(10);

        Assert.Equal(framesBefore + 10, Time.frameCount);
        Assert.False(handle.IsCompleted);
        gate.Set();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The worker finishes at its own pace after the gate opens, so frames are stepped until it
        // does. The ten-second limit turns a hang into a failed assert.
        while (!handle.IsCompleted && waited.Elapsed < TimeSpan.FromSeconds(10))
            host.Step();
        Assert.True(handle.IsCompleted);
        // Completing is what frees a job's arrays, so it comes before target is read and disposed.
        handle.Complete();
        Assert.All(target.ToArray(), v => Assert.Equal(3, v));
    }

    [Fact]
    public void Containers_held_by_a_pending_job_refuse_dispose_and_growth_until_it_is_completed()
    {
        JobsUtility.JobWorkerCount = 1;
        using var gate = new ManualResetEventSlim(false);
        var array = new NativeArray<int>(32, Allocator.Persistent);
        // The list is filled to its starting capacity of 1, so the later Add(2) has to grow it,
        // which would move memory the job holds.
        var list = new NativeList<int>(1, Allocator.Persistent);
        list.Add(1);
        var handle = new HoldBothJob { array = array, list = list, gate = gate }.Schedule();
        JobHandle.ScheduleBatchedJobs();

        var dispose = Assert.Throws<InvalidOperationException>(() => array.Dispose());
        Assert.Contains("NativeArray<Int32>", dispose.Message);
        Assert.Contains("used by job HoldBothJob; complete it first", dispose.Message);
        Assert.Throws<InvalidOperationException>(() => list.Add(2));
        Assert.Throws<InvalidOperationException>(() => list.Resize(1));
        Assert.Throws<InvalidOperationException>(() => list.Dispose());
        // A slice shares its parent's memory, so disposing it is refused as well.
        Assert.Throws<InvalidOperationException>(() => array.GetSubArray(0, 4).Dispose());
        // The refused calls must have changed nothing: the array still exists and the list still
        // has one element.
        Assert.True(array.IsCreated);
        Assert.Equal(1, list.Length);

        gate.Set();
        handle.Complete();
        // The job stored the array's length, 32, in its first element, which shows it ran on
        // intact memory.
        Assert.Equal(32, array[0]);
        list.Add(2);
        Assert.Equal([1, 2], list.AsArray().ToArray());
        array.Dispose();
        list.Dispose();
        Assert.Throws<ObjectDisposedException>(() => array[0]);
        Assert.Throws<ObjectDisposedException>(() => list.Length);
    }

    [Fact]
    public void Scheduling_with_temp_or_disposed_memory_is_refused_and_holds_nothing()
    {
        using var temp = new NativeArray<int>(4, Allocator.Temp);
        var disposed = new NativeArray<int>(4, Allocator.TempJob);
        disposed.Dispose();

        // Both calls throw before a handle exists, so there is nothing to complete. Using temp
        // again below works only if the refused call left no hold on it.
        Assert.Throws<InvalidOperationException>(() => new SingleWriteJob { target = temp }.Schedule());
        Assert.Throws<ObjectDisposedException>(() => new SingleWriteJob { target = disposed }.Schedule());

        // Run on this thread may use Temp memory.
        new SingleWriteJob { target = temp, value = 4 }.Run();
        Assert.Equal(4, temp[0]);
    }

    [Fact]
    public void Job_code_may_not_schedule_or_complete()
    {
        JobsUtility.JobWorkerCount = 2;
        using var outcome = new NativeArray<int>(1, Allocator.TempJob);
        var handle = new NestedScheduleJob { outcome = outcome }.Schedule();

        // The job's own Schedule call throws on the worker; the exception is kept and reaches this
        // thread wrapped in a JobException.
        var error = Assert.Throws<JobException>(() => handle.Complete());

        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Contains("main-thread only", error.InnerException!.Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Exception_surfaces_from_complete_naming_job_and_index_and_every_other_index_runs(int workers)
    {
        JobsUtility.JobWorkerCount = workers;
        using var output = new NativeArray<int>(5000, Allocator.TempJob);
        // Index 777 lies inside the batch 768 to 799, so 778 to 799 must still run after the throw
        // in their own batch.
        var handle = new ThrowAtJob { output = output, throwAt = 777 }.Schedule(output.Length, 32);

        var error = Assert.Throws<JobException>(() => handle.Complete());

        Assert.Equal(777, error.Index);
        Assert.Equal(typeof(ThrowAtJob), error.JobType);
        Assert.Contains("ThrowAtJob", error.Message);
        Assert.Contains("777", error.Message);
        Assert.IsType<ArithmeticException>(error.InnerException);
        // ThrowAtJob throws before it writes, so 777 keeps its initial 0 and the other elements
        // become 1.
        for (var i = 0; i < output.Length; i++)
            Assert.Equal(i == 777 ? 0 : 1, output[i]);
        // The error is reported once; completing the same handle again returns quietly.
        handle.Complete();
        Assert.True(handle.IsCompleted);
    }

    [Fact]
    public void Run_executes_at_once_and_wraps_the_first_exception()
    {
        using var output = new NativeArray<int>(100, Allocator.TempJob);
        // With a count of 0 no index runs, so giving both fields the same array does no harm.
        new DoubleIndexJob { output = output, visits = output }.Run(0);
        var error = Assert.Throws<JobException>(() => new ThrowAtJob { output = output, throwAt = 50 }.Run(100));

        Assert.Equal(50, error.Index);
        // Index 99 comes after the failing 50, so this shows that Run carries on to the end before
        // it throws.
        Assert.Equal(1, output[99]);
    }

    [Fact]
    public void Schedule_and_complete_cycles_allocate_nothing_on_the_main_thread()
    {
        JobsUtility.JobWorkerCount = 3;
        using var output = new NativeArray<int>(1000, Allocator.Persistent);
        using var visits = new NativeArray<int>(1000, Allocator.Persistent);
        var job = new DoubleIndexJob { output = output, visits = visits };
        // Warm-up: one-time costs such as JIT compilation and filling pools are paid here, outside
        // the measured loop.
        for (var i = 0; i < 1000; i++)
            job.Schedule(1000, 32).Complete();

        // This counter covers the calling thread only, so what the workers allocate is not
        // measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
            job.Schedule(1000, 32).Complete();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Schedule and complete allocate nothing. The thread pool itself may now and then start a worker thread from
        // the thread that queues work, a few hundred bytes once; one allocation per cycle would be 24,000 bytes or more.
        Assert.True(allocated < 1000, $"{allocated} bytes allocated over 1,000 cycles");
        // Each cycle visits the index once: 1,000 warm-up cycles plus 1,000 measured ones.
        Assert.Equal(2000, visits[999]);
    }

    private struct DoubleIndexJob : IJobParallelFor
    {
        public NativeArray<int> output;
        public NativeArray<int> visits;

        public void Execute(int index)
        {
            output[index] = 2 * index;
            // The atomic increment on a reference into the array keeps the count exact even if two
            // threads wrongly ran the same index at once.
            Interlocked.Increment(ref visits.ElementAt(index));
        }
    }

    // Remembers the first index its copy ran: a fresh copy per batch starts at the batch's first index.
    private struct BatchStartJob : IJobParallelFor
    {
        public NativeArray<int> firsts;
        /// <summary>
        /// Must be set to -1 by the caller: the default 0 would pass for an index already recorded.
        /// </summary>
        public int first;

        public void Execute(int index)
        {
            if (first < 0)
                first = index;
            firsts[index] = first;
        }
    }

    private struct FillJob : IJobParallelFor
    {
        public NativeArray<int> target;
        public int value;
        /// <summary>
        /// Null means the job does not block. Otherwise each index waits until the gate is set, and
        /// it then stays open for the rest.
        /// </summary>
        public ManualResetEventSlim? gate;

        public void Execute(int index)
        {
            gate?.Wait();
            target[index] = value;
        }
    }

    private struct AddOneJob : IJobParallelFor
    {
        public NativeArray<int> source;
        public NativeArray<int> target;

        public void Execute(int index) => target[index] = source[index] + 1;
    }

    private struct SingleWriteJob : IJob
    {
        public NativeArray<int> target;
        public int value;

        public void Execute() => target[0] = value;
    }

    private struct HoldBothJob : IJob
    {
        public NativeArray<int> array;
        public NativeList<int> list;
        public ManualResetEventSlim gate;

        public void Execute()
        {
            // Keeps both containers in use until the test opens the gate; the list is never
            // touched, as being a field is enough to hold it.
            gate.Wait();
            array[0] = array.Length;
        }
    }

    private struct NestedScheduleJob : IJob
    {
        public NativeArray<int> outcome;

        public void Execute() => new SingleWriteJob { target = outcome, value = 1 }.Schedule();
    }

    private struct ThrowAtJob : IJobParallelFor
    {
        public NativeArray<int> output;
        public int throwAt;

        public void Execute(int index)
        {
            if (index == throwAt)
                throw new ArithmeticException($"bad index {index}");
            output[index] = 1;
        }
    }
}
