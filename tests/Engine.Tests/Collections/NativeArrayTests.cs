/*
 * Pins down the contract of NativeArray and NativeList: bounds checks, views, growth, disposal and
 * the leak accounting behind them. The early tests work on memory alone; the last two create a
 * HeadlessHost, because Temp memory is reclaimed when a frame ends and Persistent leaks are
 * reported when a host shuts down. Allocation counts are static and outlive a test, so tests
 * compare them with a value read beforehand and must dispose what they allocate.
 */
using Engine.Collections;
using Engine.Hosting;
using Engine.Tests.Core;

namespace Engine.Tests.Collections;

/// <summary>
/// xUnit does not run the classes of one collection in parallel, which keeps other tests of this
/// collection from moving the static counts between two reads.
/// </summary>
[Collection("Engine")]
public sealed class NativeArrayTests
{
    [Fact]
    public void New_array_is_zeroed_aligned_and_reads_back_what_was_written()
    {
        using var array = new NativeArray<long>(100, Allocator.Persistent);
        Assert.True(array.IsCreated);
        Assert.All(array.ToArray(), v => Assert.Equal(0, v));
        unsafe
        {
            Assert.Equal(0, (long)array.Pointer % 64);
        }

        array[3] = 7;
        // ElementAt returns a reference, so the addition lands in the array's memory and not in a
        // copy of the element.
        array.ElementAt(4) += 5;
        array.AsSpan()[5] = 9;

        Assert.Equal([0, 0, 0, 7, 5, 9], array.AsReadOnlySpan()[..6].ToArray());
    }

    /// <summary>
    /// The cases are just below the range, the first index past a length of 10, and the largest
    /// int.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    [InlineData(int.MaxValue)]
    public void Index_outside_the_array_throws(int index)
    {
        using var array = new NativeArray<int>(10, Allocator.Persistent);
        Assert.Throws<IndexOutOfRangeException>(() => array[index]);
        Assert.Throws<IndexOutOfRangeException>(() => array[index] = 1);
        Assert.Throws<IndexOutOfRangeException>(() => array.ElementAt(index));
    }

    [Fact]
    public void Copies_in_and_out_need_matching_lengths()
    {
        using var array = new NativeArray<int>([1, 2, 3], Allocator.Persistent);
        using var other = new NativeArray<int>(3, Allocator.Persistent);

        other.CopyFrom(array);
        var managed = new int[3];
        other.CopyTo(managed);

        Assert.Equal([1, 2, 3], managed);
        // Copying is refused whether the managed side is longer (4 against 3) or shorter (2
        // against 3); nothing is truncated.
        Assert.Throws<ArgumentException>(() => array.CopyFrom(new int[4]));
        Assert.Throws<ArgumentException>(() => array.CopyTo(new int[2]));
    }

    [Fact]
    public void Sub_array_is_a_view_that_writes_through_and_cannot_be_disposed()
    {
        using var array = new NativeArray<int>(10, Allocator.Persistent);
        // The view covers elements 4 to 6, so view[2] is array[6] and view[3] is out of range
        // although array[7] exists.
        var view = array.GetSubArray(4, 3);

        view[0] = 40;
        view[2] = 60;

        Assert.Equal(3, view.Length);
        Assert.Equal(40, array[4]);
        Assert.Equal(60, array[6]);
        Assert.Throws<IndexOutOfRangeException>(() => view[3]);
        // 8 + 3 = 11 runs past the length of 10, so the view is refused when it is made and not at
        // first use.
        Assert.Throws<ArgumentOutOfRangeException>(() => array.GetSubArray(8, 3));
        Assert.Throws<InvalidOperationException>(() => view.Dispose());
    }

    [Fact]
    public void Every_copy_and_view_throws_after_dispose_and_dispose_again_does_nothing()
    {
        var array = new NativeArray<float>(4, Allocator.Persistent);
        // The array is a struct, so this copies the handle and not the memory; disposal through
        // one handle has to be seen by the others.
        var copy = array;
        var view = array.GetSubArray(1, 2);

        array.Dispose();
        array.Dispose();

        Assert.False(copy.IsCreated);
        Assert.Throws<ObjectDisposedException>(() => copy[0]);
        Assert.Throws<ObjectDisposedException>(() => view[0]);
        Assert.Throws<ObjectDisposedException>(() => copy.AsSpan());
        // A default value was never allocated, yet it answers as a disposed array does and not
        // with a null reference.
        Assert.Throws<ObjectDisposedException>(() => default(NativeArray<float>)[0]);
        Assert.False(default(NativeArray<float>).IsCreated);
    }

    [Fact]
    public void List_grows_past_capacity_keeping_its_elements_and_clear_keeps_capacity()
    {
        using var list = new NativeList<int>(2, Allocator.Persistent);
        for (var i = 0; i < 5; i++)
            list.Add(i * 10);
        list.AddRange([50, 60]);

        Assert.Equal(7, list.Length);
        Assert.True(list.Capacity >= 7);
        Assert.Equal([0, 10, 20, 30, 40, 50, 60], list.AsArray().ToArray());

        var capacity = list.Capacity;
        list.Clear();
        Assert.Equal(0, list.Length);
        Assert.Equal(capacity, list.Capacity);
        // The bound is Length and not Capacity: the memory is still held, but no element is in
        // use.
        Assert.Throws<IndexOutOfRangeException>(() => list[0]);
    }

    [Fact]
    public void List_resize_zeroes_new_elements_and_views_go_stale_when_the_list_moves()
    {
        using var list = new NativeList<int>(2, Allocator.Persistent);
        list.Add(1);
        list.Add(2);
        var view = list.AsArray();

        // The source span lies in the list's own memory, so its elements must be read before
        // growth gives up the old block. Resize then goes from 4 to 6, which adds the two zeroes.
        list.AddRange(list.AsSpan());
        list.Resize(6);

        Assert.Equal([1, 2, 1, 2, 0, 0], list.AsArray().ToArray());
        Assert.False(view.IsCreated);
        // Assert.Throws wants the exact type, so a view left behind by a move is told apart from a
        // disposed array, which throws the derived ObjectDisposedException.
        Assert.Throws<InvalidOperationException>(() => view[0]);
    }

    [Fact]
    public void Live_allocation_counts_follow_create_and_dispose_per_allocator()
    {
        var persistent = NativeLeakDetection.liveAllocations[Allocator.Persistent];
        var tempJob = NativeLeakDetection.liveAllocations[Allocator.TempJob];

        var a = new NativeArray<byte>(16, Allocator.Persistent);
        var b = new NativeList<byte>(Allocator.TempJob);
        Assert.Equal(persistent + 1, NativeLeakDetection.liveAllocations[Allocator.Persistent]);
        Assert.Equal(tempJob + 1, NativeLeakDetection.liveAllocations[Allocator.TempJob]);

        a.Dispose();
        b.Dispose();
        Assert.Equal(persistent, NativeLeakDetection.liveAllocations[Allocator.Persistent]);
        Assert.Equal(tempJob, NativeLeakDetection.liveAllocations[Allocator.TempJob]);
        Assert.Throws<ArgumentException>(() => new NativeArray<int>(1, Allocator.None));
    }

    [Fact]
    public void Temp_memory_alive_at_the_end_of_its_frame_is_freed_and_logged_once()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var before = NativeLeakDetection.liveAllocations[Allocator.Temp];
        var forgotten = new NativeArray<int>(12, Allocator.Temp);
        var disposed = new NativeArray<int>(3, Allocator.Temp);
        disposed.Dispose();

        host.Step();
        // The second frame would log the same memory again if the first had not dropped it from
        // the books.
        host.Step();

        var warning = Assert.Single(log.Warnings);
        Assert.Contains("NativeArray<Int32>", warning);
        Assert.Contains("length 12", warning);
        Assert.Equal(before, NativeLeakDetection.liveAllocations[Allocator.Temp]);
        Assert.Throws<ObjectDisposedException>(() => forgotten[0]);
    }

    [Fact]
    public void Persistent_memory_alive_at_shutdown_is_logged_once()
    {
        var leaked = new NativeList<short>(4, Allocator.Persistent);
        // Shutdown reports Persistent memory but does not free it, so the finally block has to, or
        // the list would stay in the live count for later tests.
        try
        {
            using var log = new LogCapture();
            new HeadlessHost().Dispose();
            new HeadlessHost().Dispose();

            // Two hosts have shut down by now, so a single match means the second did not repeat
            // the report. The filter passes over warnings about other memory.
            var warning = Assert.Single(log.Warnings, w => w.Contains("NativeList<Int16>"));
            Assert.Contains("Persistent", warning);
            Assert.True(leaked.IsCreated);
        }
        finally
        {
            leaked.Dispose();
        }
    }
}
