/*
 * Draws the download statistics at fixed pixel positions with the immediate-mode GUI. DrawOverlay
 * prints the totals last gathered by UpdateDebugInfo and, while showDetails is set, has DrawRow
 * print each entry of debugLogs. The figures are snapshots, so they change only when
 * UpdateDebugInfo rebuilds them, not on each GUI pass.
 */
using System.Globalization;
using Engine;

public static partial class DownloadBufferMgr
{
    private const int RowsPerColumn = 8;
    private static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>The statistics, the details button and (when shown) one row per buffer; inside an OnGUI pass.</summary>
    private static void DrawOverlay()
    {
        var content = MessageStyle.ContentStyle;
        GUI.Label(new Rect(10, 0, 180, 30), string.Format(CultureInfo.InvariantCulture, "IO: {0}次/s", totalIOSpeed), content);
        GUI.Label(new Rect(10, 30, 400, 30), $"下载速度: {Mb(totalDownloadSpeed, "0.00")}MB/s", content);
        GUI.Label(new Rect(10, 60, 400, 30), $"内存写入速度: {Mb(totalWritedMemSpeed, "0.00")}MB/s", content);
        GUI.Label(new Rect(10, 90, 400, 30), $"硬盘写入速度: {Mb(totalWritedDiskSpeed, "0.00")}MB/s", content);
        // With no ring bytes at all the division would give NaN, so 0 is shown.
        var percent = totalBufferSize == 0 ? 0f : totalBufferUsedSize / (float)totalBufferSize * 100f;
        GUI.Label(new Rect(10, 120, 400, 30),
            $"缓存使用率: {Mb(totalBufferUsedSize, "0.00")}MB/{Mb(totalBufferSize, "0.0")}MB {percent.ToString("0.0", CultureInfo.InvariantCulture)}%", content);
        GUI.Label(new Rect(10, 150, 500, 30),
            string.Format(CultureInfo.InvariantCulture, "完成次数:{0} 失败次数:{1} 写入:{2}MB", totalFinishedCount, totalFalidCount, Mb(totalWritedSize, "0.0")), content);
        // Button returns true only in the pass that handles the click, so one click flips the flag
        // once.
        if (GUI.Button(new Rect(510, 0, 100, 40), "展开", MessageStyle.ButtonTextStyle))
            showDetails = !showDetails;
        if (!showDetails)
            return;
        for (var i = 0; i < debugLogs.Count; i++)
            DrawRow(i, debugLogs[i]);
    }

    private static void DrawRow(int index, DebugLog log)
    {
        // Integer division picks the column and the remainder the row: index 9 gives x 410 and y
        // 250.
        var x = index / RowsPerColumn * 400 + 10;
        var y = 180 + index % RowsPerColumn * 70;
        // Busy rows are green below 50 percent, yellow from 50, red from 80. A buffer with a
        // zero-length ring counts as 100 percent and is red while busy.
        GUI.color = log.isFree ? Color.white : log.usedpercent < 50f ? Color.green : log.usedpercent >= 80f ? Color.red : Yellow;
        try
        {
            GUI.Label(new Rect(x, y, 400, 30),
                string.Format(CultureInfo.InvariantCulture, "缓冲器{0} 容量:{1}MB 已使用:{2}%", index, log.totalBufferSize, log.usedpercent.ToString("0", CultureInfo.InvariantCulture)),
                MessageStyle.LogContentStyle);
            if (log.isFree)
            {
                GUI.Label(new Rect(x, y + 20, 400, 30), "空闲", MessageStyle.ContentStyle);
                return;
            }
            // Idle rows have returned by now, so both size strings are set.
            GUI.Label(new Rect(x, y + 20, 400, 30), $"文件大小:{log.receivedSize}MB/{log.fileSize}MB", MessageStyle.LogContentStyle);
            GUI.Label(new Rect(x, y + 40, 400, 30), $"下载速度:{log.downloadSpeed}MB/s 硬盘写入速度{log.writedDiskSpeed}MB/s", MessageStyle.ContentStyle);
        }
        finally
        {
            // GUI.color tints whatever is drawn next, so it is reset even after the early return.
            GUI.color = Color.white;
        }
    }

    private static string Mb(long bytes, string format) => ByteToMByte(bytes).ToString(format, CultureInfo.InvariantCulture);
}
