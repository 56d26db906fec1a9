/*
 * Compares the grid's search with a plain reference search on random maps, and checks that
 * repeated searches allocate no memory. For each map the same cells, jumps and blocks go to both
 * sides, then both run the same searches and their results, turning points and used jumps must
 * agree. One grid serves all maps, so data left over from an earlier map or search would show up
 * as a difference.
 */
using TestSupport;
using Client.Tests.Boot;

namespace Client.Tests.Actors;

/// <summary>The client's stamped search answers exactly as the plain one on random maps, and searching allocates nothing.</summary>
[Collection("Engine")]
public sealed class GridSearchEquivalenceTests : IDisposable
{
    private const int Size = 64;
    private readonly BootLog log = new();

    public void Dispose() => log.Dispose();

    [Fact]
    public void Two_thousand_random_maps_give_the_reference_results()
    {
        // The fixed seed makes a failing map and search number repeatable. Adding, removing or
        // reordering a draw changes the maps that follow.
        var random = new Random(1234);
        var grid = new GridFindWay(Size, Size);
        for (var map = 0; map < 2000; map++)
        {
            var kinds = new byte[Size * Size];
            var wallChance = random.Next(0, 45);
            // Up to 44 percent of the cells get a random kind from 0 to 11; the others are Road
            // (5) one time in three and Way (1) otherwise.
            for (var i = 0; i < kinds.Length; i++)
                kinds[i] = random.Next(100) < wallChance ? (byte)random.Next(0, 12) : (byte)(random.Next(3) == 0 ? 5 : 1);
            var jumps = new Dictionary<int, (int target, bool[] used)>();
            var points = new Dictionary<int, SceneJumpCell>();
            for (var j = random.Next(0, 6); j > 0; j--)
            {
                var cell = random.Next(kinds.Length);
                // Targets from -5 to 49 past the last cell are drawn on purpose, so both sides
                // must treat a jump out of the grid alike.
                var target = random.Next(-5, kinds.Length + 50);
                // The flag sits in a one-element array because the tuple is copied when read,
                // while the array stays shared with the reference. A cell drawn twice is
                // overwritten in both dictionaries, which keeps them paired.
                jumps[cell] = (target, [false]);
                points[cell] = new SceneJumpCell { index = cell, target_index = target };
            }
            var dynamicBlocks = new byte[kinds.Length];
            // Loading comes before the blocks are set, and must drop those of the previous map,
            // since the reference starts with none.
            grid.LoadData(Size, Size, GridText.EncodeInProcess(kinds), string.Empty);
            grid.UseJumpPoints(points);
            for (var b = random.Next(0, 40); b > 0; b--)
            {
                var at = random.Next(kinds.Length);
                dynamicBlocks[at] = 1;
                grid.SetBlock(at % Size, at / Size);
            }
            var reference = new ReferenceGridSearch(Size, Size, kinds, dynamicBlocks, jumps);

            for (var search = 0; search < 3; search++)
            {
                // A start x of -1 and an end y of 64 lie outside the grid, so refusals are
                // compared too.
                var (sx, sy, ex, ey) = (random.Next(-1, Size), random.Next(Size), random.Next(Size), random.Next(Size + 1));
                var (ignoreHigh, water) = (random.Next(2) == 0, random.Next(8) == 0);
                var expected = reference.FindWay(sx, sy, ex, ey, ignoreHigh, water);
                Assert.Equal(expected, grid.FindWay(sx, sy, ex, ey, ignoreHigh, water));
                // Without a path there is nothing to walk back, so only the answer itself is
                // compared.
                if (!expected)
                    continue;
                var end = grid.CellAt(ex, ey);
                var endIndex = ex + ey * Size;
                Assert.Equal((reference.Dir[endIndex], reference.Parent[endIndex], reference.G[endIndex]), (end.Dir, end.Parent, end.G));
                var range = random.Next(0, 6);
                var want = reference.Inflex(range, ignoreHigh, water);
                grid.GenerateInflexPoints(range, ignoreHigh, water);
                var got = new List<(int x, int y)>();
                for (var i = 0; i < grid.GetPathLenth(); i++)
                {
                    grid.GetPathPoint(i, out var x, out var y);
                    got.Add((x, y));
                }
                Assert.True(want.SequenceEqual(got), $"map {map} search {search}: want {string.Join(" ", want)} got {string.Join(" ", got)}");
                // Both sides must have taken the same jumps in this search.
                foreach (var (cell, jump) in jumps)
                    Assert.Equal(jump.used[0], points[cell].finded);
            }
        }
    }

    [Fact]
    public void A_search_after_the_first_allocates_nothing()
    {
        var grid = new GridFindWay(Size, Size);
        grid.LoadData(Size, Size, GridText.Encode(Enumerable.Repeat((byte)1, Size * Size).ToArray()), string.Empty);
        // Index 900 is 14 * 64 + 4, cell (4, 14), so the jump code is measured as well.
        grid.UseJumpPoints(new Dictionary<int, SceneJumpCell> { [5] = new() { index = 5, target_index = 900 } });
        // The first pass grows the open list to what these searches need (the one allocation a search may make).
        Searches();
        // The counter covers this thread alone, so work on other threads can't disturb it. The
        // second pass repeats the same ten searches and needs no larger list.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Searches();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        void Searches()
        {
            for (var i = 0; i < 10; i++)
            {
                grid.FindWay(0, 0, 63, 63 - i, false, false);
                grid.GenerateInflexPoints(2, false, false);
            }
        }
    }
}
