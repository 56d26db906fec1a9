/*
 * Tests the rect packer on its own, without atlas or textures. Rects are queued with InsertRect
 * and RemoveRect, then RecordingPackHandler.Cycle schedules the job and completes it, and the
 * results arrive in the shared handler. Free areas are read back through the packer's debug
 * records. The handler adds up results over cycles, so a test that looks at a later cycle clears
 * it first. One theory replays the same input through LiteralMaxRects and expects equal places and
 * equal free areas in equal order.
 */
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;

namespace Client.Tests.UiRender.Atlas;

/// <summary>The max-rects packer in its background job: places, padding, capacity, removal and repacking.</summary>
[Collection("Engine")]
public sealed class RectPackerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly EngineLogRecorder log = new();
    private readonly RecordingPackHandler handler = new();
    private readonly List<RectPacker> packers = [];

    public void Dispose()
    {
        // Packers go first, while the host they were created under still exists.
        foreach (var packer in packers)
            packer.Dispose();
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Registers the packer so that Dispose releases it even when an assertion fails midway.
    /// </summary>
    private RectPacker Packer(int size, bool incremental, int padding = 2)
    {
        var packer = new RectPacker(size, size, padding, incremental, handler);
        packers.Add(packer);
        return packer;
    }

    /// <summary>
    /// Keeps the order in which the packer lists its areas; the comparison with LiteralMaxRects
    /// depends on it.
    /// </summary>
    private static List<Rect> FreeAreas(RectPacker packer)
    {
        var records = new List<SpritePackDebugData>();
        packer.GetDebugInfo(records);
        return records.Where(r => r.state == SpritePackDebugDataState.Free).Select(r => r.atlasRect).ToList();
    }

    [Fact]
    public void The_first_rect_sits_at_the_origin_and_reserves_its_padding()
    {
        var packer = Packer(128, incremental: true);
        packer.InsertRect(1, 30, 30);
        Assert.True(RecordingPackHandler.Cycle(packer));

        // The last field is true although the packer is incremental: a first pack counts as an
        // erased one.
        Assert.Equal([(1, 0, 0, 30, 30, true)], handler.successes);
        Assert.Equal(1, handler.ends);
        var free = FreeAreas(packer).OrderBy(r => r.x).ToList();
        // The rect reserves 30 + 2 = 32 on both axes, leaving 128 - 32 = 96 beside and above it.
        // The two areas overlap in the far corner, as max-rects areas may.
        Assert.Equal([new Rect(0, 32, 128, 96), new Rect(32, 0, 96, 128)], free);
        // Half the side of 128; the capacity test below fills exactly this many entries.
        Assert.Equal(64, packer.NativeContainerSize);
    }

    [Fact]
    public void A_rect_as_wide_as_the_atlas_takes_the_first_area_without_right_padding()
    {
        var packer = Packer(128, incremental: true);
        // With padding the rect would need 130 of 128 texels, so it fits only because the first
        // placement is tested without it.
        packer.InsertRect(7, 128, 20);
        RecordingPackHandler.Cycle(packer);

        Assert.Equal([(7, 0, 0, 128, 20, true)], handler.successes);
        // Only the 2 px above it are reserved: the free area starts at 22, the full width.
        Assert.Equal([new Rect(0, 22, 128, 106)], FreeAreas(packer));
    }

    [Fact]
    public void An_incremental_128_atlas_holds_64_rects_and_fails_the_65th()
    {
        var packer = Packer(128, incremental: true);
        for (var id = 1; id <= 65; id++)
            packer.InsertRect(id, 4, 4);
        RecordingPackHandler.Cycle(packer);
        // The container takes 64 waiting rects; the 65th waits for the next pack.
        Assert.True(log.Has(LogType.Error, "[RectPack] waiting pack data overflow."));
        Assert.Equal(64, handler.successes.Count);
        Assert.Empty(handler.failures);
        Assert.True(packer.IsDirty());
        // Looks for the id that was left out instead of assuming it is 65, since which rect waits
        // is up to the packer.
        var left = Enumerable.Range(1, 65).Single(id => handler.successes.All(s => s.id != id));

        handler.Clear();
        RecordingPackHandler.Cycle(packer);
        Assert.Empty(handler.successes);
        // All 64 entries are taken by placed rects, so the waiting one now fails for good: the
        // packer is clean afterwards and does not retry it.
        Assert.Equal([left], handler.failures);
        Assert.False(packer.IsDirty());
    }

    [Fact]
    public void Removing_and_asking_again_reports_the_old_place_without_moving_it()
    {
        var packer = Packer(128, incremental: true);
        packer.InsertRect(1, 30, 30);
        packer.InsertRect(2, 20, 20);
        RecordingPackHandler.Cycle(packer);
        var place = handler.successes.Single(s => s.id == 2);

        handler.Clear();
        packer.RemoveRect(2);
        packer.InsertRect(2, 20, 20);
        // The pair of calls cancels out in content but still calls for a cycle, because the caller
        // waits for a new report of the place.
        Assert.True(packer.IsDirty());
        RecordingPackHandler.Cycle(packer);

        // Rect 1 is not reported again, and the flag is false: this was an incremental pack that
        // left the page standing.
        Assert.Equal([place with { erased = false }], handler.successes);
        Assert.False(packer.IsDirty());
    }

    [Fact]
    public void An_id_inserted_and_removed_before_its_pack_is_dropped_and_can_come_back()
    {
        var packer = Packer(128, incremental: true);
        packer.InsertRect(1, 10, 10);
        RecordingPackHandler.Cycle(packer);
        handler.Clear();

        packer.InsertRect(5, 16, 16);
        packer.RemoveRect(5);
        // With nothing left to place no job is scheduled, so the cycle reports neither a success
        // nor a failure.
        Assert.False(RecordingPackHandler.Cycle(packer));
        Assert.Empty(handler.successes);
        Assert.Empty(handler.failures);

        // The earlier removal must leave no mark on the id that would swallow this second insert.
        packer.InsertRect(5, 16, 16);
        RecordingPackHandler.Cycle(packer);
        Assert.Equal(5, Assert.Single(handler.successes).id);
    }

    [Fact]
    public void Without_increments_more_live_rects_than_the_containers_repack_every_cycle()
    {
        var packer = Packer(64, incremental: false, padding: 0);
        // 32 entries per container; 40 rects of 2 x 2 fit the area but not the containers.
        for (var id = 1; id <= 40; id++)
            packer.InsertRect(id, 2 + id % 3, 2);
        for (var cycle = 0; cycle < 3; cycle++)
        {
            handler.Clear();
            Assert.True(RecordingPackHandler.Cycle(packer));
            Assert.Equal(32, handler.successes.Count);
            Assert.All(handler.successes, s => Assert.True(s.erased));
            // Eight rects are still waiting, so the packer stays dirty and the next cycle starts
            // over from an empty page.
            Assert.True(packer.IsDirty());
        }
        // The widest go first: no waiting rect is wider than a placed one.
        var waitingWidths = Enumerable.Range(1, 40).Where(id => handler.successes.All(s => s.id != id)).Select(id => 2 + id % 3);
        // The widths are 13 fours, 14 threes and 13 twos. The widest 32 are all the fours and
        // threes plus five twos, so the eight left waiting are twos.
        Assert.True(handler.successes.Min(s => s.w) >= waitingWidths.Max());
    }

    [Fact]
    public void Three_hundred_seeded_rects_pack_inside_without_overlap_each_reported_once()
    {
        var packer = Packer(1024, incremental: false, padding: 2);
        // The fixed seed gives the same sizes on every run; the upper bound of Next is exclusive,
        // so sides run from 4 to 64.
        var random = new System.Random(102);
        var sizes = new Dictionary<int, (int w, int h)>();
        for (var id = 1; id <= 300; id++)
        {
            sizes[id] = (random.Next(4, 65), random.Next(4, 65));
            packer.InsertRect(id, sizes[id].w, sizes[id].h);
        }
        RecordingPackHandler.Cycle(packer);

        var reported = handler.successes.Select(s => s.id).Concat(handler.failures).ToList();
        Assert.Equal(300, reported.Count);
        // 300 reports with 300 different ids mean that no rect was lost, reported twice, or both
        // placed and failed.
        Assert.Equal(300, reported.Distinct().Count());
        var placed = handler.successes;
        foreach (var s in placed)
        {
            Assert.Equal(sizes[s.id], (s.w, s.h));
            Assert.InRange(s.x, 0, 1024 - s.w);
            Assert.InRange(s.y, 0, 1024 - s.h);
        }
        // Padding right and top is kept where the atlas allows it: padded boxes, clipped to the atlas, never overlap.
        var boxes = placed.Select(s => new Rect(s.x, s.y, Math.Min(s.w + 2, 1024 - s.x), Math.Min(s.h + 2, 1024 - s.y))).ToList();
        for (var i = 0; i < boxes.Count; i++)
        {
            for (var j = i + 1; j < boxes.Count; j++)
                Assert.False(boxes[i].Overlaps(boxes[j]), $"{placed[i]} overlaps {placed[j]}");
        }
        Assert.True(placed.Count > 250, $"only {placed.Count} of 300 placed in 1024²");

        handler.Clear();
        // Nothing changed: the packer is clean, so its atlas starts no cycle.
        Assert.False(packer.IsDirty());
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void The_job_places_and_leaves_free_areas_as_the_plain_max_rects_steps_do(int seed, bool incremental)
    {
        var packer = Packer(1024, incremental, padding: 2);
        // Padding and capacity must equal the packer's own, here 2 and 512 entries for a side of
        // 1024, or the two would part once the lists fill up.
        var literal = new LiteralMaxRects(1024, 1024, 2, 512);
        var random = new System.Random(seed);
        // Distinct widths: the widest-first order is then the same in both, whatever the sort does with ties.
        var widths = Enumerable.Range(4, 160).OrderBy(_ => random.Next()).ToArray();
        var next = 0;
        for (var round = 0; round < (incremental ? 4 : 1); round++)
        {
            // The id is read before next goes up, so ids start at 1. ToList is essential: the
            // query advances next and the random numbers, and it would yield other rects when
            // enumerated a second time.
            var rects = Enumerable.Range(0, incremental ? 40 : 160).Select(_ => (id: next + 1, w: widths[next++], h: random.Next(4, 65))).ToList();
            foreach (var (id, w, h) in rects)
                packer.InsertRect(id, w, h);
            handler.Clear();
            RecordingPackHandler.Cycle(packer);
            // The reference does not sort, so it gets the widest-first order that the job makes
            // for itself.
            literal.Pack(rects.OrderByDescending(r => r.w));

            // The reference keeps the placements of all rounds while the handler was cleared, so
            // only its last entries belong to this round.
            Assert.Equal(literal.placed.Skip(literal.placed.Count - handler.successes.Count), handler.successes.Select(s => (s.id, s.x, s.y, s.w, s.h)));
            Assert.Equal(literal.free.Select(f => new Rect(f.x, f.y, f.w, f.h)), FreeAreas(packer));
        }
    }

    [Fact]
    public void Packing_after_warm_up_allocates_nothing()
    {
        var packer = Packer(1024, incremental: false, padding: 2);
        // These 300 rects stay in the packer throughout, so every cycle of a round has a full load
        // to repack.
        for (var id = 100; id < 400; id++)
            packer.InsertRect(id, 8 + id % 50, 8 + id % 40);
        void Round()
        {
            for (var id = 1; id <= 10; id++)
                packer.InsertRect(id, 8 + id, 8);
            RecordingPackHandler.Cycle(packer);
            for (var id = 1; id <= 10; id++)
                packer.RemoveRect(id);
            RecordingPackHandler.Cycle(packer);
        }
        // Two rounds before measuring let buffers reach their final size and one-time set-up
        // happen.
        Round();
        Round();
        // The handler's own list must not grow during the measured round; Clear keeps the
        // capacity, and 2000 exceeds the 610 results expected.
        handler.successes.Capacity = 2000;
        handler.Clear();
        // Counts allocations of the current thread only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The first cycle places all 300 + 10 rects anew, the second the 300 that remain after the
        // removals.
        Assert.Equal(310 + 300, handler.successes.Count);
    }
}
