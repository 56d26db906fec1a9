using System.Net;
using Lua;
using Debug = Engine.Debug;

/// <summary>
/// The scripts' front of the trace route: one running trace at a time, each hop handed to the function
/// "OnNetNodeTraceRouted" of the script table "NetTracertTool", called as a method of that table with the
/// ip text, the round-trip time, the status and whether it was the last hop. Main thread.
/// </summary>
public static class LuaTracertTool
{
    public const string TableName = "NetTracertTool";
    public const string FunctionName = "OnNetNodeTraceRouted";

    private static Tracert? s_Tracert;
    private static LuaTable? s_LuaNetTracertTool;
    private static LuaFunction? s_TracertLuaCallback;

    /// <summary>Makes the trace of each <see cref="StartTrace"/>; tests put a simulated route here.</summary>
    internal static Func<Tracert> TracertFactory { get; set; } = static () => new Tracert();

    /// <summary>The script state the table is looked up in.</summary>
    internal static Func<LuaState?> StateProvider { get; set; } = static () => GameRoot.Instance?.LuaState;

    /// <summary>The running trace, or null.</summary>
    internal static Tracert? Current => s_Tracert;

    /// <summary>The cached script table "NetTracertTool"; looked up again on every access until it exists.</summary>
    public static LuaTable? LuaNetTracertTool
    {
        get
        {
            if (s_LuaNetTracertTool is not null)
                return s_LuaNetTracertTool;
            var state = StateProvider();
            if (state is null || state.IsDisposed)
                return null;
            s_LuaNetTracertTool = state.GetTable(TableName);
            if (s_LuaNetTracertTool is null)
                Debug.LogWarning($"[LuaTracertTool] Lua table {TableName} not found");
            return s_LuaNetTracertTool;
        }
    }

    /// <summary>The cached function "OnNetNodeTraceRouted" of the table, or null.</summary>
    public static LuaFunction? TracertLuaCallback
    {
        get
        {
            if (s_TracertLuaCallback is not null)
                return s_TracertLuaCallback;
            var table = LuaNetTracertTool;
            if (table is null)
                return null;
            s_TracertLuaCallback = table.GetFunction(FunctionName);
            return s_TracertLuaCallback;
        }
    }

    /// <summary>Stops a running trace, then traces the route to <paramref name="host"/> (milliseconds per echo, hop limit).</summary>
    public static void StartTrace(string host, int timeout = 5000, int maxHops = 30)
    {
        StopTrace();
        try
        {
            s_Tracert = TracertFactory();
            s_Tracert.Trace(host, timeout, maxHops, OnNetNodeTraceRouted);
        }
        catch (Exception e)
        {
            Debug.LogError($"[Tracert]Trace exception {e.Message}");
        }
    }

    /// <summary>Ends and forgets the running trace, if any.</summary>
    public static void StopTrace()
    {
        var trace = s_Tracert;
        if (trace is null)
            return;
        s_Tracert = null;
        trace.IsDone = true;
    }

    /// <summary>Stops the trace and releases the cached script references (they belong to the current script state).</summary>
    public static void OnGameStop()
    {
        StopTrace();
        s_TracertLuaCallback?.Dispose();
        s_TracertLuaCallback = null;
        s_LuaNetTracertTool?.Dispose();
        s_LuaNetTracertTool = null;
    }

    /// <summary>Hands one hop to the script; without the table or its function the hop is dropped. Main thread.</summary>
    public static void OnNetNodeTraceRouted(IPAddress? address, long roundTripTime, int status, bool isDone)
    {
        var callback = TracertLuaCallback;
        var table = s_LuaNetTracertTool;
        if (callback is null || table is null)
            return;
        var ip = address?.ToString() ?? string.Empty;
        try
        {
            callback.Call(table, ip, (int)roundTripTime, status, isDone);
        }
        catch (Exception e)
        {
            Debug.LogError($"[Tracert]OnNetNodeTraceRouted exception {e.Message}");
        }
    }

    internal static void ResetForTests()
    {
        OnGameStop();
        TracertFactory = static () => new Tracert();
        StateProvider = static () => GameRoot.Instance?.LuaState;
    }
}
