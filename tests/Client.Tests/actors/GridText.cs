using System.Diagnostics;

namespace Client.Tests.Actors;

/// <summary>Walk-grid texts made the way the map tools make them: cells from rows of characters, compressed by Debian's xz.</summary>
internal static class GridText
{
    /// <summary>'#' Obstacle, '.' Way, 's' Safe, 'o' ObstacleWay, 'w' Water, 'r' Road, 'c' ClientBlock, 't' Tunnel, 'b' Border, 'h' HighArea; first row is y = 0.</summary>
    public static byte[] Cells(params string[] rows)
    {
        var width = rows[0].Length;
        var cells = new byte[width * rows.Length];
        for (var y = 0; y < rows.Length; y++)
        {
            Assert.Equal(width, rows[y].Length);
            for (var x = 0; x < width; x++)
            {
                cells[x + y * width] = rows[y][x] switch
                {
                    '#' => 0, '.' => 1, 's' => 2, 'o' => 3, 'w' => 4, 'r' => 5, 'c' => 7, 't' => 8, 'b' => 9, 'h' => 10,
                    var other => throw new ArgumentException($"unknown cell '{other}'"),
                };
            }
        }
        return cells;
    }

    /// <summary>The lzma-alone stream of xz without its 8-byte size field (properties, then the end-marked data), as Base64.</summary>
    public static string Encode(byte[] cells) => Convert.ToBase64String(Lzma(cells));

    /// <summary>The same stream shape made in-process (SharpCompress's encoder with the end marker): for many random maps.</summary>
    public static string EncodeInProcess(byte[] cells) => Baker.WorldWalkGrid.GridText(cells);

    public static byte[] Lzma(byte[] cells)
    {
        var start = new ProcessStartInfo("xz", ["--format=lzma", "-c"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var xz = Process.Start(start) ?? throw new InvalidOperationException("xz did not start (Debian package xz-utils)");
        var reading = Task.Run(() =>
        {
            using var output = new MemoryStream();
            xz.StandardOutput.BaseStream.CopyTo(output);
            return output.ToArray();
        });
        xz.StandardInput.BaseStream.Write(cells);
        xz.StandardInput.Close();
        var alone = reading.Result;
        xz.WaitForExit();
        Assert.Equal(0, xz.ExitCode);
        // Offsets 5 to 12 hold the uncompressed size (all ones: unknown, end marker used).
        return [.. alone.AsSpan(0, 5), .. alone.AsSpan(13)];
    }
}
