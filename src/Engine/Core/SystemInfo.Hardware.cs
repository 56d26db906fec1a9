/*
 * Gathers the machine's model, CPU name, clock and memory from Linux's /proc and /sys text files
 * into one immutable record. ReadHardware fetches each file through TryReadText, which turns a
 * missing or unreadable one into null, and the two parsers pick values out of the text. Each fact
 * has its own fallback, so losing one file does not spoil the facts from the others.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine;

public static partial class SystemInfo
{
    private sealed record HardwareFacts(string model, string processorType, int processorFrequency, int memoryMegabytes);

    private static HardwareFacts ReadHardware()
    {
        var cpuInfo = TryReadText("/proc/cpuinfo");
        var memInfo = TryReadText("/proc/meminfo");
        var model = TryReadText("/sys/devices/virtual/dmi/id/product_name")?.Trim();
        var cpu = cpuInfo is null ? null : CpuInfoValue(cpuInfo, "model name");
        var mhz = cpuInfo is null ? null : CpuInfoValue(cpuInfo, "cpu MHz");
        // TryParse returns false for null, so a missing clock becomes 0; the invariant culture
        // reads "2894.561" with a decimal point whatever the user's locale, giving 2895.
        return new HardwareFacts(
            string.IsNullOrEmpty(model) ? "PC" : model,
            string.IsNullOrEmpty(cpu) ? RuntimeInformation.ProcessArchitecture.ToString() : cpu,
            double.TryParse(mhz, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? (int)Math.Round(f) : 0,
            memInfo is null ? 0 : MemTotalMegabytes(memInfo));
    }

    private static string? TryReadText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[SystemInfo] Cannot read {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Value of the first "name : value" line of /proc/cpuinfo text, or null.</summary>
    internal static string? CpuInfoValue(string cpuInfo, string name)
    {
        foreach (var line in cpuInfo.AsSpan().EnumerateLines())
        {
            var colon = line.IndexOf(':');
            if (colon < 0)
                continue;
            // Compares the whole trimmed name, so a "model" line does not answer for "model name".
            // With several processors listed, the first one's value is returned.
            if (line[..colon].Trim().SequenceEqual(name))
                return line[(colon + 1)..].Trim().ToString();
        }
        return null;
    }

    /// <summary>MemTotal of /proc/meminfo text in megabytes, 0 when missing.</summary>
    internal static int MemTotalMegabytes(string memInfo)
    {
        foreach (var line in memInfo.AsSpan().EnumerateLines())
        {
            if (!line.StartsWith("MemTotal:"))
                continue;
            // "MemTotal:  16314480 kB" splits into 16314480 and "kB", and comes out as 15932
            // megabytes, the fraction dropped.
            var rest = line["MemTotal:".Length..].Trim();
            var space = rest.IndexOf(' ');
            var number = space < 0 ? rest : rest[..space];
            var unit = space < 0 ? "kB" : rest[(space + 1)..].Trim();
            // NumberStyles.None admits digits only, so a sign or an empty number gives 0.
            if (!long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var amount))
                return 0;
            // The kernel's kB is 1024 bytes; a unit not listed is also counted as that.
            var bytes = unit switch
            {
                "kB" => amount * 1024L,
                "mB" or "MB" => amount * 1024L * 1024L,
                "B" => amount,
                _ => amount * 1024L,
            };
            // Capped while still a long, so the cast to int cannot wrap to a negative size.
            return (int)Math.Min(int.MaxValue, bytes / (1024L * 1024L));
        }
        return 0;
    }
}
