using System.Diagnostics;
using Engine;
using Debug = Engine.Debug;

/// <summary>
/// The scripts' static toolbox. Its state is process-wide, made when the class is first used and never reset,
/// so it survives a game restart: that is how a flag the scripts cache before a restart reaches the boot
/// component after it. Main thread.
/// </summary>
public static partial class UtilToolbox
{
    private static readonly Dictionary<string, object?> cacheDataDic = new(StringComparer.Ordinal);

    /// <summary>Seconds the web requests wait for an answer.</summary>
    internal static int http_time_out = 8;

    private static int multi_audio_index;

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing an earlier value.</summary>
    public static void CacheData(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        cacheDataDic[key] = value;
    }

    /// <summary>The value stored under <paramref name="key"/>; null when none was.</summary>
    public static object? GetCacheData(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return cacheDataDic.GetValueOrDefault(key);
    }

    /// <summary>Empties the entry of <paramref name="key"/> (it stays, holding nothing); <paramref name="value"/> is ignored.</summary>
    public static void DelCacheData(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        cacheDataDic[key] = null;
    }

    public static void SetMultiAudioIndex(int index) => multi_audio_index = index;

    public static int GetMultiAudioIndex() => multi_audio_index;

    /// <summary>Sets the engine log's filter, the same one the boot component sets at start.</summary>
    public static void SetFilterLogType(LogType logType) => Debug.filterLogType = logType;

    /// <summary>
    /// Runs <paramref name="action"/> and returns how many whole milliseconds it took; when that is at least
    /// <paramref name="log_time"/>, logs it with <paramref name="format"/> in front.
    /// </summary>
    public static float WatchFunRunTime(Action action, int log_time = 0, string format = "")
    {
        ArgumentNullException.ThrowIfNull(action);
        var watch = Stopwatch.StartNew();
        action();
        watch.Stop();
        var elapsed = watch.ElapsedMilliseconds;
        if (elapsed >= log_time)
            Debug.Log(string.Format("{0} WatchFunRunTime :  {1}", format, elapsed));
        return elapsed;
    }
}
