namespace TerrainBench;

/// <summary>
/// The GPU patch path's main-thread cost per frame on the null device, measured as <see cref="CpuPath"/> measures the
/// CPU one, for 961 and 3,969 patches: three command buffers of a fixed size whatever the patch count, so the two
/// figures should match; the CPU path's figure of the same run at 961 patches is printed beside them.
/// </summary>
internal static class GpuPath
{
    private const double GrowthGoal = 1.2;

    public static bool Run()
    {
        var figures = CpuPath.Figures(gpu: true, [(992f, 32), (1008f, 16)]);
        var cpu = CpuPath.Figures(gpu: false, [(992f, 32)])[0];
        foreach (var (patches, ms, bytes, with, without) in figures)
            Console.WriteLine($"  gpu path, {patches} patches: frame {with:F3} ms with the terrain, {without:F3} ms without (baseline); terrain {ms:F3} ms, {bytes} B more per frame");
        var small = figures[0];
        var large = figures[1];
        // Both shares are a few microseconds: below 2 us apart they are the same within the timer's reach.
        var growth = Math.Max(large.ms, 0.002) / Math.Max(small.ms, 0.002);
        var growthMet = growth <= GrowthGoal;
        var bytesMet = small.bytes <= 0 && large.bytes <= 0;
        Console.WriteLine($"  gpu path 3,969 / 961: {growth:F2} (goal: at most {GrowthGoal:F1}) {(growthMet ? "met" : "NOT met")}; bytes per frame (goal: 0) {(bytesMet ? "met" : "NOT met")}");
        Console.WriteLine($"  gpu path 961 patches: {small.ms:F3} ms against the cpu path's {cpu.ms:F3} ms in the same run, ratio {small.ms / Math.Max(cpu.ms, 1e-6):F2} (no goal)");
        return growthMet && bytesMet;
    }
}
