using System.Globalization;
using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>
/// Loads LuaJIT where its compiled code has room. LuaJIT places the machine code of its traces within 1 GiB of its own
/// code and gives up on a trace when it finds no free address there ("failed to allocate mcode memory"); every hot loop
/// then records and fails again, and scripts run many times slower. Loaded the usual way, the library lands in the
/// highest free gap of the address space, which in this process is often squeezed between the runtime's reservations
/// (its code heap and its garbage-collected heap), so that nothing within 1 GiB is ever free. Here a 2 GiB area is
/// reserved first, wherever the kernel has room for it; the gaps above it that the library would fit in are plugged for
/// the moment of loading, and a hole is opened in the middle of the area, so the loader puts the library there. Then
/// everything reserved here is released: the library has about 1 GiB of free addresses on each side. Any step that
/// fails gives up and loads the library the usual way.
/// </summary>
internal static unsafe partial class CodeRoom
{
    private const string LibC = "libc.so.6";
    internal const int ProtNone = 0;
    internal const int MapPrivate = 0x02;
    internal const int MapAnonymous = 0x20;
    internal const int MapNoReserve = 0x4000;
    private const int MapFixedNoReplace = 0x100000;
    private const long MapFailed = -1;

    private const long AreaSize = 2L << 30;
    // Room for the library's mapping (about 0.6 MiB) and then some.
    private const long HoleSize = 16L << 20;
    // Gaps smaller than this cannot take the library; they are left alone.
    private const long SmallestGap = 256L << 10;

    [LibraryImport(LibC, EntryPoint = "mmap", SetLastError = true)]
    internal static partial nint mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport(LibC, EntryPoint = "munmap", SetLastError = true)]
    internal static partial int munmap(nint address, nuint length);

    /// <summary>Runs <paramref name="open"/> with the address space arranged as above; its result is returned as it is.</summary>
    public static nint Open(Func<nint> open)
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8)
            return open();
        var reserved = new List<(long start, long length)>();
        try
        {
            var area = (long)mmap(0, (nuint)AreaSize, ProtNone, MapPrivate | MapAnonymous | MapNoReserve, -1, 0);
            if (area == MapFailed)
                return open();
            reserved.Add((area, AreaSize));
            try
            {
                PlugGapsAbove(area + AreaSize, reserved);
            }
            catch (Exception e) when (IsUnreadableMap(e))
            {
                // No readable map of the address space: the library is opened the usual way.
                Release(reserved);
                return open();
            }
            var hole = area + (AreaSize - HoleSize) / 2;
            // The area splits in two around the hole; both halves are released below.
            if (munmap((nint)hole, (nuint)HoleSize) != 0)
                return open();
            reserved[0] = (area, hole - area);
            reserved.Add((hole + HoleSize, area + AreaSize - hole - HoleSize));
            PlugNewGaps(area + AreaSize, hole, reserved);
            return open();
        }
        finally
        {
            Release(reserved);
        }
    }

    // Threads that end or grow their heaps open new gaps above the area while it is being arranged. A small probe
    // mapping goes where the library's would: while it lands outside the hole, what it found is plugged and the gaps are
    // read again, so the library is opened right after a probe went into the hole.
    private static void PlugNewGaps(long areaEnd, long hole, List<(long start, long length)> reserved)
    {
        for (var round = 0; round < 16; round++)
        {
            var probe = (long)mmap(0, (nuint)SmallestGap, ProtNone, MapPrivate | MapAnonymous | MapNoReserve, -1, 0);
            if (probe == MapFailed)
                return;
            if (probe >= hole && probe < hole + HoleSize)
            {
                munmap((nint)probe, (nuint)SmallestGap);
                return;
            }
            reserved.Add((probe, SmallestGap));
            try
            {
                PlugGapsAbove(areaEnd, reserved);
            }
            catch (Exception e) when (IsUnreadableMap(e))
            {
                return;
            }
        }
    }

    private static bool IsUnreadableMap(Exception e) =>
        e is IOException or UnauthorizedAccessException or FormatException or OverflowException;

    private static void Release(List<(long start, long length)> reserved)
    {
        foreach (var (start, length) in reserved)
            munmap((nint)start, (nuint)length);
        reserved.Clear();
    }

    // Every gap above the area the library would fit in, up to the gap under the main stack (which the stack grows into
    // and plain mappings never use). Other threads map and unmap meanwhile, so the list is read again until a pass finds
    // no gap left.
    private static void PlugGapsAbove(long areaEnd, List<(long start, long length)> reserved)
    {
        for (var pass = 0; pass < 4; pass++)
        {
            var maps = ReadMappings();
            var stack = maps.FindIndex(m => m.name == "[stack]");
            if (stack < 0)
                return;
            var plugged = 0;
            for (var i = 1; i < stack; i++)
            {
                var start = maps[i - 1].end;
                var end = maps[i].start;
                if (start < areaEnd || end - start < SmallestGap)
                    continue;
                var plug = (long)mmap((nint)start, (nuint)(end - start), ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
                if (plug == MapFailed)
                    continue;
                if (plug != start)
                {
                    // A kernel without the no-replace flag took it as a hint and put the mapping elsewhere.
                    munmap((nint)plug, (nuint)(end - start));
                    return;
                }
                reserved.Add((plug, end - start));
                plugged++;
            }
            if (plugged == 0)
                return;
        }
    }

    internal static List<(long start, long end, string name)> ReadMappings()
    {
        var result = new List<(long, long, string)>();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash)
                continue;
            var start = long.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var end = long.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var slash = line.IndexOfAny(['/', '[']);
            result.Add((start, end, slash < 0 ? "" : line[slash..].Trim()));
        }
        return result;
    }
}
