namespace Engine.Platform.Java;

/// <summary>
/// android.app.ActivityManager: the memory of this process, whose proportional set size (KB) comes from the "Pss:"
/// line of /proc/self/smaps_rollup; other process ids report 0.
/// </summary>
internal sealed class ActivityManagerStandIn() : JavaStandIn("android.app.ActivityManager")
{
    public override object? Invoke(JavaCall call)
    {
        if (call.Name != "getProcessMemoryInfo")
            throw Unanswered(call);
        var pids = (int[]?)call.Args[0] ?? throw new JavaException("java.lang.NullPointerException", "getProcessMemoryInfo(null)");
        return pids.Select(pid => new JavaPeer("android.os.Debug$MemoryInfo", pid == Environment.ProcessId ? OwnPss() : 0)).ToArray();
    }

    /// <summary>This process's proportional set size in KB; 0 where the kernel does not report it.</summary>
    internal static int OwnPss()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
            {
                if (!line.StartsWith("Pss:", StringComparison.Ordinal))
                    continue;
                var digits = line["Pss:".Length..].Trim().Split(' ')[0];
                return long.TryParse(digits, out var kb) ? (int)Math.Min(kb, int.MaxValue) : 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[Java] The process memory could not be read ({e.Message}); it reports 0.");
        }
        return 0;
    }
}
