using BenchShared;
using Baker;
using TestSupport;

namespace WalkGridBench;

/// <summary>
/// The walk-grid search against the plain reference (every record reset per search) in the same run, both warm.
/// <c>dotnet run -c Release --project bench/WalkGridBench</c>. Prints each figure, its baseline and ratio, the goal and
/// whether it is met.
/// </summary>
internal static class Program
{
    private static int Main()
    {
        var met = true;

        // Open 512 x 512, corner to corner.
        var (open, openRef) = Grid(512, 512, _ => 1);
        met &= Report("open 512 x 512 corner to corner", MedianTime.Of(() => open.FindWay(0, 0, 511, 511, false, false), 20),
            MedianTime.Of(() => openRef.FindWay(0, 0, 511, 511, false, false), 20), 6.0, 0.6);

        // A 20-cell path on 1024 x 1024.
        var (big, bigRef) = Grid(1024, 1024, _ => 1);
        met &= Report("20-cell path on 1024 x 1024", MedianTime.Of(() => big.FindWay(500, 500, 520, 500, false, false), 200),
            MedianTime.Of(() => bigRef.FindWay(500, 500, 520, 500, false, false), 20), 0.1, 0.1);

        // A search that runs into the 1,000,000 expansions budget: the end is walled in.
        var (walled, walledRef) = Grid(1024, 1024, i => IsWallAround(i % 1024, i / 1024, 1000, 1000) ? (byte)0 : (byte)1);
        var budget = MedianTime.Of(() => walled.FindWay(0, 0, 1000, 1000, false, false), 5);
        met &= Report("1024 x 1024 into the expansions budget", budget, MedianTime.Of(() => walledRef.FindWay(0, 0, 1000, 1000, false, false), 5), 45.0, null);

        // LoadData of 1024 x 1024 with 1,000 jump points.
        var kinds = new byte[1024 * 1024];
        Array.Fill(kinds, (byte)1);
        var mask = WorldWalkGrid.GridText(kinds, 1 << 20);
        var jumps = NrbfWriter.Base64(Enumerable.Range(0, 1000).Select(i => (i * 997, i * 997, i * 991 + 7)).ToList());
        var loading = new GridFindWay(1024, 1024);
        met &= Report("LoadData 1024 x 1024 with 1,000 jump points", MedianTime.Of(() => loading.LoadData(1024, 1024, mask, jumps), 5), null, 50.0, null);

        Console.WriteLine(met ? "WalkGridBench: every goal met" : "WalkGridBench: some goals NOT met");
        return 0;
    }

    private static bool IsWallAround(int x, int y, int cx, int cy) => Math.Max(Math.Abs(x - cx), Math.Abs(y - cy)) == 2;

    private static (GridFindWay grid, ReferenceGridSearch reference) Grid(int width, int height, Func<int, byte> kind)
    {
        var kinds = new byte[width * height];
        for (var i = 0; i < kinds.Length; i++)
            kinds[i] = kind(i);
        var grid = new GridFindWay(width, height);
        grid.LoadData(width, height, WorldWalkGrid.GridText(kinds, 1 << 20), string.Empty);
        return (grid, new ReferenceGridSearch(width, height, kinds, new byte[kinds.Length], []));
    }

    private static bool Report(string what, double ms, double? baselineMs, double goalMs, double? goalRatio)
    {
        var ratio = baselineMs is { } b && b > 0 ? ms / b : (double?)null;
        var timeMet = ms < goalMs;
        var ratioMet = goalRatio is null || (ratio is { } r && r <= goalRatio);
        Console.WriteLine($"{what}: project {ms:F3} ms" +
            (baselineMs is { } bl ? $", baseline (plain reference) {bl:F3} ms, ratio {ratio:F2}" : ", no baseline") +
            $"; goal under {goalMs} ms" + (goalRatio is { } g ? $" and at most {g:F2} x" : string.Empty) +
            $": {(timeMet && ratioMet ? "met" : "NOT met")}");
        return timeMet && ratioMet;
    }
}
