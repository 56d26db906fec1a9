using System.Text;
using Lua;
using Vorlune;
using Debug = Engine.Debug;

/// <summary>
/// A developer diagnostic that finds script functions making too many calls in one frame. While started it
/// hooks the calls and returns of the game's script state, keeps a per-frame shadow stack of the functions
/// entered, and records a function that returns after <see cref="warningMaxLayer"/> or more calls since it
/// was entered; once a frame every new finding is written to the engine console as an error. Nothing starts
/// it by itself. Main thread only: the hook runs inside script execution.
/// </summary>
public static unsafe class LuaMonitor
{
    public const int LUA_HOOKCALL = 0;
    public const int LUA_HOOKRET = 1;
    public const int ProfileMask = 3;

    /// <summary>Calls between a walked entry and the reported return above which that entry is listed.</summary>
    internal const int ChildReportLayer = 1000;

    private static readonly HashSet<string> seenNames = new();
    private static readonly StringBuilder joined = new();

    public static int callIndex;
    public static int callMaxCount = 10000;
    public static readonly CallInfo?[] callStack = new CallInfo?[10000];
    public static readonly Dictionary<string, StatisticsInfo> statisticsDic = new();
    public static int curStatckLayer;
    public static int warningMaxLayer = 8000;

    /// <summary>A switch for scripts and tools; the monitor does not read it.</summary>
    public static bool Profiling { get; set; }

    /// <summary>True when the boot component exists and holds a script state.</summary>
    public static bool IsValid => GameRoot.Instance is { } root && root.LuaState is { IsDisposed: false };

    /// <summary>Hooks the boot component's script state and registers the per-frame report; nothing without one.</summary>
    public static void Start()
    {
        if (!IsValid)
        {
            Debug.LogError("[LuaMonitor] Start: no script state to monitor.");
            return;
        }
        Start(GameRoot.Instance!.LuaState!);
    }

    /// <summary>Hooks <paramref name="state"/> for call and return events and registers the per-frame report.</summary>
    internal static void Start(LuaState state)
    {
        state.SetHook(&TraceHandler, ProfileMask);
        Scheduler.AddFrameListener(Update);
    }

    /// <summary>Removes the hook of the boot component's script state; the per-frame report stays registered.</summary>
    public static void Stop()
    {
        if (IsValid)
            Stop(GameRoot.Instance!.LuaState!);
    }

    internal static void Stop(LuaState state) => state.SetHook(null, ProfileMask);

    /// <summary>The hook: tracks calls and returns on the shadow stack. Never lets a .NET exception reach the script engine.</summary>
    public static void TraceHandler(nint L, LuaDebugRecord ar)
    {
        try
        {
            var what = ar.Event;
            if (what != LUA_HOOKCALL && what != LUA_HOOKRET)
                return;
            ar.GetInfo("nS\0"u8);
            if (callIndex >= callMaxCount)
                return;
            if (what == LUA_HOOKCALL)
                OnCall(ar.ShortSource, ar.Name, ar.LineDefined);
            else
                OnReturn(ar.ShortSource, ar.Name, ar.LineDefined);
        }
        catch (Exception e)
        {
            Debug.LogError("[LuaMonitor] TraceHandler: " + e);
        }
    }

    /// <summary>The per-frame report: restarts the shadow stack and writes every due finding to the console.</summary>
    public static void Update()
    {
        callIndex = 0;
        curStatckLayer = 0;
        foreach (var info in statisticsDic.Values)
        {
            if (!info.isDirty)
                continue;
            joined.Clear();
            foreach (var child in info.childStatisticsList)
                joined.Append(child).Append("   ");
            Debug.LogError(string.Format("lua代码写得太复杂：{0}, 费性能! 请及时处理! {1}, {2}, {3}, {4}",
                info.callMethodTimes, info.fileName, info.line, info.funName, joined));
            info.childStatisticsList.Clear();
            info.isDirty = false;
        }
    }

    /// <summary>Forgets the shadow stack and every finding, for tests.</summary>
    internal static void ResetForTests()
    {
        callIndex = 0;
        curStatckLayer = 0;
        statisticsDic.Clear();
        Array.Clear(callStack);
    }

    private static void OnCall(ReadOnlySpan<byte> source, ReadOnlySpan<byte> name, int lineDefined)
    {
        var slot = callStack[callIndex] ??= new CallInfo();
        slot.Set(source, name, lineDefined, curStatckLayer);
        callIndex++;
        curStatckLayer++;
    }

    private static void OnReturn(ReadOnlySpan<byte> source, ReadOnlySpan<byte> name, int lineDefined)
    {
        CallInfo? matched = null;
        while (callIndex > 0)
        {
            callIndex--;
            var top = callStack[callIndex]!;
            if (top.Matches(source, name, lineDefined))
            {
                matched = top;
                break;
            }
        }
        if (matched is null)
            return;
        var diff = curStatckLayer - matched.statckLayer;
        if (diff < warningMaxLayer)
            return;
        Report(matched, callIndex, diff);
    }

    // Past the threshold only, so the texts made here do not weigh on the ordinary call path.
    private static void Report(CallInfo function, int slot, int diff)
    {
        var fileName = function.file;
        var key = fileName + function.line.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!statisticsDic.TryGetValue(key, out var info))
        {
            info = new StatisticsInfo { fileName = fileName, funName = function.name, line = function.line };
            statisticsDic.Add(key, info);
        }
        seenNames.Clear();
        var end = Math.Min((long)slot + diff, callStack.Length);
        for (var i = slot; i < end; i++)
        {
            var entry = callStack[i];
            if (entry is null)
                continue;
            var entryName = entry.name;
            if (!seenNames.Add(entryName))
                continue;
            var calls = curStatckLayer - entry.statckLayer;
            if (calls > ChildReportLayer)
                info.childStatisticsList.Add(string.Format("{0},{1},{2}:{3}", entry.file, entry.line, entryName, calls));
        }
        info.callMethodTimes = diff;
        info.isDirty = true;
    }
}
